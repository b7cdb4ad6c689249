/*
 * Resolves a curve binding (path, component name, property name) once, at bind time, into a
 * delegate that playback code can call with each new value. BindFloat finds the object and
 * component, splits off a trailing channel letter, then tries the transform, graphic and reflected
 * setters in turn; the first one that returns a delegate wins. BindObject does the same lookup but
 * writes through a reflected property. Delegates capture the component found, so later changes to
 * the hierarchy do not redirect them. With a vectors list, transform writes take effect only once
 * the caller flushes the groups in it.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Rookery.Animation.Clips;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;

namespace Rookery.Animation.Components;

/// <summary>
/// Turns curve bindings into setters on the objects below an animated one: transform and rectangle channels,
/// graphic colours, the active switch, material floats, and any float, int or bool field or property of a component.
/// </summary>
public static class PropertyBinder
{
    /// <summary>
    /// Reflection does not return private members inherited from a base class, so a private field
    /// binds only when the component's own runtime type declares it.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;

    /// <summary>
    /// A setter for a float binding, or null with the reason when the target is not there. Transform vector channels
    /// are staged in <paramref name="vectors"/> (shared by the channels of one vector); the caller flushes them after a step.
    /// </summary>
    public static Action<float>? BindFloat(SceneObject root, CurveBinding b, out string? problem, List<VectorChannels>? vectors = null)
    {
        // Stays null exactly when a setter is returned; each path that returns null fills in a
        // reason.
        problem = null;
        // An empty path means the animated object itself.
        var target = b.Path.Length == 0 ? root : root.FindChild(b.Path);
        if (target == null)
        {
            problem = $"no object at path '{b.Path}'";
            return null;
        }

        // Handled before the component search because the active switch belongs to the object, not
        // to one of its components.
        if (string.Equals(b.Component, "SceneObject", StringComparison.OrdinalIgnoreCase))
        {
            if (string.Equals(b.Property, "active", StringComparison.OrdinalIgnoreCase))
            {
                // Curves carry only floats, so the switch is a threshold: 0.51 activates, while
                // exactly 0.5 deactivates.
                return v => target.SetActive(v > 0.5f);
            }

            problem = $"scene objects have no animated property '{b.Property}'";
            return null;
        }

        var component = FindComponent(target, b.Component);
        if (component == null)
        {
            problem = $"'{target.Path}' has no {b.Component}";
            return null;
        }

        var (member, channel) = Split(b.Property);
        var setter = component switch
        {
            Transform t => TransformSetter(t, member, channel, vectors),
            _ => null,
        };
        // Reached for graphics and also for transforms whose member TransformSetter did not know,
        // so an unlisted scalar property of a transform can still bind through Reflected.
        setter ??= component is Graphic g ? GraphicSetter(g, member, channel) : null;
        setter ??= Reflected(component, member, channel);
        if (setter == null)
        {
            problem = $"{component.GetType().Name} on '{target.Path}' has no animatable '{b.Property}'";
        }

        return setter;
    }

    /// <summary>A setter for an object binding (e.g. an image's sprite), or null with the reason.</summary>
    public static Action<object?>? BindObject(SceneObject root, CurveBinding b, out string? problem)
    {
        problem = null;
        var target = b.Path.Length == 0 ? root : root.FindChild(b.Path);
        var component = target == null ? null : FindComponent(target, b.Component);
        if (component == null)
        {
            problem = target == null ? $"no object at path '{b.Path}'" : $"'{target.Path}' has no {b.Component}";
            return null;
        }

        // The property name is used whole, with no channel split, and only properties are
        // considered, not fields.
        var prop = component.GetType().GetProperty(b.Property, Members);
        if (prop is { SetMethod: not null })
        {
            var type = prop.PropertyType;
            return v =>
            {
                // A value of the wrong type is skipped silently and the property keeps what it
                // had; null is let through whatever the property type.
                if (v == null || type.IsInstanceOfType(v))
                {
                    prop.SetValue(component, v);
                }
            };
        }

        problem = $"{component.GetType().Name} has no settable '{b.Property}'";
        return null;
    }

    private static Component? FindComponent(SceneObject o, string typeName)
    {
        foreach (var c in o.Components)
        {
            // Walking up the base types lets a binding that names a base class match a derived
            // component. The first match in component order wins, even if a later component has
            // the exact type.
            for (var t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
            {
                if (string.Equals(t.Name, typeName, StringComparison.OrdinalIgnoreCase))
                {
                    return c;
                }
            }
        }

        return null;
    }

    private static (string Member, int Channel) Split(string property)
    {
        int dot = property.LastIndexOf('.');
        // Only a single character after the last dot can be a channel. "color.a" has its dot at 5
        // and length 7, giving ("color", 3); "material._Glow" fails the length test and comes back
        // whole with -1.
        if (dot > 0 && property.Length == dot + 2)
        {
            int channel = char.ToLowerInvariant(property[dot + 1]) switch
            {
                'x' or 'r' => 0,
                'y' or 'g' => 1,
                'z' or 'b' => 2,
                'w' or 'a' => 3,
                _ => -1,
            };
            if (channel >= 0)
            {
                return (property[..dot], channel);
            }
        }

        return (property, -1);
    }

    private static Action<float>? TransformSetter(Transform t, string member, int c, List<VectorChannels>? vectors)
    {
        // Any channel but 0 writes Y, so callers must have ruled out channels above 1 first.
        static Vector2 With2(Vector2 v, int c, float x) => c == 0 ? v with { X = x } : v with { Y = x };
        // Turns away both a name without a channel (-1) and a fourth channel (3), which these
        // vectors lack.
        if (c is < 0 or > 2)
        {
            return null;
        }

        TransformVector? which = member.ToLowerInvariant() switch
        {
            "localposition" or "position" => TransformVector.Position,
            "localscale" or "scale" => TransformVector.Scale,
            "localeulerangles" or "rotation" => TransformVector.Rotation,
            _ => null,
        };
        if (which is { } w)
        {
            // Reusing the group for the same transform and vector is what lets separate x, y and z
            // bindings stage into one pending value and cost one write.
            var group = vectors?.Find(g => g.Transform == t && g.Which == w);
            if (group == null)
            {
                group = new VectorChannels(t, w);
                vectors?.Add(group);
            }

            // Without a list to flush from, each write goes through at once.
            return vectors != null ? new ChannelSetter(group, c).Set : v =>
            {
                group.Set(c, v);
                group.Flush();
            };
        }

        // These setters read the current vector and write it back on each call, so the other
        // channel is kept; they are not staged and need no flush. A z channel falls through to
        // null.
        if (t is RectTransform rt && c <= 1)
        {
            switch (member.ToLowerInvariant())
            {
                case "anchoredposition":
                    return v => rt.AnchoredPosition = With2(rt.AnchoredPosition, c, v);
                case "sizedelta":
                    return v => rt.SizeDelta = With2(rt.SizeDelta, c, v);
                case "anchormin":
                    return v => rt.AnchorMin = With2(rt.AnchorMin, c, v);
                case "anchormax":
                    return v => rt.AnchorMax = With2(rt.AnchorMax, c, v);
                case "pivot":
                    return v => rt.Pivot = With2(rt.Pivot, c, v);
            }
        }

        return null;
    }

    private static Action<float>? GraphicSetter(Graphic g, string member, int c)
    {
        if (string.Equals(member, "color", StringComparison.OrdinalIgnoreCase) && c >= 0)
        {
            return v =>
            {
                // Read at call time, not at bind time, so channels driven by other curves or code
                // keep their latest values.
                var k = g.Color;
                g.Color = c switch
                {
                    0 => new Color(v, k.G, k.B, k.A),
                    1 => new Color(k.R, v, k.B, k.A),
                    2 => new Color(k.R, k.G, v, k.A),
                    _ => new Color(k.R, k.G, k.B, v),
                };
            };
        }

        // Requires no channel, since the shader property name is everything after the prefix:
        // "material._Glow" sets "_Glow", with its case preserved.
        if (member.StartsWith("material.", StringComparison.OrdinalIgnoreCase) && c < 0)
        {
            var name = member["material.".Length..];
            // Done once while binding, so binding alone can replace the graphic's material; the
            // delegate then looks up g.Material afresh on each write.
            OwnMaterial(g);
            return v =>
            {
                g.Material.SetFloat(name, v);
                g.SetVerticesDirty();
            };
        }

        return null;
    }

    // A graphic drawing with the default UI material or a built-in shader's shared one gets a copy of its own, so
    // that its curve does not reach every other graphic; a material given to the graphic is written as it is.
    private static void OwnMaterial(Graphic g)
    {
        var m = g.Material;
        // Compared by reference, so a graphic that already holds its own copy is left alone and
        // several material curves can share that copy.
        if (ReferenceEquals(m, Material.DefaultUI) || ReferenceEquals(m, Material.GetShared(m.Shader.Name)))
        {
            g.Material = new Material(m);
        }
    }

    private static Action<float>? Reflected(Component component, string member, int channel)
    {
        // Only whole scalar members are handled here; a name with a channel that no earlier setter
        // took ends as a problem in BindFloat.
        if (channel >= 0)
        {
            return null;
        }

        // Compiled setters: a frame's writes neither box nor go through reflection.
        var type = component.GetType();
        var value = Expression.Parameter(typeof(float), "v");
        // The component is baked into the expression as a constant, so the compiled delegate
        // serves this one instance and keeps it alive.
        var target = Expression.Constant(component);
        Expression? access = null;
        Type? memberType = null;
        var prop = type.GetProperty(member, Members);
        if (prop is { SetMethod: not null } && prop.PropertyType == typeof(float))
        {
            // A float property: its setter bound to the component is the cheapest call there is.
            return prop.SetMethod.CreateDelegate<Action<float>>(component);
        }

        // A settable property takes precedence over a field of the same name; a property without a
        // setter falls through to the field lookup, which refuses readonly fields.
        if (prop is { SetMethod: not null })
        {
            access = Expression.Property(target, prop);
            memberType = prop.PropertyType;
        }
        else if (type.GetField(member, Members) is { IsInitOnly: false } field)
        {
            access = Expression.Field(target, field);
            memberType = field.FieldType;
        }

        if (access == null || memberType == null)
        {
            return null;
        }

        // Ints are rounded before the cast, which alone would truncate: 2.6 gives 3. Midpoints go
        // to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Bools use the same 0.5 threshold
        // as the active switch, and any other member type yields no setter.
        Expression? converted = memberType == typeof(float) ? value
            : memberType == typeof(double) ? Expression.Convert(value, typeof(double))
            : memberType == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
            : memberType == typeof(bool) ? Expression.GreaterThan(value, Expression.Constant(0.5f))
            : null;
        // Compiling is costly compared with calling the result, so bind once and keep the
        // delegate.
        return converted == null ? null : Expression.Lambda<Action<float>>(Expression.Assign(access, converted), value).Compile();
    }
}
