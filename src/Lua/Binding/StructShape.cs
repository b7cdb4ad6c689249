namespace Rookery.Lua.Binding;

/// <summary>A value type's Lua side in one state: registry refs of its field names, and of its metatable once the class exists.</summary>
internal sealed class StructShape
{
    public StructShape(int[] keys) => Keys = keys;

    /// <summary>Registry refs of the field names, in field order.</summary>
    public int[] Keys { get; }

    /// <summary>Registry ref of the class table used as metatable; none until a class of that name exists.</summary>
    public int Metatable { get; set; } = Interop.LuaApi.NoRef;

    /// <summary>Registry refs of the Lua functions that make its properties' FFI getters and setters (see <see cref="FastAccessors"/>); none until first asked.</summary>
    public (int Getter, int Setter)? Accessors { get; set; }
}
