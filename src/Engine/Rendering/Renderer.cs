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
    private int _looks;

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

    /// <summary>Whether the last <see cref="Refresh"/> found anything to draw.</summary>
    internal bool CachedVisible { get; private set; }

    /// <summary>The texture of the cached quads.</summary>
    internal ITexture? CachedTexture { get; private set; }

    /// <summary>How far the renderer lies from the camera of the cached quads, for sorting.</summary>
    internal float CachedDepth { get; private set; }

    /// <summary>The quads as the last refreshed view sees them.</summary>
    internal ReadOnlySpan<Vertex> CachedQuads => _cache.AsSpan(0, _cacheCount);

    /// <summary>
    /// Brings the cached quads up to date for a view: rebuilt only when the view, the transform (or an ancestor's),
    /// the renderer's own values or its material changed since they were made.
    /// </summary>
    internal void Refresh(in CameraView view, List<Vertex> scratch)
    {
        long placed = Transform.LatestChange;
        var material = SharedMaterial;
        int materialVersion = material?.Version ?? 0;
        if (view.Id == _cacheView && placed == _cachePlaced && _looks == _cacheLooks && ReferenceEquals(material, _cacheMaterial)
            && materialVersion == _cacheMaterialVersion)
        {
            return;
        }

        scratch.Clear();
        CachedVisible = BuildQuads(view, scratch, out var texture);
        CachedTexture = texture;
        if (_cache.Length < scratch.Count)
        {
            _cache = new Vertex[Math.Max(scratch.Count, 4)];
        }

        CollectionsMarshal.AsSpan(scratch).CopyTo(_cache);
        _cacheCount = scratch.Count;
        CachedDepth = view.DepthOf(Transform.Position);
        _cacheView = view.Id;
        _cachePlaced = placed;
        _cacheLooks = _looks;
        _cacheMaterial = material;
        _cacheMaterialVersion = materialVersion;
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
        RenderState.Changed();
    }

    /// <summary>Writes this renderer's quads (window pixels, y down) as one camera sees them; false when nothing shows.</summary>
    internal abstract bool BuildQuads(in CameraView view, List<Vertex> into, out ITexture? texture);

    /// <inheritdoc />
    protected internal override void OnEnable() => WorldRenderer.For(SceneObject.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => WorldRenderer.For(SceneObject.World).Remove(this);
}
