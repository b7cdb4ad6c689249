using System.Numerics;
using System.Reflection;
using Rookery.Animation.Clips;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Animation.Components;

/// <summary>
/// Turns curve bindings into setters on the objects below an animated one: transform and rectangle channels,
/// graphic colours, the active switch, material floats, and any float, int or bool field or property of a component.
/// </summary>
public static class PropertyBinder
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;

    /// <summary>A setter for a float binding, or null with the reason when the target is not there.</summary>
    public static Action<float>? BindFloat(SceneObject root, CurveBinding b, out string? problem)
    {
        problem = null;
        var target = b.Path.Length == 0 ? root : root.FindChild(b.Path);
        if (target == null)
        {
            problem = $"no object at path '{b.Path}'";
            return null;
        }

        if (string.Equals(b.Component, "SceneObject", StringComparison.OrdinalIgnoreCase))
        {
            if (string.Equals(b.Property, "active", StringComparison.OrdinalIgnoreCase))
            {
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
            Transform t => TransformSetter(t, member, channel),
            _ => null,
        };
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

        var prop = component.GetType().GetProperty(b.Property, Members);
        if (prop is { SetMethod: not null })
        {
            var type = prop.PropertyType;
            return v =>
            {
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

    private static Action<float>? TransformSetter(Transform t, string member, int c)
    {
        static Vector3 With(Vector3 v, int c, float x) => c switch
        {
            0 => v with { X = x },
            1 => v with { Y = x },
            _ => v with { Z = x },
        };

        static Vector2 With2(Vector2 v, int c, float x) => c == 0 ? v with { X = x } : v with { Y = x };
        if (c is < 0 or > 2)
        {
            return null;
        }

        switch (member.ToLowerInvariant())
        {
            case "localposition":
            case "position":
                return v => t.LocalPosition = With(t.LocalPosition, c, v);
            case "localscale":
            case "scale":
                return v => t.LocalScale = With(t.LocalScale, c, v);
            case "localeulerangles":
            case "rotation":
                {
                    // Euler channels are kept here rather than read back, so a curve past 360 degrees keeps turning.
                    var euler = t.LocalEulerAngles;
                    return v =>
                    {
                        euler = With(euler, c, v);
                        t.LocalEulerAngles = euler;
                    };
                }
        }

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

        if (member.StartsWith("material.", StringComparison.OrdinalIgnoreCase) && c < 0)
        {
            var name = member["material.".Length..];
            return v =>
            {
                g.Material.SetFloat(name, v);
                g.SetVerticesDirty();
            };
        }

        return null;
    }

    private static Action<float>? Reflected(Component component, string member, int channel)
    {
        if (channel >= 0)
        {
            return null;
        }

        var type = component.GetType();
        var prop = type.GetProperty(member, Members);
        if (prop is { SetMethod: not null })
        {
            return Converter(prop.PropertyType) is { } conv ? v => prop.SetValue(component, conv(v)) : null;
        }

        var field = type.GetField(member, Members);
        if (field is { IsInitOnly: false })
        {
            return Converter(field.FieldType) is { } conv ? v => field.SetValue(component, conv(v)) : null;
        }

        return null;
    }

    private static Func<float, object>? Converter(Type t)
    {
        if (t == typeof(float))
        {
            return v => v;
        }

        if (t == typeof(double))
        {
            return v => (double)v;
        }

        if (t == typeof(int))
        {
            return v => (int)MathF.Round(v);
        }

        if (t == typeof(bool))
        {
            return v => v > 0.5f;
        }

        return null;
    }
}
