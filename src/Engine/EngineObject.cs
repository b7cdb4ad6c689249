namespace Rookery.Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets. A destroyed object stays in memory but reads as gone.</summary>
public abstract class EngineObject
{
    private static int _nextId;

    /// <summary>Unique per object for the life of the process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The object's name.</summary>
    public virtual string Name { get; set; } = string.Empty;

    private bool _isDestroyed;

    /// <summary>Raised whenever an engine object becomes destroyed, so that whatever holds objects can drop them.</summary>
    public static event Action? AnyDestroyed;

    /// <summary>True once destroyed; scripts then see nil.</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        protected internal set
        {
            bool died = value && !_isDestroyed;
            _isDestroyed = value;
            if (died)
            {
                AnyDestroyed?.Invoke();
            }
        }
    }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is { IsDestroyed: false };

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        switch (o)
        {
            case null:
                return;
            case SceneObject so:
                World.Current.DestroyLater(so);
                break;
            case Component c:
                World.Current.DestroyLater(c);
                break;
            default:
                o.DestroyAsset();
                break;
        }
    }

    /// <summary>Destroys an object now.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        switch (o)
        {
            case null:
                return;
            case SceneObject so:
                World.Current.DestroyNow(so);
                break;
            case Component c:
                World.Current.DestroyNow(c);
                break;
            default:
                o.DestroyAsset();
                break;
        }
    }

    /// <summary>Releases an asset's resources; scene objects and components never get here.</summary>
    protected virtual void DestroyAsset() => IsDestroyed = true;

    /// <inheritdoc />
    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
