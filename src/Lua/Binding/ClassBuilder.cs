/*
 * Turns a .NET type into Lua tables that scripts can use. Build creates seven tables on the Lua
 * stack and lets AddMethods, AddAccessors and AddConstructor fill them, or writes plain numbers
 * for an enum. It then wires the metatables, merges the tables with CopyInto and keeps the class
 * table and the instance metatable as registry refs. Methods and constructors become MethodGroup
 * callbacks that hold their overloads, while properties and fields become AccessorCallback ids.
 * The order of the merges decides which member wins a name clash.
 */
using System.Reflection;
using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>Builds the Lua side of a registered class from its public members, by reflection, once.</summary>
/// <remarks>
/// Instance metatable: __index looks the key up in one members table holding methods (as closures)
/// and property getters (as callback ids the shim calls directly, without a closure call);
/// __newindex goes to the setters table. The class table holds static methods, constants,
/// enum values and New, and has its own metatable for static properties.
/// </remarks>
internal static unsafe class ClassBuilder
{
    /// <summary>
    /// FlattenHierarchy adds the public static members of base classes; inherited instance members
    /// are found without it.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Leaves the Lua stack at the height it found. The result holds registry refs, not stack
    /// positions, so it stays valid after the call.
    /// </summary>
    public static ClassBinding Build(LuaState state, IntPtr l, Type type, string luaName, bool constructible, bool lazy)
    {
        // Takes the part after the last dot: "Game.Button" gives "Button". Without a dot
        // LastIndexOf returns -1, so the slice starts at 0 and keeps the whole name.
        var display = luaName.Length > 0 ? luaName[(luaName.LastIndexOf('.') + 1)..] : type.Name;
        var members = new List<LuaMemberInfo>();
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 16);

        // Stack layout while building: 1 metatable, 2 members, 3 getters, 4 setters,
        // 5 class table, 6 static getters, 7 static setters (relative to top).
        for (var i = 0; i < 7; i++)
        {
            LuaApi.lua_createtable(l, 0, 4);
        }

