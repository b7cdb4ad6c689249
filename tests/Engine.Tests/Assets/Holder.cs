using Rookery.Engine.Rendering;

namespace Rookery.Engine.Tests.Assets;

/// <summary>A component with every kind of field that copies and templates must carry.</summary>
public sealed class Holder : Behaviour
{
    public int number;
    public string? label;
    public Sprite? icon;
    public SceneObject? target;
    public Holder? peer;
    public List<SceneObject> items = new();
    public SceneObject?[] slots = Array.Empty<SceneObject?>();
    public Action? callback;

    /// <summary>What Awake saw: settings must all be in place before any component wakes.</summary>
    public bool IconAtAwake;
    public SceneObject? TargetAtAwake;

    protected internal override void Awake()
    {
        IconAtAwake = icon != null;
        TargetAtAwake = target;
    }
}
