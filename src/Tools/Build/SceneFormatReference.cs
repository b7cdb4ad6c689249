using System.Numerics;
using System.Reflection;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Scenes;

namespace Rookery.Tools.Build;

/// <summary>
/// Keeps the component list of docs/scenes.md in step with the component registry the build checks against:
/// everything after the marker line is generated, one section per component type scene files can name.
/// </summary>
public static class SceneFormatReference
{
    /// <summary>The line after which the component list is generated.</summary>
    public const string Marker = "<!-- Everything below is generated from the component registry by ./rookery scene-docs; do not edit by hand. -->";

    /// <summary>The document with its generated part replaced (the marker is appended when missing).</summary>
    public static string Update(string document)
    {
        var at = document.IndexOf(Marker, StringComparison.Ordinal);
        var head = at < 0 ? document.TrimEnd() + "\n\n" : document[..at];
        return head + Marker + "\n\n" + Generate();
    }

    /// <summary>The generated component list.</summary>
    public static string Generate()
    {
        Rookery.Runtime.LuaHost.ScriptApi.RegisterComponentTypes();
        var types = ComponentTypes.All;
        var ambiguous = types.GroupBy(t => t.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        var sb = new StringBuilder();
        foreach (var type in types.OrderBy(t => t.Name, StringComparer.Ordinal).ThenBy(t => t.FullName, StringComparer.Ordinal))
        {
            var name = ambiguous.Contains(type.Name) ? type.FullName! : type.Name;
            sb.Append("### `").Append(name).Append("`\n\n");
            sb.Append('`').Append(type.FullName).Append('`');
            if (type.BaseType is { } b && b != typeof(Component) && typeof(Component).IsAssignableFrom(b))
            {
                sb.Append(", a `").Append(b.Name).Append('`');
            }

            if (typeof(Transform).IsAssignableFrom(type))
            {
                sb.Append("; takes the place of the object's plain transform");
            }

            sb.Append(".\n\n");
            var fields = Documented(type).ToList();
            if (fields.Count == 0)
            {
                sb.Append("No settings.\n\n");
                continue;
            }

            sb.Append("| Field | Value |\n|---|---|\n");
            foreach (var (field, form) in fields)
            {
                sb.Append("| `").Append(field).Append("` | ").Append(form.Replace("|", "\\|", StringComparison.Ordinal)).Append(" |\n");
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>
    /// The settings a scene file is meant to write, in name order: public fields and properties with a public setter,
    /// and the m_ fields the engine's own scenes set; each with the JSON form its value takes. Members whose type JSON
    /// cannot give (callbacks, interfaces) are left out.
    /// </summary>
    public static IEnumerable<(string Name, string Form)> Documented(Type type)
    {
        foreach (var m in SettingValues.Settable(type).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            var (memberType, isPublic) = m switch
            {
                FieldInfo f => (f.FieldType, f.IsPublic),
                PropertyInfo p => (p.PropertyType, p.SetMethod!.IsPublic),
                _ => (typeof(void), false),
            };
            if ((isPublic || m.Name.StartsWith("m_", StringComparison.Ordinal)) && Form(memberType) is { } form)
            {
                yield return (m.Name, form);
            }
        }
    }

    /// <summary>How a value of this type is written in a scene file, or null when it cannot be.</summary>
    public static string? Form(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool))
        {
            return "`true` or `false`";
        }

        if (type == typeof(string))
        {
            return "text";
        }

        if (type.IsEnum)
        {
            return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => $"`{n}`"));
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "number";
        }

        if (type.IsPrimitive)
        {
            return "whole number";
        }

        if (type == typeof(Vector2))
        {
            return "`[x, y]`";
        }

        if (type == typeof(Vector3))
        {
            return "`[x, y, z]` (or `[x, y]`)";
        }

        if (type == typeof(Vector4))
        {
            return "`[x, y, z, w]`";
        }

        if (type == typeof(Quaternion))
        {
            return "Euler angles in degrees, `[x, y, z]`";
        }

        if (type == typeof(Color))
        {
            return "colour";
        }

        if (type == typeof(SceneObject) || type == typeof(EngineObject))
        {
            return "an object of the file (`ref`)";
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            return $"a `{type.Name}` of the file (`ref`)";
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return $"a `{type.Name}` asset (`asset`, prefabs only)";
        }

        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element != null)
        {
            return Form(element) is { } inner ? "array, each " + inner : null;
        }

        if (typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || type.IsAbstract || type.IsGenericType
            || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
        {
            return null;
        }

        return $"an object of `{type.Name}` fields";
    }
}
