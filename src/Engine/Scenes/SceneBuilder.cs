/*
 * Works in two passes over a shared list of data, object and path entries, between a suspend and a
 * resume of the world's activation. Create walks the data tree depth first, makes objects with
 * their components, and adds an entry for each object. Instantiate then indexes the entries by
 * path, and ApplySettings goes through them to fill in members, calling Resolve for references.
 * Settings wait for the second pass because a reference may point at an object that stands later
 * in the file.
 */
using System.Globalization;
using System.Text.Json;

namespace Rookery.Engine.Scenes;

/// <summary>
/// Turns parsed scene data into scene objects. Everything is built and every setting applied before any
/// component wakes, so references inside the batch resolve to the new objects; a failure destroys the
/// half-built batch and reports the file, the object and the field.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Builds the objects under <paramref name="parent"/> (null: as roots) and wakes them; returns the new roots.</summary>
    public static List<SceneObject> Instantiate(World world, SceneData data, SceneObject? parent = null)
    {
        var built = new List<SceneObject>();
        // Holds children as well as roots, for the clean-up; built gets a root only once its whole
        // subtree is made, so it would miss a root that failed halfway.
        var created = new List<SceneObject>();
        var pairs = new List<(ObjectData Data, SceneObject Object, string Path)>();
        world.SuspendActivation();
        bool ok = false;
        try
        {
            foreach (var o in data.Objects)
            {
                built.Add(Create(world, data, o, parent, string.Empty, pairs, created));
            }

            var byPath = new Dictionary<string, SceneObject>();
            foreach (var (_, obj, path) in pairs)
            {
                // Names need not be unique: when two objects share a path such as Root/Child,
                // references find the first one in depth-first order.
                byPath.TryAdd(path, obj);
            }

            foreach (var (od, obj, path) in pairs)
            {
                ApplySettings(data, od, obj, path, byPath);
            }

            ok = true;
        }
        finally
        {
            if (!ok)
            {
                foreach (var b in created)
                {
                    world.DestroyNow(b);
                }

                // The suspension must end on failure too, with an empty list because no new root
                // is left to wake.
                world.ResumeActivation(Array.Empty<SceneObject>());
            }
        }

        // Stands outside the try, so an exception from this call does not destroy the finished
        // batch.
        world.ResumeActivation(built);
        return built;
    }

    private static SceneObject Create(World world, SceneData data, ObjectData od, SceneObject? parent, string parentPath, List<(ObjectData, SceneObject, string)> pairs, List<SceneObject> created)
    {
        // Paths start at the file's own root even when a parent object was given, since references
        // are written that way: Arm under Body gives Body/Arm.
        var path = parentPath.Length == 0 ? od.Name : parentPath + "/" + od.Name;
        var obj = new SceneObject(world, od.Name);
        // Recorded before anything below can throw, so a bad layer or component type still leaves
        // this object to the clean-up.
        created.Add(obj);
        if (parent != null)
        {
            obj.SetParent(parent, worldPositionStays: false);
        }

        if (od.Layer != null)
        {
            // A number is tried first, so "5" gives layer 5 without a name lookup; either way the
            // result must lie in 0 to 31.
            int layer = int.TryParse(od.Layer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : Layers.NameToLayer(od.Layer);
            if (layer is < 0 or > 31)
            {
                throw new SceneLoadException($"scene file '{data.Source}': object '{path}', field 'layer': no layer named '{od.Layer}'");
            }

            obj.Layer = layer;
        }

        if (!od.Active)
        {
            obj.SetActive(false);
        }

        // A file root built under a given parent is no root in the world, so its switch is
        // ignored.
        if (od.KeepAcrossSceneLoads && parent == null)
        {
            obj.KeepAcrossSceneLoads();
        }

        var components = od.ComponentsOrEmpty;
        for (int i = 0; i < components.Count; i++)
        {
            var cd = components[i];
            var type = ComponentTypes.Find(cd.Type, out var problem)
                ?? throw new SceneLoadException($"scene file '{data.Source}': object '{path}', field 'type': {problem}");
            var c = obj.AddComponent(type);
            if (c is Behaviour b && !cd.Enabled)
            {
                b.Enabled = false;
            }
        }

        obj.Transform.LocalPosition = od.Position;
        obj.Transform.LocalEulerAngles = od.Rotation;
        obj.Transform.LocalScale = od.Scale;
        pairs.Add((od, obj, path));
        var children = od.ChildrenOrEmpty;
        for (int i = 0; i < children.Count; i++)
        {
            Create(world, data, children[i], obj, path, pairs, created);
        }

        return obj;
    }

    private static void ApplySettings(SceneData data, ObjectData od, SceneObject obj, string path, Dictionary<string, SceneObject> byPath)
    {
        // Component i of the data is the i-th added component: a transform subclass replaces slot 0.
        var components = obj.Components;
        // Slot 0 is the transform, so the others count from 1: for declared types A, a Transform
        // type, then B, the targets are slot 1, the transform and slot 2.
        int next = 1;
        var declared = od.ComponentsOrEmpty;
        for (int i = 0; i < declared.Count; i++)
        {
            var cd = declared[i];
            // Create has already resolved this name or thrown, so no problem text is needed here.
            var type = ComponentTypes.Find(cd.Type, out _)!;
            Component target;
            if (typeof(Transform).IsAssignableFrom(type))
            {
                target = obj.Transform;
            }
            else
            {
                target = components[next++];
            }

            // Checked only after the target is picked, because a component without settings still
            // uses up its slot.
            if (!cd.HasSettings)
            {
                continue;
            }

            foreach (var (name, value) in cd.Settings)
            {
                try
                {
                    SettingValues.Apply(target, name, value, (v, t) => Resolve(v, t, byPath));
                }
                catch (Exception e) when (e is FormatException or MissingMemberException or InvalidOperationException or ArgumentException or KeyNotFoundException or OverflowException)
                {
                    // Exceptions outside the filter pass through unwrapped, though Instantiate
                    // still destroys the batch for them.
                    throw new SceneLoadException($"scene file '{data.Source}': object '{path}', component '{cd.Type}', field '{name}': {e.Message}", e);
                }
            }
        }
    }

    private static object? Resolve(JsonElement v, Type wanted, Dictionary<string, SceneObject> byPath)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.GetString() is not { } path)
        {
            throw new FormatException("a reference must be {\"ref\": \"Root/Child\"} with an optional \"component\"");
        }

        if (!byPath.TryGetValue(path, out var obj))
        {
            throw new KeyNotFoundException($"reference '{path}' does not resolve to an object of this file");
        }

        // These wanted types take the object itself, and a "component" entry in the reference is
        // then not looked at.
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject))
        {
            return obj;
        }

        Component? c;
        if (v.TryGetProperty("component", out var cn) && cn.GetString() is { } typeName)
        {
            c = obj.GetComponent(typeName);
        }
        else
        {
            c = obj.GetComponent(wanted);
        }

        // The type check matters when "component" names a class: it may exist on the object and
        // still not fit the member being set.
        if (c == null || !wanted.IsInstanceOfType(c))
        {
            throw new KeyNotFoundException($"reference '{path}' has no {wanted.Name} component");
        }

        return c;
    }
}