        // Gives absolute indices, which stay right while keys and values are pushed on top. With
        // top at 3, the class table (5) is at index 8.
        int Abs(int rel) => top + rel;

        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
            {
                // Enum values become Lua numbers, so scripts see plain numbers and not enum
                // objects.
                var value = Convert.ToDouble(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture);
                LuaStrings.Push(l, name);
                LuaApi.lua_pushnumber(l, value);
                LuaApi.lua_rawset(l, Abs(5));
                members.Add(new LuaMemberInfo(name, "value", value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        else
        {
            AddMethods(state, l, type, display, Abs(2), Abs(5), members);
            AddAccessors(state, l, type, display, Abs(3), Abs(4), Abs(5), Abs(6), Abs(7), members);
            if (constructible)
            {
                AddConstructor(state, l, type, display, Abs(5), members);
            }
        }

        // Instance metatable.
        var mt = Abs(1);
        var typeName = luaName.Length > 0 ? luaName : type.FullName ?? type.Name;
        var nameBytes = LuaStrings.CString(typeName);
        LuaStrings.Push(l, "__index");
        // The members table is still incomplete here. The merges further down add to the same
        // table, so lookups made after Build see those keys too.
        LuaApi.rk_pushindexer(l, Abs(2));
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
        LuaApi.rk_pushindexer(l, Abs(6));
        LuaApi.lua_rawset(l, cmt);
        LuaStrings.Push(l, "__newindex");
        fixed (byte* n = nameBytes)
        {
            LuaApi.rk_pushnewindexer(l, Abs(7), n, 1);
        }

        LuaApi.lua_rawset(l, cmt);
        // Leaves the new metatable on top, where lua_setmetatable takes it from and pops it.
        LuaApi.lua_settop(l, cmt);
        LuaApi.lua_setmetatable(l, Abs(5));

        // Static members are reachable through instances too (obj.StaticProp, obj.StaticMethod()),
        // and instance methods through the class (Class.Method(obj)).
        CopyInto(l, Abs(5), Abs(2));
        // Must run before the getters are merged into the members table. Otherwise the class table
        // would receive instance getter ids, and Class.Prop would give a raw id instead of a
        // value. Existing keys are kept, so on a name clash the static member stays on the class
        // and the instance method on the instance.
        CopyInto(l, Abs(2), Abs(5));
        CopyInto(l, Abs(6), Abs(3));

        // One lookup finds a method or a getter; methods win a name clash, as they did when looked up first.
        CopyInto(l, Abs(3), Abs(2));

        // luaL_ref pops the value it stores, so a copy is pushed. The registry then keeps the
        // table alive after the stack is reset.
        LuaApi.lua_pushvalue(l, Abs(5));
        var classRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_pushvalue(l, Abs(1));
        var metaRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);

        members.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new ClassBinding(type, luaName, metaRef, classRef, new LuaClassInfo(luaName, type, lazy, members));
    }

    private static void AddMethods(LuaState state, IntPtr l, Type type, string display, int instanceTable, int classTable, List<LuaMemberInfo> members)
    {
        // Special names leave out property accessors and operators. Methods declared by object are
        // dropped, but an override such as ToString has another declaring type and stays. Grouping
        // by name and staticness puts overloads behind one callback.
        var methods = type.GetMethods(Flags)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object) && Bindable(m))
            .GroupBy(m => (m.Name, m.IsStatic));
        foreach (var group in methods)
        {
            // The Lua index of the first real argument. For obj:Move(5) the object is at 1 and the
            // 5 at 2; a static method has no object, so its arguments start at 1.
            var first = group.Key.IsStatic ? 1 : 2;
            var overloads = group.Select(m => new Overload(state, m, first)).ToArray();
            var callback = new MethodGroup(state, display + "." + group.Key.Name, overloads, first);
            LuaStrings.Push(l, group.Key.Name);
            CallbackTable.Push(l, state.AddCallback(callback));
            LuaApi.lua_rawset(l, group.Key.IsStatic ? classTable : instanceTable);
            members.Add(new LuaMemberInfo(group.Key.Name, group.Key.IsStatic ? "static method" : "method",
                string.Join("; ", overloads.Select(o => o.Signature(group.Key.Name)))));
        }
    }

    private static void AddAccessors(LuaState state, IntPtr l, Type type, string display, int getters, int setters, int classTable, int staticGetters, int staticSetters, List<LuaMemberInfo> members)
    {
        foreach (var p in type.GetProperties(Flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(LuaHideAttribute)) || !BindableType(p.PropertyType))
            {
                continue;
            }

            // A non-public accessor counts as missing, so a property with a public get and a
            // private set is bound as read-only.
            var get = p.GetMethod is { IsPublic: true } ? p.GetMethod : null;
            var set = p.SetMethod is { IsPublic: true } ? p.SetMethod : null;
            var isStatic = (get ?? set)?.IsStatic ?? false;
            if (get != null)
            {
                AddAccessor(state, l, p.Name, InvokerCompiler.ForGetter(p), display, isStatic ? staticGetters : getters);
            }

            if (set != null)
            {
                AddAccessor(state, l, p.Name, InvokerCompiler.ForSetter(p), display, isStatic ? staticSetters : setters);
            }

            members.Add(new LuaMemberInfo(p.Name, isStatic ? "static property" : "property",
                $"{LuaTypeNames.Of(p.PropertyType)}, {(set == null ? "read-only" : get == null ? "write-only" : "read-write")}"));
        }

        foreach (var f in type.GetFields(Flags))
        {
            if (f.IsDefined(typeof(LuaHideAttribute)) || !BindableType(f.FieldType) || f.IsSpecialName)
            {
                continue;
            }

            // A const has no storage to read at run time, so its value is stored once in the class
            // table. For an enum constant the raw value is the underlying number.
            if (f.IsLiteral)
            {
                LuaStrings.Push(l, f.Name);
                LuaMarshal.PushObject(state, l, f.GetRawConstantValue());
                LuaApi.lua_rawset(l, classTable);
                members.Add(new LuaMemberInfo(f.Name, "constant", LuaTypeNames.Of(f.FieldType)));
                continue;
            }

            AddAccessor(state, l, f.Name, InvokerCompiler.ForGetter(f), display, f.IsStatic ? staticGetters : getters);
            if (!f.IsInitOnly)
            {
                AddAccessor(state, l, f.Name, InvokerCompiler.ForSetter(f), display, f.IsStatic ? staticSetters : setters);
            }

            members.Add(new LuaMemberInfo(f.Name, f.IsStatic ? "static field" : "field",
                $"{LuaTypeNames.Of(f.FieldType)}, {(f.IsInitOnly ? "read-only" : "read-write")}"));
        }
    }

    private static void AddAccessor(LuaState state, IntPtr l, string name, Invoker invoker, string display, int table)
    {
        var id = state.AddCallback(new AccessorCallback(state, invoker, display + "." + name));
        LuaStrings.Push(l, name);
        // The pointer-sized value is the callback id itself, not an address, and must not be
        // dereferenced.
        LuaApi.lua_pushlightuserdata(l, (void*)(nint)id);
        LuaApi.lua_rawset(l, table);
    }

    private static void AddConstructor(LuaState state, IntPtr l, Type type, string display, int classTable, List<LuaMemberInfo> members)
    {
        LuaCallback callback;
        string signature;
        // Reflection reports a static class as both abstract and sealed.
        if (type.IsAbstract && type.IsSealed)
        {
            // A static class: New gives a token that only prints as the class.
            callback = new FunctionCallback(state, l2 => LuaMarshal.Push<object>(state, l2, new StaticClassInstance(type)));
            signature = "New()";
        }
        else
        {
            var ctors = type.GetConstructors().Where(c => Bindable(c)).ToArray();
            // Without a usable public constructor the class gets no New. A struct that declares no
            // constructor also ends up here, because reflection lists none for it.
            if (ctors.Length == 0)
            {
                return;
            }

            var overloads = ctors.Select(c => new Overload(state, c, 1)).ToArray();

            callback = new MethodGroup(state, display + ".New", overloads, 1);
            signature = string.Join("; ", overloads.Select(o => o.Signature("New")));
        }

        LuaStrings.Push(l, "New");
        CallbackTable.Push(l, state.AddCallback(callback));
        LuaApi.lua_rawset(l, classTable);
        members.Add(new LuaMemberInfo("New", "constructor", signature));
    }

    /// <summary>
    /// One unsupported parameter or return type rejects the whole member: a TryGet with an out
    /// parameter is by-ref and is not bound. Constructors have no return type to check.
    /// </summary>
    private static bool Bindable(MethodBase m) =>
        !m.IsDefined(typeof(LuaHideAttribute)) &&
        m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && BindableType(p.ParameterType)) &&
        (m is not MethodInfo mi || (!mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer && BindableType(mi.ReturnType)));

    /// <summary>
    /// Excludes types that cannot be boxed or named as closed types, such as Span&lt;byte&gt;, raw
    /// pointers and open generics.
    /// </summary>
    private static bool BindableType(Type t) => !t.IsByRefLike && !t.IsPointer && !t.ContainsGenericParameters;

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
