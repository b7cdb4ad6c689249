/*
 * Duplicates a live object tree in two passes, while ObjectInstantiator holds activation
 * suspended. CreateTree first makes the objects and components and records each original with its
 * copy in a map. CopyFields then fills the new components, passing references through Remap. The
 * second pass has to wait for the full map, because a component may refer to an object that comes
 * later in the tree. Which fields are copied is worked out by FindFields once per component type
 * and cached in a static dictionary.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Rookery.Engine.Assets;

/// <summary>
/// Copies a live hierarchy: objects, components and the components' own fields. Fields holding values,
/// text, engine objects or arrays and lists of those are copied; a reference to an object or component
/// inside the copied hierarchy is pointed at its copy. Other reference fields keep what the new
/// component's constructor made, so copies never share mutable state by accident.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// DeclaredOnly goes with the walk up the base types in FindFields: reflection on a derived
    /// type leaves out private fields of its bases, so each level is asked for its own fields, and
    /// none is listed twice.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();

    public static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        // Keys are compared by identity, so an Equals override cannot make two originals share one
        // entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CreateTree(original, parent, map, pairs);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        return copy;
    }

    private static SceneObject CreateTree(SceneObject original, SceneObject? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(original.Name);
        map[original] = copy;
        if (parent != null)
        {
            copy.SetParent(parent, worldPositionStays: false);
        }

        copy.Layer = original.Layer;
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }

        foreach (var c in original.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            // The new object already has a Transform, so a plain one is paired with that; a
            // subclass has to be added by its type.
            Component target = c is Transform
                ? c.GetType() == typeof(Transform) ? copy.Transform : copy.AddComponent(c.GetType())
                : copy.AddComponent(c.GetType());
            map[c] = target;
            pairs.Add((c, target));
            if (c is Behaviour b && !b.Enabled)
            {
                ((Behaviour)target).Enabled = false;
            }
        }

        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed)
            {
                CreateTree(child, copy, map, pairs);
            }
        }

        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in CopiedFields.GetOrAdd(from.GetType(), FindFields))
        {
            var value = f.GetValue(from);
            if (f.FieldType.IsValueType || f.FieldType == typeof(string))
            {
                f.SetValue(to, value);
            }
            else if (typeof(EngineObject).IsAssignableFrom(f.FieldType))
            {
                f.SetValue(to, Remap(value, map));
            }
            else if (f.FieldType.IsArray)
            {
                if (value is Array a)
                {
                    // The copy gets its own array, so later writes to one do not show in the
                    // other. If child is inside the tree and lamp outside, [child, lamp] becomes
                    // [copy of child, lamp].
                    var copy = Array.CreateInstance(f.FieldType.GetElementType()!, a.Length);
                    for (int i = 0; i < a.Length; i++)
                    {
                        copy.SetValue(Remap(a.GetValue(i), map), i);
                    }

                    f.SetValue(to, copy);
                }
                else
                {
                    f.SetValue(to, null);
                }
            }
            else if (value is IList list)
            {
                // A readonly list keeps the copy's own instance and gets the items.
                var target = f.IsInitOnly ? (IList?)f.GetValue(to) : (IList)Activator.CreateInstance(f.FieldType)!;
                if (target == null)
                {
                    continue;
                }

                // A readonly list may already hold items from the constructor; without this, two
                // of those and three copied ones would make five.
                target.Clear();
                foreach (var item in list)
                {
                    target.Add(Remap(item, map));
                }

                if (!f.IsInitOnly)
                {
                    f.SetValue(to, target);
                }
            }
        }
    }

    /// <summary>
    /// Null, plain values and engine objects outside the copied tree come back unchanged, so a copy
    /// refers to the same outside objects as its original.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map) =>
        value is EngineObject e && map.TryGetValue(e, out var copy) ? copy : value;

    /// <summary>
    /// Climbs from the type to just below Behaviour, Component or EngineObject, so fields declared
    /// by those bases are not copied; CreateTree carries over the Enabled flag itself.
    /// </summary>
    private static FieldInfo[] FindFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                bool plain = f.FieldType.IsValueType || f.FieldType == typeof(string) || typeof(EngineObject).IsAssignableFrom(f.FieldType);
                bool array = f.FieldType.IsArray && IsCopyableElement(f.FieldType.GetElementType()!);
                bool isList = f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>) && IsCopyableElement(f.FieldType.GetGenericArguments()[0]);
                // Plain and array fields are copied by assignment and so must be writable; a
                // readonly list still qualifies because CopyFields refills it in place.
                if ((plain && !f.IsInitOnly) || (array && !f.IsInitOnly) || isList)
                {
                    list.Add(f);
                }
            }
        }

        return list.ToArray();
    }

    private static bool IsCopyableElement(Type t) => t.IsValueType || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t);
}
