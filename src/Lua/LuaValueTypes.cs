using System.Numerics;
using Rookery.Lua.Binding;

namespace Rookery.Lua;

/// <summary>The value types that cross into Lua as tables of number fields (vectors, quaternions, and what a host adds).</summary>
/// <remarks>
/// Process-wide, like the binding metadata: a host registers its own value types (colours, rectangles)
/// once, before creating states, and every state converts them on the same allocation-free paths as
/// the vectors this layer registers itself.
/// </remarks>
public static class LuaValueTypes
{
    private static readonly object s_lock = new();
    private static Dictionary<Type, StructConverter> s_byType = [];
    private static int s_count;

    static LuaValueTypes()
    {
        Register("Vector2", ["x", "y"], static (in Vector2 v, Span<double> f) => (f[0], f[1]) = (v.X, v.Y), static f => new Vector2((float)f[0], (float)f[1]));
        Register("Vector3", ["x", "y", "z"], static (in Vector3 v, Span<double> f) => (f[0], f[1], f[2]) = (v.X, v.Y, v.Z), static f => new Vector3((float)f[0], (float)f[1], (float)f[2]));
        Register("Vector4", ["x", "y", "z", "w"], static (in Vector4 v, Span<double> f) => (f[0], f[1], f[2], f[3]) = (v.X, v.Y, v.Z, v.W), static f => new Vector4((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        Register("Quaternion", ["x", "y", "z", "w"], static (in Quaternion v, Span<double> f) => (f[0], f[1], f[2], f[3]) = (v.X, v.Y, v.Z, v.W), static f => new Quaternion((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
    }

    /// <summary>Registers T as the Lua value class luaClass (a global table whose values are its instances) with these number fields.</summary>
    /// <remarks>Registering a type again keeps the first registration (the conversion of a type never changes under a running state).</remarks>
    public static void Register<T>(string luaClass, string[] fields, LuaStructWriter<T> write, LuaStructReader<T> read)
        where T : struct
    {
        ArgumentException.ThrowIfNullOrEmpty(luaClass);
        ArgumentNullException.ThrowIfNull(fields);
        lock (s_lock)
        {
            if (s_byType.ContainsKey(typeof(T)))
            {
                return;
            }

            var converter = new StructConverterOf<T>(s_count, luaClass, fields, write, read);
            s_count++;
            StructSlot<T>.Converter = converter;

            // Copy on write: readers on any thread see a complete dictionary without a lock.
            s_byType = new Dictionary<Type, StructConverter>(s_byType) { [typeof(T)] = converter };
        }
    }

    /// <summary>True when T crosses as a Lua value table.</summary>
    public static bool IsRegistered(Type type) => s_byType.ContainsKey(type);

    /// <summary>How many value types are registered (converter ids are below this).</summary>
    internal static int Count => Volatile.Read(ref s_count);

    internal static bool TryGet(Type type, out StructConverter converter)
    {
        EnsureBuiltIns();
        return s_byType.TryGetValue(type, out converter!);
    }

    /// <summary>Runs the static constructor (the built-in vectors) before the first lookup.</summary>
    internal static void EnsureBuiltIns()
    {
    }
}
