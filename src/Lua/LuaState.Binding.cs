using System.Reflection;
using Rookery.Lua.Binding;
using Rookery.Lua.Interop;

namespace Rookery.Lua;

/// <summary>Class registration, namespaces and object marshalling of the state.</summary>
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, Registration> _registrations = [];
    private readonly Dictionary<string, Registration> _lazyByName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ClassBinding> _bindingFor = [];
    private readonly List<ClassBinding> _built = [];
    private StructShape?[] _structShapes = [];
    private readonly Dictionary<string, int> _namespaceResolvers = new(StringComparer.Ordinal);

    /// <summary>The member filter registrations without their own use, and classes bound on demand; null binds every public member not hidden.</summary>
    /// <remarks>A host sets it before registering, so that a type reached only through a returned object cannot widen the surface.</remarks>
    public LuaMemberFilter? MemberFilter { get; set; }

    /// <summary>Every class bound so far (registered eagerly, or built on first use), in build order.</summary>
    public IReadOnlyList<LuaClassInfo> Classes => _built.Select(b => b.Info).ToList();

    /// <summary>Every registration, built or not (lazy ones included), for the API document.</summary>
    public IReadOnlyList<LuaClassInfo> Registrations =>
        _registrations.Values.Select(r => Build(r).Info).Where(i => i.LuaName.Length > 0).OrderBy(i => i.LuaName, StringComparer.Ordinal).ToList();

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, (Type Type, LuaExportAttribute Export)[]> s_exports = new();

    /// <summary>Registers a .NET type under a dotted Lua name (see <see cref="LuaExportAttribute"/>).</summary>
    /// <param name="type">The type.</param>
    /// <param name="luaName">Its dotted Lua name.</param>
    /// <param name="constructible">Whether scripts get New.</param>
    /// <param name="lazy">Whether the class is built on first use of its name.</param>
    /// <param name="members">When given, only the members it chooses are bound; otherwise every public member not hidden.</param>
    public void Register(Type type, string luaName, bool constructible = false, bool lazy = false, LuaMemberFilter? members = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(luaName) || luaName.Split('.').Any(p => p.Length == 0))
        {
            throw new ArgumentException($"bad Lua name '{luaName}'", nameof(luaName));
        }

        BeginCall();
        var registration = new Registration(type, luaName, constructible, lazy, members ?? MemberFilter);
        _registrations[type] = registration;
        var dot = luaName.LastIndexOf('.');
        var ns = dot < 0 ? "" : luaName[..dot];
        if (lazy)
        {
            _lazyByName[luaName] = registration;
            var top = LuaApi.lua_gettop(_l);
            PushNamespace(_l, ns); // the namespace exists now so that its resolver can build the class later
            LuaApi.lua_settop(_l, top);
            return;
        }

        Build(registration);
    }

    /// <summary>Registers T under a dotted Lua name.</summary>
    public void Register<T>(string luaName, bool constructible = false, bool lazy = false, LuaMemberFilter? members = null) => Register(typeof(T), luaName, constructible, lazy, members);

    /// <summary>Registers every type of the assembly marked <see cref="LuaExportAttribute"/>; returns how many.</summary>
    public int RegisterExports(Assembly assembly)
    {
        // The attribute scan is the same for every state: done once per assembly.
        var exports = s_exports.GetOrAdd(assembly, static a => a.GetTypes()
            .Select(t => (Type: t, Export: t.GetCustomAttribute<LuaExportAttribute>(inherit: false)))
            .Where(e => e.Export != null)
            .Select(e => (e.Type, e.Export!))
            .ToArray());
        foreach (var (type, export) in exports)
        {
            Register(type, export.Name, export.New, export.Lazy);
        }

        return exports.Length;
    }

    /// <summary>Binds a delegate as a Lua function at a global name or dotted path (overloads: use a class).</summary>
    public void RegisterFunction(string path, Delegate function)
    {
        var l = BeginCall();
        var top = LuaApi.lua_gettop(l);
        var invoke = function.GetType().GetMethod("Invoke")!;
        var group = new MethodGroup(this, path, [Overload.For(invoke, 2)], 2);
        var id = AddCallback(new FunctionCallback(this, l2 => DelegateCall(l2, function, group)));
        var dot = path.LastIndexOf('.');
        PushNamespace(l, dot < 0 ? "" : path[..dot]);
        LuaStrings.Push(l, path[(dot + 1)..]);
        CallbackTable.Push(l, id);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Registers a Lua constructor for a native callback type: path(fn) returns a delegate of that type.</summary>
    public void RegisterDelegateConstructor(string path, Type delegateType)
    {
        var l = BeginCall();
        var top = LuaApi.lua_gettop(l);
        var id = AddCallback(new FunctionCallback(this, l2 =>
        {
            if (LuaApi.lua_type(l2, 1) != LuaApi.TFunction)
            {
                throw new InvalidOperationException($"{path} expects a function, got {LuaMarshal.TypeName(l2, 1)}");
            }

            PushUserdata(l2, LuaDelegateFactory.Create(delegateType, new LuaFunction(this, l2, 1)));
            return 1;
        }));
        var dot = path.LastIndexOf('.');
        PushNamespace(l, dot < 0 ? "" : path[..dot]);
        LuaStrings.Push(l, path[(dot + 1)..]);
        CallbackTable.Push(l, id);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Converts a value type to a Lua table with the metatable of a prelude class (e.g. "Color", fields r g b a).</summary>
    /// <remarks>The conversion is process-wide (<see cref="LuaValueTypes.Register{T}"/>): every state converts T alike.</remarks>
    public void RegisterStruct<T>(string luaClass, string[] fields, LuaStructWriter<T> write, LuaStructReader<T> read)
        where T : struct
    {
        BeginCall();
        LuaValueTypes.Register(luaClass, fields, write, read);
    }

    /// <summary>A value type's Lua side in this state: its field names as registry refs and its metatable (the prelude class table).</summary>
    internal StructShape StructShape(StructConverter converter)
    {
        var id = converter.Id;
        if ((uint)id < (uint)_structShapes.Length && _structShapes[id] is { } known && known.Metatable > 0)
        {
            return known;
        }

        if (id >= _structShapes.Length)
        {
            Array.Resize(ref _structShapes, Math.Max(LuaValueTypes.Count, id + 1));
        }

        var l = _main;
        var top = LuaApi.lua_gettop(l);
        var shape = _structShapes[id];
        if (shape == null)
        {
            var keys = new int[converter.Fields.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                LuaStrings.Push(l, converter.Fields[i]);
                keys[i] = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
            }

            shape = _structShapes[id] = new StructShape(keys);
        }

        // Before the class exists (a host class defined later), values go without a metatable and the lookup repeats.
        PushGlobals(l);
        LuaStrings.Push(l, converter.LuaClass);
        LuaApi.lua_rawget(l, -2);
        if (LuaApi.lua_type(l, -1) == LuaApi.TTable)
        {
            shape.Metatable = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }

        LuaApi.lua_settop(l, top);
        return shape;
    }

    private (int Fast, int Number)? _fastCommon;
    private bool _fastCommonTried;

    /// <summary>Registry refs of the FFI entry and of the maker of number getters, or null when properties keep the general path (no JIT, no FFI).</summary>
    internal (int Fast, int Number)? FastCommon(IntPtr l)
    {
        if (_fastCommonTried)
        {
            return _fastCommon;
        }

        _fastCommonTried = true;
        if (!JitEnabled)
        {
            return null; // interpreted, an FFI call costs more than the C API
        }

        _fastCommon = RunBindingChunk(l, FastAccessors.CommonCode, "the fast property accessors",
            static l => LuaApi.lua_pushlightuserdata(l, (void*)CallbackTable.FastDispatchPointer));
        return _fastCommon;
    }

    /// <summary>Registry refs of the makers of a value type's FFI getters and setters in this state, or null when its values keep the general path.</summary>
    internal (int Getter, int Setter)? FastFieldMakers(IntPtr l, StructConverter converter)
    {
        if (!FastAccessors.Fit(converter.Fields) || FastCommon(l) is not { } common)
        {
            return null;
        }

        var shape = StructShape(converter);
        if (shape.Metatable == LuaApi.NoRef)
        {
            return null; // no value class yet: the general path gives tables without a metatable
        }

        shape.Accessors ??= RunBindingChunk(l, FastAccessors.FieldsCode(converter.Fields), $"the fast accessors of {converter.LuaClass}",
            l => LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, common.Fast));
        return shape.Accessors;
    }

    /// <summary>
    /// Runs a chunk of the binding's own functions (errors under them are placed at the script's position) with
    /// the ffi module and the argument pushArgument pushes; registry refs of its two results, or null without ffi.
    /// </summary>
    private static (int First, int Second)? RunBindingChunk(IntPtr l, string code, string what, Action<IntPtr> pushArgument)
    {
        var top = LuaApi.lua_gettop(l);
        LuaStrings.Push(l, "_LOADED");
        LuaApi.lua_rawget(l, LuaApi.RegistryIndex);
        LuaStrings.Push(l, "ffi");
        LuaApi.lua_rawget(l, -2);
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            LuaApi.lua_settop(l, top);
            return null;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(code);
        fixed (byte* p = bytes)
        {
            if (LuaApi.rk_loadbinding(l, p, (nuint)bytes.Length) != 0)
            {
                var error = LuaStrings.Read(l, -1);
                LuaApi.lua_settop(l, top);
                throw new InvalidOperationException("a binding chunk does not compile: " + error);
            }
        }

        LuaApi.lua_pushvalue(l, top + 2);
        pushArgument(l);
        if (LuaApi.rk_pcall(l, 2, 2) != 0)
        {
            var message = LuaStrings.Read(l, -1);
            LuaApi.lua_settop(l, top);
            throw new InvalidOperationException($"{what} do not load: {message}");
        }

        var second = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        var first = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
        return (first, second);
    }

    /// <summary>Pushes a native object as its (unique) userdata.</summary>
    internal void PushUserdata(IntPtr l, object obj)
    {
        var binding = BindingFor(obj.GetType());
        Objects.Push(l, obj, binding.MetatableRef);
    }

    private ClassBinding BindingFor(Type type)
    {
        if (_bindingFor.TryGetValue(type, out var binding))
        {
            return binding;
        }

        // The nearest registered class in the base chain gives the metatable; a type with none
        // registered is bound on demand, nameless, with its public members.
        for (var t = type; t != null; t = t.BaseType)
        {
            if (_registrations.TryGetValue(t, out var r))
            {
                binding = Build(r);
                break;
            }
        }

        binding ??= Build(_registrations[type] = new Registration(type, "", false, false, MemberFilter));
        _bindingFor[type] = binding;
        return binding;
    }

    private ClassBinding Build(Registration r)
    {
        if (r.Binding != null)
        {
            return r.Binding;
        }

        var l = _l;
        var top = LuaApi.lua_gettop(l);
        r.Binding = ClassBuilder.Build(this, l, ClassPlan.For(r.Type, r.Constructible, r.Members), r.LuaName, r.Lazy);
        _built.Add(r.Binding);
        if (r.LuaName.Length > 0)
        {
            var dot = r.LuaName.LastIndexOf('.');
            PushNamespace(l, dot < 0 ? "" : r.LuaName[..dot]);
            LuaStrings.Push(l, r.LuaName[(dot + 1)..]);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, r.Binding.ClassTableRef);
            LuaApi.lua_rawset(l, -3);
        }

        LuaApi.lua_settop(l, top);
        return r.Binding;
    }

    /// <summary>Pushes the namespace table of a dotted path ("" is the globals), creating missing ones.</summary>
    private void PushNamespace(IntPtr l, string path)
    {
        PushGlobals(l);
        if (path.Length == 0)
        {
            return;
        }

        var walked = "";
        foreach (var part in path.Split('.'))
        {
            walked = walked.Length == 0 ? part : walked + "." + part;
            LuaStrings.Push(l, part);
            LuaApi.lua_rawget(l, -2);
            if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
            {
                LuaApi.lua_settop(l, -2);
                LuaApi.lua_createtable(l, 0, 4);
                SetResolver(l, walked);
                LuaStrings.Push(l, part);
                LuaApi.lua_pushvalue(l, -2);
                LuaApi.lua_rawset(l, -4);
            }

            LuaApi.lua_remove(l, -2);
        }
    }

    private void InstallGlobalResolver()
    {
        PushGlobals(_main);
        SetResolver(_main, "");
        LuaApi.lua_settop(_main, -2);
    }

    /// <summary>Gives the table on top a metatable whose __index builds lazily registered classes of that namespace.</summary>
    private void SetResolver(IntPtr l, string ns)
    {
        if (!_namespaceResolvers.TryGetValue(ns, out var id))
        {
            id = AddCallback(new FunctionCallback(this, l2 => ResolveLazy(l2, ns)));
            _namespaceResolvers[ns] = id;
        }

        LuaApi.lua_createtable(l, 0, 1);
        LuaStrings.Push(l, "__index");
        CallbackTable.Push(l, id);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_setmetatable(l, -2);
    }

    private int ResolveLazy(IntPtr l, string ns)
    {
        if (LuaApi.lua_type(l, 2) == LuaApi.TString)
        {
            var key = LuaStrings.Read(l, 2)!;
            if (_lazyByName.Remove(ns.Length == 0 ? key : ns + "." + key, out var r))
            {
                var binding = Build(r);
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, binding.ClassTableRef);
                return 1;
            }
        }

        LuaApi.lua_pushnil(l);
        return 1;
    }

    private int DelegateCall(IntPtr l, Delegate target, MethodGroup group)
    {
        // Put the delegate in slot 1 as the invoker's self, shifting the Lua arguments up by one;
        // the shifted stack no longer matches the entry frame, so the group reads it directly.
        PushUserdata(l, target);
        LuaApi.lua_insert(l, 1);
        return group.Invoke(l, null);
    }

    private int OnGc(IntPtr l)
    {
        try
        {
            Objects.Release(l);
        }
        catch (Exception e)
        {
            // A finalizer must never raise; note it and carry on.
            Log(LuaLogLevel.Error, "[LuaState] releasing a native object failed: " + e.Message);
        }

        return 0;
    }

    private int OnEq(IntPtr l)
    {
        var a = Objects.Get(l, 1);
        var b = Objects.Get(l, 2);
        LuaApi.lua_pushboolean(l, a != null && b != null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
        return 1;
    }

    private int OnToString(IntPtr l)
    {
        var obj = Objects.Get(l, 1);
        var text = obj switch
        {
            null => "null",
            _ when IsDead(obj) => $"{obj.GetType().Name} (destroyed)",
            _ => obj.ToString() ?? obj.GetType().Name,
        };
        LuaStrings.Push(l, text);
        return 1;
    }

    private sealed class Registration
    {
        public Registration(Type type, string luaName, bool constructible, bool lazy, LuaMemberFilter? members)
        {
            Members = members;
            Type = type;
            LuaName = luaName;
            Constructible = constructible;
            Lazy = lazy;
        }

        public Type Type { get; }

        public string LuaName { get; }

        public bool Constructible { get; }

        public bool Lazy { get; }

        public LuaMemberFilter? Members { get; }

        public ClassBinding? Binding { get; set; }
    }
}
