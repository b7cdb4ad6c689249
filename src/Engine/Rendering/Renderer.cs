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

    /// <summary>The material as assigned (possibly shared with other renderers).</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
            RenderState.Changed();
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
                RenderState.Changed();
            }

            return _instance;
        }
        set
        {
            _shared = value;
            _instance = value;
            RenderState.Changed();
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

    /// <summary>Sets a field that changes how the renderer draws, and tells the world renderer.</summary>
    private protected static void Set<T>(ref T field, T value)
    {
        field = value;
        RenderState.Changed();
    }

    /// <summary>Writes this renderer's quads (window pixels, y down) as one camera sees them; false when nothing shows.</summary>
    internal abstract bool BuildQuads(in CameraView view, List<Vertex> into, out ITexture? texture);

    /// <inheritdoc />
    protected internal override void OnEnable() => WorldRenderer.For(SceneObject.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => WorldRenderer.For(SceneObject.World).Remove(this);
}
