using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Rendering;
using Rookery.Skeleton.State;

namespace Rookery.Skeleton.Graphics;

/// <summary>
/// Draws an animated skeleton in a canvas: the skeleton's origin sits at the rectangle's pivot, one skeleton unit
/// is <see cref="Scale"/> local units, and the mesh goes through the canvas's batched path with the atlas texture,
/// the graphic's colour as tint and the canvas's clipping. The animation advances in scaled game time each frame
/// and the skeleton is posed in LateUpdate, after every component's Update. Hooks: <see cref="UpdateLocal"/> after the animation
/// poses the bones, <see cref="UpdateWorld"/> after world transforms (world transforms are recomputed after it),
/// <see cref="UpdateComplete"/> when the pose is final, <see cref="OnPostProcessVertices"/> on the generated
/// vertices and <see cref="OnMeshAndMaterialsUpdated"/> once the mesh is ready to draw.
/// </summary>
public class SkeletonGraphic : Graphic
{
    private readonly List<ITexture?> _pageTextures = new();
    private readonly List<AtlasPage> _pages = new();
    private SkeletonPlayer? _player;
    private Func<AtlasPage, ITexture?>? _textureFor;
    private bool _triedAssets;
    private bool _pending;
    private bool _flipX;
    private Action? _afterLocal, _afterWorld, _afterPose;

    /// <summary>Scene setting: the skeleton asset (binary, or the JSON source).</summary>
    public TextAsset? SkeletonAsset { get; set; }

    /// <summary>Scene setting: the atlas asset (regions of the atlas texture).</summary>
    public TextAsset? AtlasAsset { get; set; }

    /// <summary>Scene setting: the atlas page texture.</summary>
    public Texture2D? AtlasTexture { get; set; }

    /// <summary>Scene setting: animation played on track 0 at start; empty for none.</summary>
    public string StartingAnimation { get; set; } = string.Empty;

    /// <summary>Scene setting: whether the starting animation loops.</summary>
    public bool StartingLoop { get; set; } = true;

    /// <summary>Scene setting: skin used at start; empty for the default skin.</summary>
    public string InitialSkin { get; set; } = string.Empty;

    /// <summary>Scene setting: default mix duration between animations, seconds.</summary>
    public float DefaultMix { get; set; } = 0.2f;

    /// <summary>Local units per skeleton unit.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>Multiplies the animation's time.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Mirrors the skeleton left to right (units facing the other way).</summary>
    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            if (_player != null)
            {
                _player.Skeleton.ScaleX = value ? -1 : 1;
                _pending = true;
            }
        }
    }

    /// <summary>True: the animation does not advance (the pose is still drawn).</summary>
    public bool Freeze { get; set; }

    /// <summary>Called after the animation poses the bones' local transforms.</summary>
    public SkeletonUpdateDelegate? UpdateLocal { get; set; }

    /// <summary>Called after world transforms are computed; they are computed again after it.</summary>
    public SkeletonUpdateDelegate? UpdateWorld { get; set; }

    /// <summary>Called when the pose is final.</summary>
    public SkeletonUpdateDelegate? UpdateComplete { get; set; }

    /// <summary>Called with the generated vertices before they are drawn.</summary>
    public SkeletonMeshGeneratorDelegate? OnPostProcessVertices { get; set; }

    /// <summary>Called once the mesh and its textures are ready to draw.</summary>
    public SkeletonRendererDelegate? OnMeshAndMaterialsUpdated { get; set; }

    /// <summary>The skeleton instance, null until loaded.</summary>
    public Skeleton? Skeleton => Player?.Skeleton;

    /// <summary>The animation state, null until loaded.</summary>
    public AnimationState? AnimationState => Player?.State;

    /// <summary>The skeleton's shared data, null until loaded.</summary>
    public SkeletonData? SkeletonData => Player?.Data;

    /// <summary>True once a skeleton is loaded.</summary>
    public bool IsValid => Player != null;

    internal SkeletonPlayer? Player
    {
        get
        {
            if (_player == null && !_triedAssets && SkeletonAsset != null && AtlasAsset != null)
            {
                _triedAssets = true;
                LoadFromAssets();
            }

            return _player;
        }
    }

    /// <summary>Shows <paramref name="data"/> (already bound to its atlas), drawing each atlas page with the texture <paramref name="textureFor"/> gives.</summary>
    public void Initialize(SkeletonData data, Func<AtlasPage, ITexture?> textureFor)
    {
        _player = new SkeletonPlayer(data, DefaultMix);
        _player.Skeleton.ScaleX = _flipX ? -1 : 1;
        _textureFor = textureFor;
        _pages.Clear();
        _pageTextures.Clear();
        if (InitialSkin.Length > 0)
        {
            _player.Skeleton.SetSkin(InitialSkin);
        }

        if (StartingAnimation.Length > 0)
        {
            _player.State.SetAnimation(0, StartingAnimation, StartingLoop);
        }

        _pending = true;
        SetVerticesDirty();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var player = Player;
        if (player == null || Freeze)
        {
            return;
        }

        player.Update(Time.DeltaTime * TimeScale);
        _pending = true;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var player = Player;
        if (!_pending || player == null)
        {
            return;
        }

        _pending = false;
        _afterLocal ??= () => UpdateLocal?.Invoke(this);
        _afterWorld ??= () => UpdateWorld?.Invoke(this);
        _afterPose ??= () => UpdateComplete?.Invoke(this);
        player.Pose(UpdateLocal == null ? null : _afterLocal, UpdateWorld == null ? null : _afterWorld, UpdateComplete == null ? null : _afterPose);
        SetVerticesDirty();
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(RectF rect, float pixelScale, List<Vertex> vertices, List<MeshSegment> segments)
    {
        var player = Player;
        if (player == null)
        {
            return;
        }

        var c = Color;
        player.BuildMesh(new SkeletonColor(c.R, c.G, c.B, c.A));
        var mesh = player.Mesh;
        OnPostProcessVertices?.Invoke(mesh);
        var source = mesh.Vertices;
        float scale = Scale;
        foreach (var run in mesh.Runs)
        {
            int start = vertices.Count;
            for (int i = run.Start; i < run.Start + run.Count; i++)
            {
                ref readonly var v = ref source[i];
                vertices.Add(new Vertex(new Vector2(v.X * scale, v.Y * scale), new Vector2(v.U, v.V), new Color(v.Color.R, v.Color.G, v.Color.B, v.Color.A)));
            }

            segments.Add(new MeshSegment(TextureFor(run.Page), start, run.Count));
        }

        OnMeshAndMaterialsUpdated?.Invoke(this);
    }

    private ITexture? TextureFor(AtlasPage page)
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            if (ReferenceEquals(_pages[i], page))
            {
                return _pageTextures[i];
            }
        }

        var texture = _textureFor?.Invoke(page);
        _pages.Add(page);
        _pageTextures.Add(texture);
        return texture;
    }

    private void LoadFromAssets()
    {
        try
        {
            var data = SkeletonAssets.Load(SkeletonAsset!, AtlasAsset!);
            var texture = AtlasTexture;
            Initialize(data, _ => texture?.Native);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            // A bad asset shows nothing and says why; the rest of the screen carries on.
            Log.Error($"SkeletonGraphic '{SceneObject.Name}': {e.Message}");
        }
    }
}
