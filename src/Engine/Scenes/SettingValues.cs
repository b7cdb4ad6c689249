/*
 * Writes JSON settings into an object's fields and properties through reflection. Apply finds the
 * member with Find, has Convert build a value of the member's type, then stores it. Convert calls
 * itself for array and list elements and goes back through Apply for the properties of a nested
 * object, so settings can nest and a failure at any depth ends the outer call. Engine objects are
 * not built here: the caller's resolveReference travels down every level and supplies them.
 * Settable and MemberType rely on the same Find, so what they report matches what Apply writes. No
 * state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Rookery.Engine.Scenes;

/// <summary>Writes scene-file setting values into component fields and properties, converting JSON to the member's type.</summary>
public static class SettingValues
{
    /// <summary>
    /// Reflection on a derived type does not return the private members of its base classes, so the
    /// lookups add DeclaredOnly and walk the base types themselves.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Sets one member of <paramref name="target"/>; throws <see cref="FormatException"/> or <see cref="MissingMemberException"/>.</summary>
    public static void Apply(object target, string member, JsonElement value, Func<JsonElement, Type, object?> resolveReference)
    {
        switch (Find(target.GetType(), member))
        {
            case FieldInfo field:
                // Convert finishes before SetValue runs, so a value that can't be converted leaves
                // the member as it was.
                field.SetValue(target, Convert(value, field.FieldType, resolveReference));
                return;
            case PropertyInfo prop:
                prop.SetValue(target, Convert(value, prop.PropertyType, resolveReference));
                return;
            default:
                throw new MissingMemberException(NoMember(target.GetType(), member));
        }
    }

    /// <summary>The type of the member a setting of this name writes, or null when <paramref name="type"/> has none.</summary>
    public static Type? MemberType(Type type, string member) => Find(type, member) switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => null,
    };

    /// <summary>The message for a setting naming no member, with a hint at a near name.</summary>
    public static string NoMember(Type type, string member) =>
        $"no settable field or property '{member}' on {type.Name}{NearNames.Hint(member, Settable(type).Select(m => m.Name))}";

    /// <summary>
    /// The members a setting can write, by name, nearest class first: fields that are not read-only and properties with a
    /// setter, public or not (scenes set a component's m_ fields), compiler-made backing fields left out.
    /// </summary>
    public static IReadOnlyList<MemberInfo> Settable(Type type)
    {
        var list = new List<MemberInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // GetMembers promises no order; sorting by metadata token keeps the list stable within
            // each class.
            foreach (var m in t.GetMembers(Members | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
            {
                if (m.Name.Contains('<') || seen.Contains(m.Name))
                {
                    continue;
                }

                // The Find test applies to fields and properties alike. A name enters seen only
                // once a settable member is listed, so a read-only declaration in a derived class
                // does not hide a settable one of that name in a base class.
                if (m is FieldInfo { IsInitOnly: false, IsLiteral: false } or PropertyInfo { SetMethod: not null } && Find(type, m.Name) == m)
                {
                    seen.Add(m.Name);
                    list.Add(m);
                }
            }
        }

        return list;
    }

    /// <summary>
    /// Names match by exact case and the nearest class wins. A read-only field or a property
    /// without a setter does not end the search, which goes on to the base class; object itself is
    /// not searched.
    /// </summary>
    private static MemberInfo? Find(Type type, string member)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(member, Members | BindingFlags.DeclaredOnly);
            if (field != null && !field.IsInitOnly && !field.IsLiteral)
            {
                return field;
            }

            var prop = t.GetProperty(member, Members | BindingFlags.DeclaredOnly);
            if (prop != null && prop.SetMethod != null)
            {
                return prop;
            }
        }

        return null;
    }

    /// <summary>Converts a JSON value to a type: numbers, bool, text, enums, vectors, colours, arrays, lists, references and plain objects.</summary>
    public static object? Convert(JsonElement v, Type type, Func<JsonElement, Type, object?> resolveReference)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // JSON null gives a plain value type its default instance, such as 0 for int, while
            // int? and reference types become null. Engine references also end here, without a
            // call to resolveReference.
            return type.IsValueType && underlying == null ? Activator.CreateInstance(type) : null;
        }

        type = underlying ?? type;
        // Must come before the plain-object branch, which could otherwise construct a new engine
        // object instead of looking one up.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return resolveReference(v, type);
        }

        if (type == typeof(string))
        {
            // Anything but text keeps its JSON source, so 12 becomes "12" and true becomes "true".
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }

        if (type == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"expected true or false, found {Describe(v)}"),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(v, type);
        }

        // bool counts as primitive too, so it has to be handled above.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException($"expected a number for {type.Name}, found {Describe(v)}");
            }

            // Integer targets round to nearest, halves to even: 2.5 gives 2 and 3.5 gives 4. A
            // number outside an integer type's range, such as 300 for a byte, throws
            // OverflowException.
            return System.Convert.ChangeType(v.GetDouble(), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(Vector2))
        {
            var a = Floats(v, 2, 2);
            return new Vector2(a[0], a[1]);
        }

        if (type == typeof(Vector3))
        {
            var a = Floats(v, 2, 3);
            // Two numbers are enough: [3, 4] gives (3, 4, 0).
            return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0);
        }

        if (type == typeof(Vector4))
        {
            var a = Floats(v, 4, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }

        if (type == typeof(Quaternion))
        {
            // Rotations are written as three Euler angles in degrees, not four components; [0, 90,
            // 0] is a quarter turn about y.
            var a = Floats(v, 3, 3);
            return Transform.FromEuler(new Vector3(a[0], a[1], a[2]));
        }

        if (type == typeof(Color))
        {
            return ReadColor(v);
        }

        // Tested for both branches below, since EnumerateArray throws InvalidOperationException on
        // other kinds.
        if ((type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) && v.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"expected an array, found {Describe(v)}");
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = v.EnumerateArray().Select(x => Convert(x, element, resolveReference)).ToArray();
            // The converted items sit in an object array, which can't be assigned to a member
            // typed int[], for example, so they are copied into an array of the real element type.
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var x in v.EnumerateArray())
            {
                list.Add(Convert(x, element, resolveReference));
            }

            return list;
        }

        // The single | binds tighter than &&, so the last condition reads "has a public
        // parameterless constructor, or is a value type". Structs need the second half because
        // reflection usually finds no such constructor on them.
        if (v.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && type.GetConstructor(Type.EmptyTypes) != null | type.IsValueType)
        {
            // Kept as object so that a struct stays in one box and each Apply below writes to that
            // same box.
            var instance = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                // Properties absent from the JSON keep the values the constructor gave; an unknown
                // name throws, and a repeated name is written again, so the last one wins.
                Apply(instance, p.Name, p.Value, resolveReference);
            }

            return instance;
        }

        throw new FormatException($"cannot read a {type.Name} from {Describe(v)}");
    }

    /// <summary>A colour from [r,g,b] / [r,g,b,a] (0..1) or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            // The length is checked separately because TryParse would also accept shorter numbers.
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                throw new FormatException($"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
            }

            if (s.Length == 6)
            {
                // Adds full alpha as the low byte: "#FF8000" parses to FF8000 and becomes
                // FF8000FF, the same layout as eight digits.
                rgba = (rgba << 8) | 0xFF;
            }

            return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        }

        // Repeats the checks in Floats so that the message can list the accepted colour forms. The
        // kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 3 or > 4 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new FormatException($"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] from 0 to 1), found {Describe(v)}");
        }

        var a = Floats(v, 3, 4);
        // Without a fourth number the colour is opaque.
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    private static object ReadEnum(JsonElement v, Type type)
    {
        // A whole number is taken even when no name has that value; a fraction such as 1.5 falls
        // through to the error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            return Enum.ToObject(type, n);
        }

        var names = Enum.GetNames(type);
        // Checked against the names first, because Enum.Parse alone would also accept digits or a
        // comma-separated list.
        if (v.ValueKind == JsonValueKind.String && names.Contains(v.GetString(), StringComparer.Ordinal))
        {
            return Enum.Parse(type, v.GetString()!, ignoreCase: false);
        }

        var written = v.ValueKind == JsonValueKind.String ? $"'{v.GetString()}'" : Describe(v);
        var hint = v.ValueKind == JsonValueKind.String ? NearNames.Hint(v.GetString()!, names) : string.Empty;
        throw new FormatException($"{written} is not a {type.Name} (one of {string.Join(", ", names)}){hint}");
    }

    /// <summary>
    /// Arrays and objects are named only by kind, which keeps error messages short whatever they
    /// hold.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// The result holds between min and max numbers, so callers with an optional last number must
    /// check Length before reading it.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            var wanted = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
            throw new FormatException($"expected {wanted}, found {Describe(v)}");
        }

        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
