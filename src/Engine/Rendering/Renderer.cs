using System.Numerics;
using System.Runtime.InteropServices;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// Draws its object in the world with a material. <see cref="SharedMaterial"/> may be shared between renderers;
/// reading <see cref="Material"/> gives this renderer its own copy on first use, so changes affect only this object.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    private Material? _instance;
    private string _sortingLayerName = "Default";
    private int _sortingOrder;
    private Vertex[] _cache = Array.Empty<Vertex>();
    private int _cacheCount;
    private long _cacheView = -1;
    private long _cachePlaced = -1;
    private int _cacheLooks = -1;
    private Material? _cacheMaterial;
    private int _cacheMaterialVersion = -1;
    private long _cacheShape = -1;
    private int _looks;
    private LiftedQuad _lifted;
    private bool _liftedValid;
    private Transform? _cacheTransform;
    private bool _cacheRoot;

    /// <summary>The material as assigned (possibly shared with other renderers).</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
            Looked();
        }
    }

    /// <summary>This renderer's own material instance, copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (_instance is not { IsDestroyed: false })
            {
                var source = _shared ?? Material.DefaultUI;
                _instance = new Material(source) { Name = source.Name + " (Instance)" };
                Looked();
            }

            return _instance;
        }
        set
        {
            _shared = value;
            _instance = value;
            Looked();
        }
    }

    /// <summary>True once this renderer holds its own instance.</summary>
    public bool HasOwnMaterial => _instance != null;

    /// <summary>Sorting layer name; renderers draw layer by layer, then by order.</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value;
            RenderState.Changed();
        }
    }

    /// <summary>Order inside the sorting layer; higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            RenderState.Changed();
        }
    }

    internal int DrawSerial { get; set; }

    /// <summary>This renderer's index in its world renderer's per-renderer tables, or -1 while not drawn.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>The generation of its world's <see cref="RenderChanges"/> that logged it last.</summary>
    internal int LoggedAt { get; set; }

    /// <summary>Whether the last <see cref="Refresh"/> found anything to draw.</summary>
    internal bool CachedVisible { get; private set; }

    /// <summary>The texture of the cached quads.</summary>
    internal ITexture? CachedTexture { get; private set; }

    /// <summary>How far the renderer lies from the camera of the cached quads, for sorting (see <see cref="CameraView.SortDepthOf(System.Numerics.Vector3)"/>).</summary>
    internal float CachedDepth { get; private set; }

    /// <summary>The quads as the last refreshed view sees them.</summary>
    internal ReadOnlySpan<Vertex> CachedQuads => _cache.AsSpan(0, _cacheCount);

    /// <summary>
    /// Brings the cached quads up to date for a view: rebuilt only when the view, the transform (or an ancestor's),
    /// the renderer's own values or its material changed since they were made.
    /// </summary>
    internal void Refresh(in CameraView view, List<Vertex> scratch)
    {
        var transform = Transform;
        long placed = transform.LatestChange;
        var material = SharedMaterial;
        int materialVersion = material?.Version ?? 0;
        if (view.Id == _cacheView && _looks == _cacheLooks && ReferenceEquals(material, _cacheMaterial)
            && materialVersion == _cacheMaterialVersion && ReferenceEquals(transform, _cacheTransform)
            && (placed == _cachePlaced || TrySlide(view)))
        {
            // Unchanged, or a root that only moved: slid the way an update in place slides it, so both agree.
            return;
        }

        scratch.Clear();
        _liftedValid = false;
        CachedVisible = BuildQuads(view, scratch, out var texture);
        CachedTexture = texture;
        if (_cache.Length < scratch.Count)
        {
            _cache = new Vertex[Math.Max(scratch.Count, 4)];
        }

        CollectionsMarshal.AsSpan(scratch).CopyTo(_cache);
        _cacheCount = scratch.Count;
        CachedDepth = view.SortDepthOf(transform.Position);
        _cacheView = view.Id;
        _cachePlaced = placed;
        _cacheLooks = _looks;
        _cacheMaterial = material;
        _cacheMaterialVersion = materialVersion;
        _cacheShape = transform.ShapeChangedAt;
        _cacheTransform = transform;
        _cacheRoot = transform.Parent == null;
    }

    /// <summary>
    /// Brings the cached quad up to date the cheap way when the renderer is a root whose position alone changed
    /// since the quad was made for this view: the corners slide by the new position (one product for all four).
    /// Material values cannot have changed unseen: a change to one rebuilds every pass, which refreshes in full.
    /// </summary>
    internal bool TrySlide(in CameraView view)
    {
        // A new parent or transform builds the passes again, which refreshes in full: the kept ones hold meanwhile.
        if (!Slidable || view.Id != _cacheView || _looks != _cacheLooks || _cacheTransform is not { } transform
            || transform.ShapeChangedAt != _cacheShape)
        {
            return false;
        }

        var position = transform.LocalPosition;
        if (!_lifted.Place(view, position, _cache))
        {
            // Partly behind the camera: built again, which gives up on the quad.
            return false;
        }

        CachedDepth = view.SortDepthOf(position);
        _cachePlaced = transform.OwnChange;
        return true;
    }

    /// <summary>Whether the cached quad is one quad of a root whose moves alone can slide it (see <see cref="TrySlide"/>).</summary>
    private bool Slidable => _liftedValid && _cacheRoot && _cacheCount == 4 && CachedVisible;

    /// <summary>
    /// What a world renderer keeps to slide this renderer's quad itself while only its root transform moves: the
    /// lifted corners, the transform and its shape stamp, for the view of the cached quads; false when the cached
    /// quads cannot slide.
    /// </summary>
    internal bool TryGetSlide(out LiftedQuad lifted, out Transform? transform, out long shape)
    {
        lifted = _lifted;
        transform = _cacheTransform;
        shape = _cacheShape;
        return Slidable;
    }

    /// <summary>Called by a renderer whose quad is one sprite-like quad of four corners: their parts through the
    /// local-to-screen mapping without its translation, so a move alone can slide them (see <see cref="Refresh"/>).</summary>
    private protected void Lifted(Vector4 tl, Vector4 bl, Vector4 br, Vector4 tr)
    {
        _lifted = new LiftedQuad(tl, bl, br, tr);
        _liftedValid = true;
    }

    /// <summary>Sets a field that changes how the renderer draws, and tells the world renderer.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        field = value;
        Looked();
    }

    private void Looked()
    {
        _looks++;
        RenderState.Logged();
        if (Owner is { } owner)
        {
            owner.World.RenderChanges.Look(this);
        }
    }

    /// <summary>Writes this renderer's quads (window pixels, y down) as one camera sees them; false when nothing shows.</summary>
    internal abstract bool BuildQuads(in CameraView view, List<Vertex> into, out ITexture? texture);

    /// <inheritdoc />
    protected internal override void OnEnable() => WorldRenderer.For(SceneObject.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => WorldRenderer.For(SceneObject.World).Remove(this);
}
