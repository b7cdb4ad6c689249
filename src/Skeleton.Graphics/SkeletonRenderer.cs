using System.Runtime.InteropServices;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Rendering;
using Rookery.Skeleton.State;

namespace Rookery.Skeleton.Graphics;

/// <summary>
/// Draws an animated skeleton outside any canvas, straight through the backend when the world draws: the
/// skeleton's origin at the object's world position (window pixels, y down), one skeleton unit per
/// <see cref="Scale"/> pixels times the object's scale, y up as in the skeleton.
/// </summary>
public class SkeletonRenderer : Behaviour
{
    private SkeletonPlayer? _player;
    private Func<AtlasPage, ITexture?>? _textureFor;
    private World? _hooked;
    private bool _triedAssets;

    /// <summary>Scene setting: the skeleton asset (binary, or the JSON source).</summary>
    public TextAsset? SkeletonAsset { get; set; }

    /// <summary>Scene setting: the atlas asset.</summary>
    public TextAsset? AtlasAsset { get; set; }

    /// <summary>Scene setting: the atlas page texture.</summary>
    public Texture2D? AtlasTexture { get; set; }

    /// <summary>Scene setting: animation played on track 0 at start; empty for none.</summary>
    public string StartingAnimation { get; set; } = string.Empty;

    /// <summary>Scene setting: whether the starting animation loops.</summary>
    public bool StartingLoop { get; set; } = true;

    /// <summary>Pixels per skeleton unit.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>Multiplies the animation's time.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Multiplies every vertex colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The skeleton instance, null until loaded.</summary>
    public Skeleton? Skeleton => Player?.Skeleton;

    /// <summary>The animation state, null until loaded.</summary>
    public AnimationState? AnimationState => Player?.State;

    internal SkeletonPlayer? Player
    {
        get
        {
            if (_player == null && !_triedAssets && SkeletonAsset != null && AtlasAsset != null)
            {
                _triedAssets = true;
                try
                {
                    var texture = AtlasTexture;
                    Initialize(SkeletonAssets.Load(SkeletonAsset, AtlasAsset), _ => texture?.Native);
                }
                catch (Exception e) when (e is FormatException or ArgumentException)
                {
                    Log.Error($"SkeletonRenderer '{SceneObject.Name}': {e.Message}");
                }
            }

            return _player;
        }
    }

    /// <summary>Shows <paramref name="data"/> (bound to its atlas) with the page textures <paramref name="textureFor"/> gives.</summary>
    public void Initialize(SkeletonData data, Func<AtlasPage, ITexture?> textureFor)
    {
        _player = new SkeletonPlayer(data, 0.2f);
        _textureFor = textureFor;
        if (StartingAnimation.Length > 0)
        {
            _player.State.SetAnimation(0, StartingAnimation, StartingLoop);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _hooked = World.Current;
        _hooked.Draw += OnDraw;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_hooked != null)
        {
            _hooked.Draw -= OnDraw;
            _hooked = null;
        }
    }

    /// <inheritdoc/>
    protected override void Update() => Player?.Update(Time.DeltaTime * TimeScale);

    /// <inheritdoc/>
    protected override void LateUpdate() => Player?.Pose();

    private void OnDraw(IGraphics graphics)
    {
        var player = _player;
        if (player == null)
        {
            return;
        }

        var c = Color;
        var origin = Transform.Position;
        var scale = Transform.LossyScale;
        // Built straight into window pixels (y down); the vertex layout is the backend's, so no copy is needed.
        player.BuildMesh(new SkeletonColor(c.R, c.G, c.B, c.A), Scale * scale.X, -Scale * scale.Y, origin.X, origin.Y);
        var mesh = player.Mesh;
        var vertices = MemoryMarshal.Cast<SkeletonVertex, Vertex>(mesh.Vertices);
        foreach (var run in mesh.Runs)
        {
            if (_textureFor?.Invoke(run.Page) is { } texture)
            {
                graphics.DrawQuads(texture, vertices.Slice(run.Start, run.Count));
            }
        }
    }
}
