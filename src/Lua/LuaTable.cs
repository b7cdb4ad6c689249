using Rookery.Lua.Binding;
using Rookery.Lua.Interop;

namespace Rookery.Lua;

/// <summary>A handle to a Lua table held by native code (e.g. the owner passed with a callback).</summary>
/// <remarks>Indexing honours metamethods and runs protected: a raising __index surfaces as a <see cref="LuaException"/>.</remarks>
public sealed unsafe class LuaTable : LuaHandle
{
    internal LuaTable(LuaState state, IntPtr l, int idx)
        : base(state, l, idx)
    {
    }

    /// <summary>t[key] as a natural .NET value.</summary>
    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>t[index] as a natural .NET value.</summary>
    public object? this[int index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    /// <summary>The length operator (#t) without metamethods.</summary>
    public int Length
    {
        get
        {
            var l = Push(out var top);
            var n = (int)LuaApi.lua_objlen(l, -1);
            LuaApi.lua_settop(l, top);
            return n;
        }
    }

    /// <summary>t[key] (any key) as a natural .NET value.</summary>
    public object? Get(object key)
    {
        var l = Push(out var top);
        LuaMarshal.PushObject(State, l, key);
        Check(l, LuaApi.rk_pgettable(l, top + 1), top);
        try
        {
            return LuaMarshal.ToNatural(State, l, top + 2);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>t[key] converted to T.</summary>
    public T Get<T>(object key)
    {
        var l = Push(out var top);
        LuaMarshal.PushObject(State, l, key);
        Check(l, LuaApi.rk_pgettable(l, top + 1), top);
        try
        {
            return (T)LuaMarshal.ReadObject(State, l, top + 2, typeof(T))!;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>t[key] = value (nil removes).</summary>
    public void Set(object key, object? value)
    {
        var l = Push(out var top);
        LuaMarshal.PushObject(State, l, key);
        LuaMarshal.PushObject(State, l, value);
        Check(l, LuaApi.rk_psettable(l, top + 1), top);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Every key and value (pairs order), as natural .NET values.</summary>
    public List<KeyValuePair<object?, object?>> Pairs()
    {
        var l = Push(out var top);
        var list = new List<KeyValuePair<object?, object?>>();
        LuaApi.lua_pushnil(l);
        var more = 0;
        while (true)
        {
            var status = LuaApi.rk_pnext(l, top + 1, &more);
            if (status != 0)
            {
                Check(l, status, top);
            }

            if (more == 0)
            {
                break;
            }

            var t = LuaApi.lua_gettop(l);
            list.Add(new(LuaMarshal.ToNatural(State, l, t - 1), LuaMarshal.ToNatural(State, l, t)));
            LuaApi.lua_settop(l, -2);
        }

        LuaApi.lua_settop(l, top);
        return list;
    }

    /// <summary>The array part 1..#t converted to T.</summary>
    public T[] ToArray<T>()
    {
        var l = Push(out var top);
        try
        {
            return (T[])LuaMarshal.ReadArray(State, l, top + 1, typeof(T));
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private IntPtr Push(out int top)
    {
        ThrowIfDead();
        var l = State.BeginCall();
        top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 6);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Ref);
        return l;
    }

    private static void Check(IntPtr l, int status, int top)
    {
        if (status != 0)
        {
            var text = LuaStrings.Read(l, -1) ?? "(error object is not a string)";
            LuaApi.lua_settop(l, top);
            throw new LuaException(text);
        }
    }
}
