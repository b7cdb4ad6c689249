/*
 * Turns template data or a live object into a new hierarchy in the current world, with activation
 * held back until the result is complete. For a template, the data is copied without the settings
 * that name assets, SceneBuilder builds that copy, and the data and built trees are walked side by
 * side to learn which object came from which data. The held settings are then applied through a
 * resolver that asks the template for assets and looks up objects by path. A live object goes
 * through ObjectCloner instead. Both routes pair SuspendActivation with one ResumeActivation, also
 * when building or cloning throws.
 */
using System.Text.Json;
using Rookery.Engine.Logging;
using Rookery.Engine.Scenes;

namespace Rookery.Engine.Assets;

/// <summary>
/// Makes new scene objects from templates and from live objects. Every copy gets fresh identities, and
/// references between objects and components inside the copied hierarchy point into the copy; nothing wakes
/// until the whole copy is built and set.
/// </summary>
public static class ObjectInstantiator
{
    // Iterated in place of a component's settings when it has none; never written.
    private static readonly Dictionary<string, JsonElement> NoSettings = new();

    /// <summary>The suffix the engine gives the root of every copy.</summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>Instantiates a template or clones a scene object (a component clones its object and answers the copy's matching component).</summary>
    public static EngineObject Instantiate(EngineObject original, SceneObject? parent = null) => original switch
    {
        null => throw new ArgumentNullException(nameof(original), "the object to instantiate is null"),
        { IsDestroyed: true } => throw new ArgumentException("the object to instantiate has been destroyed", nameof(original)),
        ObjectTemplate t => Instantiate(t, parent),
        SceneObject o => Instantiate(o, parent),
        Component c => CloneComponentOwner(c, parent),
        _ => throw new ArgumentException($"a {original.GetType().Name} cannot be instantiated", nameof(original)),
    };

