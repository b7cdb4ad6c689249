namespace Rookery.Engine;

/// <summary>An object in the scene: a name, a place in the hierarchy, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Makes an active root object in the current world.</summary>
    public SceneObject(string name = "SceneObject")
        : this(World.Current, name)
    {
    }

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        ActiveInHierarchy = true;
        world.AddRoot(this);
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }

    /// <summary>The transform (a subclass such as a rectangle transform when one was added).</summary>
    public Transform Transform { get; private set; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>Children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value;
            Rendering.RenderState.Changed();
        }
    }

    /// <summary>Kept alive when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>The full path from the root, names joined by "/".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>Index among the parent's children (or among roots).</summary>
    public int SiblingIndex => _parent == null ? World.RootIndex(this) : _parent._children.IndexOf(this);

    internal bool PendingDestroy { get; set; }

    /// <summary>Bumped by every change of any tree's shape (parents, sibling order, activity, components): canvases compare their trees only after one.</summary>
    internal static int StructureVersion { get; private set; }

    // Above zero while an activation shown or hidden in place by a canvas propagates through its subtree.
    private static int _activationsInPlace;

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>How many of its renderers the world renderer draws, and one of them (the world renderer marks an
    /// object's renderers when it moves without looking through its components).</summary>
    internal int DrawnRenderers { get; set; }

    /// <inheritdoc cref="DrawnRenderers"/>
    internal Rendering.Renderer? DrawnRenderer { get; set; }

    /// <summary>Marks a root object (and so its subtree) to survive scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = this;
        while (root._parent != null)
        {
            root = root._parent;
        }

        root.SurvivesSceneLoad = true;
    }

    /// <summary>Turns the object on or off; components get OnEnable/OnDisable (and Awake on first activation).</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // A UI element its canvas shows or hides in place (its graphics patch themselves) leaves the trees' shape alone.
        bool inPlace = UI.Canvas.ClaimActivation(this);
        _activeSelf = value;
        Rendering.RenderState.Changed();
        if (!inPlace)
        {
            StructureVersion++;
            World.RefreshActive(this);
            return;
        }

        _activationsInPlace++;
        try
        {
            World.RefreshActive(this);
        }
        finally
        {
            _activationsInPlace--;
        }
    }

    /// <summary>Moves the object under a new parent (null: to the roots), keeping its world placement when asked.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
            }
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        Transform.Touch();
        StructureVersion++;
        // A new parent changes which placements a renderer depends on: the passes are built again.
        Rendering.RenderState.Changed();
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            World.AddRoot(this);
        }

        if (worldPositionStays)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? 0 : scale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : scale.Z / parentScale.Z);
        }

        World.RefreshActive(this);
    }

    /// <summary>Moves the object to a place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent == null ? World.RootList : _parent._children;
        StructureVersion++;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Adds a component. It wakes inside this call when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a runtime type.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component by its class name (short or full), as scene files and scripts name it.</summary>
    public Component AddComponent(string typeName)
    {
        var type = Scenes.ComponentTypes.Find(typeName, out var problem) ?? throw new ArgumentException(problem, nameof(typeName));
        return AddComponent(type);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        }

        component.Attach(this);
        StructureVersion++;
        if (component is Transform t)
        {
            // A transform subclass replaces the plain one and keeps its placement.
            t.CopyFrom(Transform);
            _components[_components.IndexOf(Transform)] = t;
            Transform.IsDestroyed = true;
            Transform = t;
            // Renderers keep their transform for moves: a new one builds the passes again.
            Rendering.RenderState.Changed();
            return t;
        }

        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of a type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of a type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component whose class (or a base class) has this short or full name, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            for (var t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName)
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>All components of a type on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first component of a type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of a type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy)
            {
                return;
            }

            foreach (var c in o._components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    into.Add(t);
                }
            }

            foreach (var child in o._children)
            {
                Collect(child, into, inactive);
            }
        }
    }

    /// <summary>A direct child by name, or by a relative path "a/b".</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
            {
                if (c.Name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The active object with this name, or at this path from a root ("UICanvas/StartPanel"); null when none.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    internal void SetActiveInHierarchy(bool value)
    {
        if (ActiveInHierarchy != value)
        {
            ActiveInHierarchy = value;
            if (_activationsInPlace == 0)
            {
                StructureVersion++;
            }
        }
    }

    internal void DetachFromParent()
    {
        StructureVersion++;
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    internal void RemoveComponent(Component c)
    {
        StructureVersion++;
        _components.Remove(c);
    }
}
