using System.Numerics;

namespace Rookery.Engine.Scenes;

/// <summary>One object of a scene or template file, as parsed (no engine objects yet).</summary>
public sealed class ObjectData
{
    /// <summary>Object name.</summary>
    public string Name { get; set; } = "SceneObject";

    /// <summary>Its own active switch.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Layer name or number as written; null for Default.</summary>
    public string? Layer { get; set; }

    /// <summary>Kept across scene loads (roots only).</summary>
    public bool KeepAcrossSceneLoads { get; set; }

    /// <summary>Local position.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Local rotation, Euler degrees.</summary>
    public Vector3 Rotation { get; set; }

    /// <summary>Local scale.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    // Made on first use: most objects of a template are leaves, and a loaded template keeps its objects while
    // thousands of bundles stay loaded, so empty lists would be objects the collector traces for nothing.
    private List<ComponentData>? _components;
    private List<ObjectData>? _children;

    /// <summary>Components in order.</summary>
    public List<ComponentData> Components => _components ??= new();

    /// <summary>Children in order.</summary>
    public List<ObjectData> Children => _children ??= new();

    /// <summary>The components without making an empty list.</summary>
    internal IReadOnlyList<ComponentData> ComponentsOrEmpty => (IReadOnlyList<ComponentData>?)_components ?? Array.Empty<ComponentData>();

    /// <summary>The children without making an empty list.</summary>
    internal IReadOnlyList<ObjectData> ChildrenOrEmpty => (IReadOnlyList<ObjectData>?)_children ?? Array.Empty<ObjectData>();
}
