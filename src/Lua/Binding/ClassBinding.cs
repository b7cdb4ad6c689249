namespace Rookery.Lua.Binding;

/// <summary>A class registered on a state: its instance metatable and its class table, as registry refs.</summary>
internal sealed class ClassBinding
{
    public ClassBinding(Type type, string luaName, int metatableRef, int classTableRef, LuaClassInfo info)
    {
        Type = type;
        LuaName = luaName;
        MetatableRef = metatableRef;
        ClassTableRef = classTableRef;
        Info = info;
    }

    public Type Type { get; }

    public string LuaName { get; }

    public int MetatableRef { get; }

    public int ClassTableRef { get; }

    public LuaClassInfo Info { get; }
}
