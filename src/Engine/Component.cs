namespace Rookery.Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Same as the object's name.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    internal bool Awoken { get; set; }

    internal bool PendingDestroy { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>The object, or null before the component is attached.</summary>
    internal SceneObject? Owner => _sceneObject;

    /// <summary>Gets a component of a type on the same object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Called once when the component comes to life (inside the add call when its object is active, otherwise when the object first becomes active).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called once when the component is destroyed, if it was ever awake.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the app going to the background (true) or coming back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
}
