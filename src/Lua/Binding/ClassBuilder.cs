using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>Builds the Lua side of a registered class in one state from its <see cref="ClassPlan"/>.</summary>
/// <remarks>
/// Instance metatable: __index (a Lua function, which LuaJIT compiles into the calling trace) looks
/// the key up in the getters table (functions of the object) and then in the members table (methods
/// as closures, constants); __newindex goes to the setters table. The class table holds static methods, constants,
/// enum values and New, and has its own metatable for static properties.
/// </remarks>
internal static unsafe class ClassBuilder
{
    public static ClassBinding Build(LuaState state, IntPtr l, ClassPlan plan, string luaName, bool lazy)
    {
        var type = plan.Type;
        var display = luaName.Length > 0 ? luaName[(luaName.LastIndexOf('.') + 1)..] : type.Name;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 16);

        // Stack layout while building: 1 metatable, 2 members, 3 getters, 4 setters,
        // 5 class table, 6 static getters, 7 static setters (relative to top).
        for (var i = 0; i < 7; i++)
        {
            LuaApi.lua_createtable(l, 0, 4);
        }

        int Abs(int rel) => top + rel;

        foreach (var (name, value) in plan.Constants)
        {
            LuaStrings.Push(l, name);
            LuaMarshal.PushObject(state, l, value);
            LuaApi.lua_rawset(l, Abs(5));
        }

        foreach (var m in plan.Methods)
        {
            var callback = new MethodGroup(state, display + "." + m.Name, m.Overloads, m.IsStatic ? 1 : 2);
            LuaStrings.Push(l, m.Name);
            CallbackTable.Push(l, state.AddCallback(callback));
            LuaApi.lua_rawset(l, m.IsStatic ? Abs(5) : Abs(2));
        }

        foreach (var a in plan.Accessors)
        {
            if (a.Getter != null)
            {
                AddGetter(state, l, a, display, a.IsStatic ? 0 : Abs(1), a.IsStatic ? Abs(6) : Abs(3));
            }

            if (a.Setter != null)
            {
                AddSetter(state, l, a, display, a.IsStatic ? 0 : Abs(1), a.IsStatic ? Abs(7) : Abs(4));
            }
        }

        if (plan.IsStaticClassToken)
        {
            AddConstructor(state, l, new FunctionCallback(state, l2 => LuaMarshal.Push<object>(state, l2, new StaticClassInstance(type))), Abs(5));
        }
        else if (plan.Constructors != null)
        {
            AddConstructor(state, l, new MethodGroup(state, display + ".New", plan.Constructors, 1), Abs(5));
        }

        // Instance metatable.
        var mt = Abs(1);
        var typeName = luaName.Length > 0 ? luaName : type.FullName ?? type.Name;
        var nameBytes = LuaStrings.CString(typeName);
        LuaStrings.Push(l, "__index");
        LuaApi.rk_pushindexer(l, Abs(3), Abs(2));
        LuaApi.lua_rawset(l, mt);
        LuaStrings.Push(l, "__newindex");
        fixed (byte* n = nameBytes)
        {
            LuaApi.rk_pushnewindexer(l, Abs(4), n, 0);
        }

        LuaApi.lua_rawset(l, mt);
        SetCallback(l, mt, "__gc", state.GcCallbackId);
        SetCallback(l, mt, "__eq", state.EqCallbackId);
        SetCallback(l, mt, "__tostring", state.ToStringCallbackId);
        LuaStrings.Push(l, "__name");
        LuaStrings.Push(l, typeName);
        LuaApi.lua_rawset(l, mt);

        // Class table metatable: static properties; unknown keys are stored raw so scripts can extend it.
        LuaApi.lua_createtable(l, 0, 3);
        var cmt = LuaApi.lua_gettop(l);
        LuaStrings.Push(l, "__index");
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.rk_pushindexer(l, Abs(6), -1);
        LuaApi.lua_remove(l, -2);
        LuaApi.lua_rawset(l, cmt);
        LuaStrings.Push(l, "__newindex");
        fixed (byte* n = nameBytes)
        {
            LuaApi.rk_pushnewindexer(l, Abs(7), n, 1);
        }

        LuaApi.lua_rawset(l, cmt);
        LuaApi.lua_settop(l, cmt);
        LuaApi.lua_setmetatable(l, Abs(5));

        // Static members are reachable through instances too (obj.StaticProp, obj.StaticMethod()),
        // and instance methods through the class (Class.Method(obj)).
        CopyInto(l, Abs(5), Abs(2));
        CopyInto(l, Abs(2), Abs(5));
        CopyInto(l, Abs(6), Abs(3));

        // __index tries the getters first: a getter whose name a method or constant also has goes, so that
        // the method wins the clash.
        RemoveShadowed(l, Abs(3), Abs(2));

