using Rookery.Engine;

namespace Rookery.Engine.Tests.Scenes;

/// <summary>A component with settings of every kind a scene file can write.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Woken = new();

    public int Count;
    public float Speed;
    public string? Title;
    public System.Numerics.Vector2 Size;
    public Color Tint;
    public string[]? Tags;
    public SceneObject? Target;
    public Probe? Other;
    private int m_Private;

    public int Private => m_Private;

    protected internal override void Awake() => Woken.Add(Name + (Other == null ? "" : "->" + Other.Name));
}