    /// <summary>Builds the template's hierarchy under <paramref name="parent"/> (null: as a root) and returns its root.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"template '{template.Name}' has been destroyed", nameof(template));
        }

        var world = World.Current;
        // Keyed by the stripped ObjectData copies, not the template's own: the pairs below are
        // made from the stripped data, so the lookup needs those same instances.
        var deferred = new Dictionary<ObjectData, List<(int Component, string Member, JsonElement Value)>>();
        var stripped = Strip(template.Data, deferred);
        // Comes after Strip, so an exception there leaves no suspension behind. From here on each
        // way out has to resume.
        world.SuspendActivation();
        List<SceneObject> built;
        try
        {
            built = SceneBuilder.Instantiate(world, stripped, parent);
        }
        catch
        {
            world.ResumeActivation(Array.Empty<SceneObject>());
            throw;
        }

        try
        {
            // Shared by all roots and filled before any setting is applied, so a reference can
            // point to an object later in the hierarchy or under another root.
            var byPath = new Dictionary<string, SceneObject>();
            var pairs = new List<(ObjectData, SceneObject, string)>();
            for (int i = 0; i < built.Count; i++)
            {
                Pair(stripped.Objects[i], built[i], string.Empty, pairs, byPath);
            }

            foreach (var (od, obj, path) in pairs)
            {
                if (deferred.TryGetValue(od, out var settings))
                {
                    ApplyDeferred(template, od, obj, path, settings, byPath);
                }
            }
        }
        catch
        {
            // The half-set objects are destroyed while activation is still suspended, then an
            // empty list is handed over, so none of them is passed on to wake.
            foreach (var b in built)
            {
                world.DestroyNow(b);
            }

            world.ResumeActivation(Array.Empty<SceneObject>());
            throw;
        }

        // Only the first root gets the suffix. Paths were built from the data's names, so
        // references inside the template never contain it.
        built[0].Name += CloneSuffix;
        world.ResumeActivation(built);
        return built[0];
    }

    /// <summary>Copies a live object and its subtree under <paramref name="parent"/> (null: as a root), keeping local placement.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"object '{original.Name}' has been destroyed", nameof(original));
        }

        var world = World.Current;
        world.SuspendActivation();
        SceneObject copy;
        try
        {
            copy = ObjectCloner.Clone(original, parent);
        }
        catch
        {
            world.ResumeActivation(Array.Empty<SceneObject>());
            throw;
        }

        // Built from the original's name, so copying a copy adds a second suffix: "Box(Clone)"
        // becomes "Box(Clone)(Clone)".
        copy.Name = original.Name + CloneSuffix;
        world.ResumeActivation(new[] { copy });
        return copy;
    }

    /// <summary>
    /// Finds the matching component by position, which relies on the copy listing its components in
    /// the original's order. The copy has already been handed to ResumeActivation when its list is
    /// read.
    /// </summary>
    private static Component CloneComponentOwner(Component c, SceneObject? parent)
    {
        var copy = Instantiate(c.SceneObject, parent);
        int index = c.SceneObject.GetComponents<Component>().IndexOf(c);
        return copy.GetComponents<Component>()[index];
    }

    /// <summary>
    /// Works on a copy because the template's data must stay whole for the next instantiation; the
    /// removed settings end up in the deferred dictionary.
    /// </summary>
    private static SceneData Strip(SceneData data, Dictionary<ObjectData, List<(int, string, JsonElement)>> deferred)
    {
        var copy = new SceneData { Name = data.Name, Source = data.Source };
        foreach (var o in data.Objects)
        {
            copy.Objects.Add(StripObject(o, deferred));
        }

        return copy;
    }

    private static ObjectData StripObject(ObjectData od, Dictionary<ObjectData, List<(int, string, JsonElement)>> deferred)
    {
        var copy = new ObjectData
        {
            Name = od.Name,
            Active = od.Active,
            Layer = od.Layer,
            KeepAcrossSceneLoads = od.KeepAcrossSceneLoads,
            Position = od.Position,
            Rotation = od.Rotation,
            Scale = od.Scale,
        };
        var components = od.ComponentsOrEmpty;
        for (int i = 0; i < components.Count; i++)
        {
            var cd = components[i];
            var cc = new ComponentData { Type = cd.Type, Enabled = cd.Enabled };
            foreach (var (name, value) in cd.HasSettings ? cd.Settings : NoSettings)
            {
                // Settings naming assets are applied after the build, when the resolver can answer them.
                if (AssetReference.Contains(value))
                {
                    // A setting is deferred whole even if only one nested value names an asset: an
                    // array holding one asset and one object reference goes here entirely, which
                    // is why Resolve also handles "ref".
                    if (!deferred.TryGetValue(copy, out var list))
                    {
                        deferred[copy] = list = new();
                    }

                    list.Add((i, name, value));
                }
                else
                {
                    cc.Settings[name] = value;
                }
            }

            // Added even when all its settings were deferred, so that index i means the same
            // component in the stripped data and in the deferred list.
            copy.Components.Add(cc);
        }

        var children = od.ChildrenOrEmpty;
        for (int i = 0; i < children.Count; i++)
        {
            copy.Children.Add(StripObject(children[i], deferred));
        }

        return copy;
    }

    /// <summary>
    /// Walks data and objects in step, parent before children, and relies on built children having
    /// the order of the data. A root "Panel" with a child "Icon" gives the paths "Panel" and
    /// "Panel/Icon".
    /// </summary>
    private static void Pair(ObjectData od, SceneObject obj, string parentPath, List<(ObjectData, SceneObject, string)> pairs, Dictionary<string, SceneObject> byPath)
    {
        var path = parentPath.Length == 0 ? od.Name : parentPath + "/" + od.Name;
        pairs.Add((od, obj, path));
        // Siblings may share a name and so a path; the first one keeps it, and references to that
        // path reach that one.
        byPath.TryAdd(path, obj);
        var children = od.ChildrenOrEmpty;
        for (int i = 0; i < children.Count; i++)
        {
            Pair(children[i], obj.Children[i], path, pairs, byPath);
        }
    }

    private static void ApplyDeferred(ObjectTemplate template, ObjectData od, SceneObject obj, string path, List<(int Component, string Member, JsonElement Value)> settings, Dictionary<string, SceneObject> byPath)
    {
        // Component i of the data is the i-th added component; a transform subclass takes slot 0.
        var components = od.ComponentsOrEmpty;
        var targets = new Component[components.Count];
        // Slot 0 is the transform, so other components count from 1. Data listing an image, a
        // transform subclass and a button maps to Components[1], obj.Transform and Components[2];
        // the transform does not advance the counter.
        int next = 1;
        for (int i = 0; i < components.Count; i++)
        {
            var type = ComponentTypes.Find(components[i].Type, out _)!;
            targets[i] = typeof(Transform).IsAssignableFrom(type) ? obj.Transform : obj.Components[next++];
        }

        foreach (var (index, member, value) in settings)
        {
            try
            {
                SettingValues.Apply(targets[index], member, value, (v, t) => Resolve(template, v, t, byPath, path, member));
            }
            catch (Exception e) when (e is FormatException or MissingMemberException or InvalidOperationException or ArgumentException or KeyNotFoundException or OverflowException)
            {
                // Adds the place of the failure to errors a bad value can cause, including those
                // Resolve throws, and keeps the cause as inner exception. Other exceptions pass
                // unchanged; either way Instantiate destroys what was built.
                throw new SceneLoadException($"template '{template.Name}': object '{path}', component '{od.Components[index].Type}', field '{member}': {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// A missing asset gives null and a warning, while a broken object reference throws and ends
    /// the instantiation. A value with both "asset" and "ref" counts as an asset.
    /// </summary>
    private static object? Resolve(ObjectTemplate template, JsonElement v, Type wanted, Dictionary<string, SceneObject> byPath, string path, string member)
    {
        if (AssetReference.TryRead(v, out var reference))
        {
            var found = template.Resolve(reference, wanted);
            // An asset of the wrong class is treated like a missing one.
            if (found == null || !wanted.IsInstanceOfType(found))
            {
                // A missing asset leaves the field empty, as an unloaded dependency would.
                Log.Warning($"template '{template.Name}': object '{path}', field '{member}': asset '{reference.Asset}' of bundle '{reference.Bundle ?? template.BundleName}' is not loaded as a {wanted.Name}");
                return null;
            }

            return found;
        }

        // The path starts at a root's name and is not relative to the referring object. An unknown
        // path falls through to the FormatException below.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.GetString() is { } refPath && byPath.TryGetValue(refPath, out var obj))
        {
            // The object itself is the answer here, even if the value also names a component.
            if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject))
            {
                return obj;
            }

            // A named component is looked up by that name, otherwise by the wanted type; a named
            // one must still fit the wanted type.
            var c = v.TryGetProperty("component", out var cn) && cn.GetString() is { } typeName ? obj.GetComponent(typeName) : obj.GetComponent(wanted);
            return c != null && wanted.IsInstanceOfType(c) ? c : throw new KeyNotFoundException($"reference '{refPath}' has no {wanted.Name} component");
        }

        throw new FormatException("expected an asset reference {\"asset\": name} or an object reference {\"ref\": path}");
    }
}