        LuaApi.lua_pushvalue(l, Abs(5));
        var classRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_pushvalue(l, Abs(1));
        var metaRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);

        return new ClassBinding(type, luaName, metaRef, classRef, new LuaClassInfo(luaName, type, lazy, plan.Members));
    }

    /// <summary>Stores getters[name] = function(self) returning the value; classMeta is the stack index of the instance metatable, 0 for a static member.</summary>
    private static void AddGetter(LuaState state, IntPtr l, ClassPlan.AccessorPlan a, string display, int classMeta, int table)
    {
        LuaStrings.Push(l, a.Name);
        var generalGetter = new AccessorCallback(state, a.Getter!, display + "." + a.Name);
        LuaApi.rk_pushgetter(l, state.AddCallback(generalGetter));
        if (a.FastGetter != null && state.FastCommon(l) is { } common)
        {
            var valueClass = LuaApi.NoRef;
            var maker = LuaApi.NoRef;
            if (FastAccessors.IsNumber(a.ValueType))
            {
                maker = common.Number;
            }
            else if (LuaValueTypes.TryGet(a.ValueType, out var converter) && state.FastFieldMakers(l, converter) is { } makers)
            {
                maker = makers.Getter;
                valueClass = state.StructShape(converter).Metatable;
            }

            if (maker != LuaApi.NoRef)
            {
                // FFI getter wrapping the general one, which runs whenever the FFI call gives up
                var general = LuaApi.lua_gettop(l);
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, maker);
                LuaApi.lua_pushnumber(l, state.AddCallback(new FastAccessorCallback(state, a.FastGetter, generalGetter)));
                PushOrNil(l, classMeta);
                LuaApi.lua_pushvalue(l, general);
                var args = 3;
                if (valueClass != LuaApi.NoRef)
                {
                    LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, valueClass);
                    args++;
                }

                CallMaker(l, args);
                LuaApi.lua_remove(l, general);
            }
        }

        LuaApi.lua_rawset(l, table);
    }

    /// <summary>Stores setters[name] = function(self, key, value).</summary>
    private static void AddSetter(LuaState state, IntPtr l, ClassPlan.AccessorPlan a, string display, int classMeta, int table)
    {
        LuaStrings.Push(l, a.Name);
        var generalSetter = new AccessorCallback(state, a.Setter!, display + "." + a.Name);
        CallbackTable.Push(l, state.AddCallback(generalSetter));
        if (a.FastSetter != null && !FastAccessors.IsNumber(a.ValueType) && LuaValueTypes.TryGet(a.ValueType, out var converter) &&
            state.FastFieldMakers(l, converter) is { } makers)
        {
            // a table value goes as its fields through the FFI; anything else, or a call that gives up, to the general setter
            var general = LuaApi.lua_gettop(l);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, makers.Setter);
            LuaApi.lua_pushnumber(l, state.AddCallback(new FastAccessorCallback(state, a.FastSetter, generalSetter)));
            PushOrNil(l, classMeta);
            LuaApi.lua_pushvalue(l, general);
            CallMaker(l, 3);
            LuaApi.lua_remove(l, general);
        }

        LuaApi.lua_rawset(l, table);
    }

    private static void PushOrNil(IntPtr l, int idx)
    {
        if (idx != 0)
        {
            LuaApi.lua_pushvalue(l, idx);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }
    }

    /// <summary>Calls the maker below its arguments on top; leaves the accessor it returns.</summary>
    private static void CallMaker(IntPtr l, int args)
    {
        if (LuaApi.rk_pcall(l, args, 1) != 0)
        {
            throw new InvalidOperationException("making a property accessor failed: " + LuaStrings.Read(l, -1));
        }
    }

    /// <summary>Removes from table from every string key that table over has.</summary>
    private static void RemoveShadowed(IntPtr l, int from, int over)
    {
        var shadowed = new List<string>();
        LuaApi.lua_pushnil(l);
        var more = 0;
        while (LuaApi.rk_pnext(l, from, &more) == 0 && more != 0)
        {
            LuaApi.lua_settop(l, -2);
            if (LuaApi.lua_type(l, -1) == LuaApi.TString)
            {
                LuaApi.lua_pushvalue(l, -1);
                LuaApi.lua_rawget(l, over);
                if (LuaApi.lua_type(l, -1) != LuaApi.TNil)
                {
                    shadowed.Add(LuaStrings.Read(l, -2)!);
                }

                LuaApi.lua_settop(l, -2);
            }
        }

        foreach (var name in shadowed)
        {
            LuaStrings.Push(l, name);
            LuaApi.lua_pushnil(l);
            LuaApi.lua_rawset(l, from);
        }
    }

    private static void AddConstructor(LuaState state, IntPtr l, LuaCallback callback, int classTable)
    {
        LuaStrings.Push(l, "New");
        CallbackTable.Push(l, state.AddCallback(callback));
        LuaApi.lua_rawset(l, classTable);
    }

    private static void SetCallback(IntPtr l, int table, string name, int callbackId)
    {
        LuaStrings.Push(l, name);
        CallbackTable.Push(l, callbackId);
        LuaApi.lua_rawset(l, table);
    }

    /// <summary>Copies every raw key of table from into table to that it does not have yet.</summary>
    private static void CopyInto(IntPtr l, int from, int to)
    {
        // A nil key starts the traversal. Both table indices must be absolute, because the stack
        // grows inside the loop.
        LuaApi.lua_pushnil(l);
        var more = 0;
        while (LuaApi.rk_pnext(l, from, &more) == 0 && more != 0)
        {
            // Looks the key up in the target with a copy, since the traversal still needs the
            // original. The result is popped again, leaving key and value on top.
            LuaApi.lua_pushvalue(l, -2);
            LuaApi.lua_rawget(l, to);
            var absent = LuaApi.lua_type(l, -1) == LuaApi.TNil;
            LuaApi.lua_settop(l, -2);
            if (absent && LuaApi.lua_type(l, -2) == LuaApi.TString)
            {
                // Turns key, value into key, key, value. The rawset takes the upper pair and
                // leaves one key for the next step.
                LuaApi.lua_pushvalue(l, -2);
                LuaApi.lua_insert(l, -2);
                LuaApi.lua_rawset(l, to);
            }
            else
            {
                // Drops the value only; the key must stay for the next step.
                LuaApi.lua_settop(l, -2);
            }
        }
    }
}
