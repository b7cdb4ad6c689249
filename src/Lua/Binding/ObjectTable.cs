using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>Native objects referenced from Lua: one userdata per object, released by its __gc.</summary>
/// <remarks>
/// A userdata holds a magic number and a slot index into this table. A weak-valued Lua table maps
/// slots to their userdata, so pushing an object Lua still sees returns the same userdata (identity
/// and table keys work) while an object Lua no longer references can be collected on both sides.
/// </remarks>
internal sealed unsafe class ObjectTable
{
    public const int Magic = 0x526B4F62; // "RkOb"; the shim checks the same block (rk_object)

    /// <summary>Bytes of a userdata block: magic, slot.</summary>
    public const int BlockSize = 8;

    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[64];
    private bool[] _mayDie = new bool[64];
    private Func<object, bool> _canDie = _ => true;
    private int _next = 1;
    private int _cacheRef = LuaApi.NoRef;

    /// <summary>Number of objects currently referenced by a Lua userdata.</summary>
    public int Count => _slotOf.Count;

    /// <summary>Creates the weak cache table in the registry; canDie tells, once per object, whether it could ever read as destroyed.</summary>
    public void Init(IntPtr l, Func<object, bool> canDie)
    {
        _canDie = canDie;
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        LuaStrings.Push(l, "__mode");
        LuaStrings.Push(l, "v");
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_setmetatable(l, -2);
        _cacheRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Pushes the userdata of obj, creating it with the given metatable when Lua has none.</summary>
    public void Push(IntPtr l, object obj, int metatableRef)
    {
        if (_slotOf.TryGetValue(obj, out var slot))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
            LuaApi.lua_rawgeti(l, -1, slot);
            if (LuaApi.lua_type(l, -1) == LuaApi.TUserdata)
            {
                LuaApi.lua_remove(l, -2);
                return;
            }

            LuaApi.lua_settop(l, -3);
        }

        // Allocate first: the allocation may run a collection whose __gc handlers free slots.
        var box = (int*)LuaApi.lua_newuserdata(l, BlockSize);
        slot = AllocSlot(obj);
        box[0] = Magic;
        box[1] = slot;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, metatableRef);
        LuaApi.lua_setmetatable(l, -2);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_rawseti(l, -2, slot);
        LuaApi.lua_settop(l, -2);
    }

    /// <summary>The object behind a userdata of ours at idx, or null for anything else.</summary>
    public object? Get(IntPtr l, int idx)
    {
        var slot = SlotAt(l, idx);
        return slot > 0 ? _objects[slot] : null;
    }

    /// <summary>The object in a slot read from a block not yet known to be ours: null for a slot out of range.</summary>
    public object? AtChecked(int slot) => (uint)slot < (uint)_objects.Length ? _objects[slot] : null;

    /// <summary>The object in a slot (a block's second word), or null.</summary>
    public object? At(int slot) => _objects[slot];

    /// <summary>Decides again, for every object Lua holds, whether it could read as destroyed (the host's test changed).</summary>
    public void RecheckMayDie()
    {
        for (var i = 1; i < _next; i++)
        {
            _mayDie[i] = _objects[i] is { } o && _canDie(o);
        }
    }

    /// <summary>Whether the object in a slot could ever read as destroyed.</summary>
    public bool MayDie(int slot) => _mayDie[slot];

    /// <summary>The object behind a userdata block the shim has already checked (null block: null).</summary>
    public object? FromBlock(int* block) => block == null ? null : _objects[block[1]];

    /// <summary>The slot of a userdata of ours at idx, or 0.</summary>
    public static int SlotAt(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.TUserdata || LuaApi.lua_objlen(l, idx) != BlockSize)
        {
            return 0;
        }

        var box = (int*)LuaApi.lua_touserdata(l, idx);
        return box[0] == Magic ? box[1] : 0;
    }

    /// <summary>Called from __gc with slot 1 the finalized userdata: frees its slot and unmarks the block.</summary>
    public void Release(IntPtr l)
    {
        var slot = SlotAt(l, 1);
        if (slot > 0)
        {
            // A finalized userdata can still be reached (5.1 keeps it in weak-valued tables);
            // unmarked, it can no longer reach whatever object reuses the slot.
            ((int*)LuaApi.lua_touserdata(l, 1))[0] = 0;
            Release(slot);
        }
    }

    /// <summary>Frees a slot: the userdata of this slot is gone.</summary>
    private void Release(int slot)
    {
        if (slot <= 0 || slot >= _next)
        {
            return;
        }

        var obj = _objects[slot];
        if (obj == null)
        {
            return;
        }

        _objects[slot] = null;
        _free.Push(slot);
        if (_slotOf.TryGetValue(obj, out var current) && current == slot)
        {
            _slotOf.Remove(obj);
        }
    }

    /// <summary>Forgets every object (the state is closing).</summary>
    public void Clear()
    {
        _slotOf.Clear();
        _free.Clear();
        Array.Clear(_objects);
        _next = 1;
    }

    private int AllocSlot(object obj)
    {
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
        }
        else
        {
            slot = _next++;
            if (slot >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _mayDie, _objects.Length);
            }
        }

        _objects[slot] = obj;
        _mayDie[slot] = _canDie(obj);
        _slotOf[obj] = slot;
        return slot;
    }
}
