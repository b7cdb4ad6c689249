using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>Converts a value type to a Lua table of number fields with a prelude metatable and back.</summary>
internal abstract class StructConverter
{
    protected StructConverter(string luaClass, string[] fields)
    {
        LuaClass = luaClass;
        Fields = fields;
        FieldNames = fields.Select(LuaStrings.CString).ToArray();
    }

    /// <summary>Global name of the prelude table whose metatable the Lua values get.</summary>
    public string LuaClass { get; }

    /// <summary>Lua field names, in order.</summary>
    public string[] Fields { get; }

    /// <summary>Field names as C strings.</summary>
    public byte[][] FieldNames { get; }

    /// <summary>Registry ref of the metatable, once the prelude has defined it.</summary>
    public int MetatableRef { get; set; } = LuaApi.NoRef;

    /// <summary>Boxed push (the generic path); the typed converter avoids the box.</summary>
    public abstract void PushBoxed(LuaState state, IntPtr l, object value);

    /// <summary>Reads a table at idx into a boxed value.</summary>
    public abstract object ReadBoxed(LuaState state, IntPtr l, int idx);
}
