namespace Rookery.Lua.Binding;

/// <summary>Converts a value type to a Lua table of number fields with a prelude metatable and back; one per type per process.</summary>
internal abstract class StructConverter
{
    protected StructConverter(int id, string luaClass, string[] fields)
    {
        Id = id;
        LuaClass = luaClass;
        Fields = fields;
    }

    /// <summary>Index of the converter; a state keeps the metatable of each at this index.</summary>
    public int Id { get; }

    /// <summary>Global name of the prelude table whose metatable the Lua values get.</summary>
    public string LuaClass { get; }

    /// <summary>Lua field names, in order.</summary>
    public string[] Fields { get; }

    /// <summary>Boxed push (the untyped path, for values reached as object).</summary>
    public abstract void PushBoxed(LuaState state, IntPtr l, object value);

    /// <summary>Reads a table at idx into a boxed value (the untyped path).</summary>
    public abstract object ReadBoxed(LuaState state, IntPtr l, int idx);
}
