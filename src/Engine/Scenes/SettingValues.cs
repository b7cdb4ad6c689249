/*
 * Fills an object's members by reflection from JSON setting values. Apply finds a member by name,
 * passes its declared type to Convert and writes the result. Convert tests that type in a fixed
 * order and calls itself for array and list elements; for a plain object it creates an instance
 * and calls Apply per JSON property, so nested data alternates between the two. The
 * resolveReference callback travels unchanged through the recursion and decides what an engine
 * object value refers to. No state is kept, and exceptions go to the caller uncaught.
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
    /// NonPublic lets a scene file set private and protected members as well as public ones.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Sets one member of <paramref name="target"/>; throws <see cref="FormatException"/> or <see cref="MissingMemberException"/>.</summary>
    public static void Apply(object target, string member, JsonElement value, Func<JsonElement, Type, object?> resolveReference)
    {
        // Climbs from the runtime type to its bases one level at a time, because reflection on a
        // derived type does not return private fields of its bases. The most derived settable
        // match wins; a readonly field or a property without a setter is passed over and the climb
        // goes on.
        for (var t = target.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(member, Members | BindingFlags.DeclaredOnly);
            if (field != null && !field.IsInitOnly)
            {
                field.SetValue(target, Convert(value, field.FieldType, resolveReference));
                return;
            }

            var prop = t.GetProperty(member, Members | BindingFlags.DeclaredOnly);
            if (prop != null && prop.SetMethod != null)
            {
                prop.SetValue(target, Convert(value, prop.PropertyType, resolveReference));
                return;
            }
        }

        throw new MissingMemberException($"no settable field or property '{member}' on {target.GetType().Name}");
    }

    /// <summary>Converts a JSON value to a type: numbers, bool, text, enums, vectors, colours, arrays, lists, references and plain objects.</summary>
    public static object? Convert(JsonElement v, Type type, Func<JsonElement, Type, object?> resolveReference)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null gives the default of a plain value type (0 for int) and null for classes and
            // nullables, so resolveReference is not called for it.
            return type.IsValueType && underlying == null ? Activator.CreateInstance(type) : null;
        }

        type = underlying ?? type;
        // Must come before the plain-object branch, which would otherwise construct a new engine
        // object instead of looking up an existing one.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return resolveReference(v, type);
        }

        if (type == typeof(string))
        {
            // Other JSON kinds keep their source text: 12 becomes "12" and true becomes "true".
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }

        if (type == typeof(bool))
        {
            return v.GetBoolean();
        }

        if (type.IsEnum)
        {
            // Names must match in case. A number is taken as it is, without a check that the enum
            // defines it.
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: false) : Enum.ToObject(type, v.GetInt64());
        }

        // Bool is a primitive too, so it has to be handled before this test.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException($"expected a number for {type.Name}, found {v.ValueKind}");
            }

            // ChangeType rounds halves to the even neighbour for integer types (2.5 gives 2, 3.5
            // gives 4) and throws OverflowException when the value is out of range.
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
            // Two numbers are enough, z then being 0: [3, 4] gives (3, 4, 0).
            return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0);
        }

        if (type == typeof(Vector4))
        {
            var a = Floats(v, 4, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }

        if (type == typeof(Quaternion))
        {
            // Rotations are written as three Euler angles in degrees, not as four quaternion
            // components.
            var a = Floats(v, 3, 3);
            return Transform.FromEuler(new Vector3(a[0], a[1], a[2]));
        }

        if (type == typeof(Color))
        {
            return ReadColor(v);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = v.EnumerateArray().Select(x => Convert(x, element, resolveReference)).ToArray();
            // The converted items sit in an object array, which cannot be assigned to a member of
            // type int[], for example; they are copied into an array of the exact element type.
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

        // Structs are let in separately because reflection reports no parameterless constructor
        // for a struct that declares none.
        if (v.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && type.GetConstructor(Type.EmptyTypes) != null | type.IsValueType)
        {
            // A struct stays boxed in this variable, so the Apply calls below change the same copy
            // that is returned.
            var instance = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                Apply(instance, p.Name, p.Value, resolveReference);
            }

            return instance;
        }

        throw new FormatException($"cannot read a {type.Name} from {v.ValueKind}");
    }

    /// <summary>A colour from [r,g,b] / [r,g,b,a] (0..1) or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                throw new FormatException($"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
            }

            if (s.Length == 6)
            {
                // Shifts the six digits up and fills in full alpha: FF8000 becomes FF8000FF, read
                // below as the bytes 255, 128, 0, 255.
                rgba = (rgba << 8) | 0xFF;
            }

            return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        }

        var a = Floats(v, 3, 4);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    /// <summary>
    /// Both bounds are inclusive, so callers may index up to min - 1 unchecked and must test the
    /// length beyond that. The kind is tested first because GetArrayLength throws on anything but
    /// an array.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            throw new FormatException(min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        }

        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
