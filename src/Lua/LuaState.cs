using System.Collections.Concurrent;
using System.Reflection;
using Rookery.Lua.Binding;
using Rookery.Lua.Interop;
using Rookery.Lua.Loading;
using Rookery.Lua.Modules;

namespace Rookery.Lua;

/// <summary>A LuaJIT state with the native modules, the script loader, the binding layer and the prelude.</summary>
/// <remarks>
/// Use it from one thread only (the engine's main thread); calls from another thread throw.
/// Everything that enters Lua from here is protected: a Lua error comes back as a
/// <see cref="LuaException"/>, never as a native unwind through managed frames.
/// </remarks>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Chunk name used by <see cref="DoString"/> unless another is given.</summary>
    public const string DoStringChunkName = "DoString";

    private readonly IntPtr _main;
    private readonly int _ownerThread;
    private readonly Action<LuaLogLevel, string> _log;
    private readonly LuaStateOptions _options;
    private readonly List<int> _callbackIds = [];
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<string> _loadedModules = [];
    private readonly List<string> _missingModules = [];
    private readonly Queue<Action> _whenIdle = new();
    private IntPtr _l;
    private bool _disposed;
    private int _luaDepth;
    private int _fastDepth;
    private bool _runningIdle;

    /// <summary>Creates the state: standard libraries, native modules, cjson in package.loaded, loader hooks, prelude.</summary>
    public LuaState(LuaStateOptions? options = null)
    {
        _options = options ?? new LuaStateOptions();
        _log = _options.Log ?? ((_, _) => { });
        _ownerThread = Environment.CurrentManagedThreadId;
        LuaApi.EnsureLoaded();
        _main = LuaApi.rk_newstate();
        if (_main == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot create a Lua state (out of memory)");
        }

        _l = _main;
        Loader = new LuaScriptLoader(_options.PackageFolder, _options.PackageReader);
        Objects.Init(_main, MayDie);
        GcCallbackId = AddCallback(new FunctionCallback(this, OnGc));
        EqCallbackId = AddCallback(new FunctionCallback(this, OnEq));
        ToStringCallbackId = AddCallback(new FunctionCallback(this, OnToString));
        LuaValueTypes.EnsureBuiltIns();

        OpenLibs();
        OpenCJson();
        LuaApi.lua_settop(_main, 0);
        InstallGlobalResolver();
        RunPrelude();
        Profiler = _options.ProfilerClock is { } clock ? new LuaProfiler(clock.Now, clock.TicksPerSecond) : new LuaProfiler();
        RegisterProfiler();
        Modules.RuntimeModules.Install(this);
        CheckJit();
    }

    /// <summary>False when LuaJIT's compiler was switched off because it could not place machine code.</summary>
    public bool JitEnabled { get; private set; } = true;

    // LuaJIT places compiled code within reach of its own library. When the process has already taken that
    // address range (the .NET runtime reserves large blocks), every hot loop retries and fails to compile,
    // which makes all Lua code many times slower. A warm-up loop tells: without a trace, run interpreted.
    private void CheckJit()
    {
        const string probe = """
            local ok, jit = pcall(require, "jit")
            if not ok or not jit.status() then return true end
            local util = require "jit.util"
            local n = 0
            for i = 1, 1000 do n = n + i end
            if util.traceinfo(1) then return true end
            jit.off()
            jit.flush()
            return false
            """;
        try
        {
            if (DoString(probe, "jit-probe") is [false, ..])
            {
                JitEnabled = false;
                _log(LuaLogLevel.Warning, "[LuaState] LuaJIT could not place compiled code near its library (that address range is taken); scripts run in the interpreter");
            }
        }
        catch (LuaException e)
        {
            _log(LuaLogLevel.Warning, "[LuaState] the JIT probe failed: " + e.Message);
        }
    }

    private readonly LuaLiveness _liveness = new();

    /// <summary>Tells the layer which native objects can be destroyed and how to tell (the engine's objects); such objects cross as nil both ways.</summary>
    /// <remarks>The layer knows no engine: the host says what "destroyed" means. <see cref="ILuaLiveness"/> objects need no test.</remarks>
    public void SetDestroyedTest<T>(Func<T, bool> isDestroyed)
        where T : class
    {
        _liveness.SetTest(isDestroyed);
        Objects.RecheckMayDie();
    }

    /// <summary>True when scripts must see obj as nil.</summary>
    internal bool IsDead(object? obj) => _liveness.IsDead(obj);

    /// <summary>True when obj could ever read as destroyed (decided once, when Lua first sees it).</summary>
    internal bool MayDie(object obj) => _liveness.MayDie(obj);

    /// <summary>The samples scripts take with the global Profiler table.</summary>
    public LuaProfiler Profiler { get; }

    /// <summary>The script loader behind require, dofile, loadfile and <see cref="DoFile"/>.</summary>
    public LuaScriptLoader Loader { get; }

    /// <summary>True once the state has been closed.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>True while a call from native code into this state's Lua code has not returned yet.</summary>
    public bool IsRunningLua => _luaDepth > 0;

    /// <summary>Runs the action now when no Lua code is running, else right after the outermost call into Lua returns.</summary>
    /// <remarks>Closing or replacing the state from inside a callback must wait here: Lua frames still run on it.</remarks>
    public void WhenLuaIdle(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_luaDepth > 0 || _runningIdle)
        {
            _whenIdle.Enqueue(action);
            return;
        }

        action();
    }

    /// <summary>Native modules opened at creation.</summary>
    public IReadOnlyList<string> LoadedModules => _loadedModules;

    /// <summary>Native modules that were not found (each logged once as a warning).</summary>
    public IReadOnlyList<string> MissingModules => _missingModules;

    /// <summary>Lua memory in use, in kilobytes.</summary>
    public int MemoryKilobytes
    {
        get
        {
            var l = BeginCall();
            var kb = 0;
            return LuaApi.rk_pgc(l, LuaApi.GcCount, 0, &kb) == 0 ? kb : Pop(l, -1);
        }
    }

    /// <summary>Number of native objects Lua currently holds a userdata for.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>The raw lua_State* of the main thread, for native code that registers C functions.</summary>
    public IntPtr Handle => _main;

    internal ObjectTable Objects { get; } = new();

    internal int GcCallbackId { get; }

    internal int EqCallbackId { get; }

    internal int ToStringCallbackId { get; }

    /// <summary>Adds a script search folder (absolute; "\" becomes "/"; duplicates are ignored).</summary>
    public void AddSearchPath(string folder) => Loader.AddSearchPath(folder);

    /// <summary>Writes a line to the log sink.</summary>
    public void Log(LuaLogLevel level, string message) => _log(level, message);

    /// <summary>Runs a script file found through the search folders; returns its results.</summary>
    /// <exception cref="LuaException">The file is missing, does not compile or fails; also logged as an error.</exception>
    public object?[] DoFile(string fileName)
    {
        var l = BeginCall();
        var top = LuaApi.lua_gettop(l);
        var path = Loader.FindFile(fileName, isModule: false);
        if (path == null)
        {
            throw Logged(new LuaException($"cannot find Lua file '{fileName}' in the search folders ({string.Join(";", Loader.SearchPatterns)})"));
        }

        var error = LoadFile(l, path);
        if (error != null)
        {
            throw Logged(new LuaException(error));
        }

        return RunLoaded(l, top);
    }

    /// <summary>Runs a chunk of Lua source; returns its results.</summary>
    /// <exception cref="LuaException">The chunk does not compile or fails; also logged as an error.</exception>
    public object?[] DoString(string chunk, string chunkName = DoStringChunkName)
    {
        var l = BeginCall();
        var top = LuaApi.lua_gettop(l);
        var bytes = System.Text.Encoding.UTF8.GetBytes(chunk);
        var error = LoadBuffer(l, bytes, "=" + chunkName);
        if (error != null)
        {
            throw Logged(new LuaException(error));
        }

        return RunLoaded(l, top);
    }

    /// <summary>A handle to the function at a global name or dotted path ("Game.OnPause"), or null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        var l = BeginCall();
        var top = LuaApi.lua_gettop(l);

        // The lookup may run __index metamethods: Lua code is on the stack meanwhile.
        EnterLua();
        try
        {
            return PushPath(l, path) && LuaApi.lua_type(l, -1) == LuaApi.TFunction ? new LuaFunction(this, l, -1) : null;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
            LeaveLua();
        }
    }

    /// <summary>The value at a global name or dotted path, as a natural .NET value (null when absent).</summary>
    public object? GetGlobal(string path)
    {
        var l = BeginCall();
        var top = LuaApi.lua_gettop(l);
        EnterLua();
        try
        {
            return PushPath(l, path) ? LuaMarshal.ToNatural(this, l, LuaApi.lua_gettop(l)) : null;
        }
        finally
        {
            LuaApi.lua_settop(l, top);
            LeaveLua();
        }
    }

    /// <summary>Sets a global (or a dotted path; missing tables on the way are created).</summary>
    public void SetGlobal(string path, object? value)
    {
        var l = BeginCall();
        var top = LuaApi.lua_gettop(l);
        var dot = path.LastIndexOf('.');
        PushNamespace(l, dot < 0 ? "" : path[..dot]);
        LuaStrings.Push(l, path[(dot + 1)..]);
        LuaMarshal.PushObject(this, l, value);
        var status = LuaApi.rk_psettable(l, top + 1);
        var error = status == 0 ? null : LuaStrings.Read(l, -1);
        LuaApi.lua_settop(l, top);
        if (error != null)
        {
            throw new LuaException(error);
        }
    }

    /// <summary>A new empty Lua table.</summary>
    public LuaTable NewTable()
    {
        var l = BeginCall();
        LuaApi.lua_createtable(l, 0, 0);
        var t = new LuaTable(this, l, -1);
        LuaApi.lua_settop(l, -2);
        return t;
    }

    /// <summary>Registers a plain C function (lua_CFunction) under a global name or dotted path.</summary>
    public void RegisterCFunction(string path, IntPtr cfunction)
    {
        var l = BeginCall();
        var top = LuaApi.lua_gettop(l);
        var dot = path.LastIndexOf('.');
        PushNamespace(l, dot < 0 ? "" : path[..dot]);
        LuaStrings.Push(l, path[(dot + 1)..]);
        LuaApi.lua_pushcclosure(l, cfunction, 0);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>Runs a full garbage collection (Lua finalizers run protected; a failing one is logged).</summary>
    public void FullGC()
    {
        var l = BeginCall();
        var ignored = 0;
        EnterLua();
        try
        {
            if (LuaApi.rk_pgc(l, LuaApi.GcCollect, 0, &ignored) != 0)
            {
                Log(LuaLogLevel.Error, "error in a Lua finalizer: " + LuaStrings.Read(l, -1));
                LuaApi.lua_settop(l, -2);
            }
        }
        finally
        {
            LeaveLua();
        }
    }

    /// <summary>Closes the state: every userdata is finalized, every handle stops being live.</summary>
    /// <remarks>Called while Lua code runs (from a callback), the close waits until the outermost call returns.</remarks>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        CheckThread();
        if (_luaDepth > 0)
        {
            WhenLuaIdle(Dispose);
            return;
        }

        LuaApi.lua_close(_main);
        _disposed = true;
        foreach (var id in _callbackIds)
        {
            CallbackTable.Remove(id);
        }

        _callbackIds.Clear();
        Objects.Clear();
    }

    /// <summary>Marks entry into a callback on thread l (a coroutine or the main thread); returns the previous one.</summary>
    internal IntPtr EnterCallback(IntPtr l)
    {
        var previous = _l;
        _l = l;
        return previous;
    }

    internal void LeaveCallback(IntPtr previous) => _l = previous;

    /// <summary>Marks a call from native code into Lua; pair with <see cref="LeaveLua"/> once the stack is no longer used.</summary>
    internal void EnterLua() => _luaDepth++;

    /// <summary>Ends a call into Lua; when it was the outermost one, runs what waited for Lua to be idle.</summary>
    internal void LeaveLua()
    {
        if (--_luaDepth > 0 || _runningIdle || _whenIdle.Count == 0)
        {
            return;
        }

        _runningIdle = true;
        try
        {
            while (_whenIdle.TryDequeue(out var action))
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    // This runs in the finally of the call that returned: an escaping exception would replace its own.
                    Log(LuaLogLevel.Error, "[LuaState] a step deferred until Lua returned failed: " + e.Message);
                }
            }
        }
        finally
        {
            _runningIdle = false;
        }
    }

    /// <summary>True when l is already the thread calls go to: a callback on it has nothing to mark or restore.</summary>
    internal bool IsCurrentThread(IntPtr l) => _l == l;

    /// <summary>Marks the start of a fast (FFI) accessor call; false when the state cannot take one.</summary>
    internal bool EnterFast()
    {
        if (_disposed)
        {
            return false;
        }

        if (_fastDepth++ == 0)
        {
            FastRefused = false;
        }

        return true;
    }

    internal void LeaveFast() => _fastDepth--;

    /// <summary>True once the running FFI accessor tried to call into Lua: its result is not used.</summary>
    internal bool FastRefused { get; private set; }

    /// <summary>The object of a userdata block as T for a fast accessor; throws (the accessor then gives up) when it is not a live T.</summary>
    internal T FastSelf<T>(nint block)
    {
        var b = (int*)block;
        if (b != null && b[0] == ObjectTable.Magic && Objects.AtChecked(b[1]) is T self && (!Objects.MayDie(b[1]) || !IsDead(self)))
        {
            return self;
        }

        throw FastPathMissedException.Instance;
    }

    /// <summary>The thread to call on (the running coroutine inside callbacks); releases dropped handles.</summary>
    internal IntPtr BeginCall()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(LuaState));
        }

        CheckThread();
        if (_fastDepth > 0)
        {
            // Under an FFI accessor the Lua stack is not in a state the C API may touch; the accessor
            // gives up (even if the member catches this) and its general path runs the member again,
            // where calling Lua is fine.
            FastRefused = true;
            throw new InvalidOperationException("a fast accessor cannot call into Lua");
        }

        while (_pendingUnrefs.TryDequeue(out var r))
        {
            LuaApi.luaL_unref(_main, LuaApi.RegistryIndex, r);
        }

        return _l;
    }

    internal int AddCallback(LuaCallback callback)
    {
        var id = CallbackTable.Add(callback);
        _callbackIds.Add(id);
        return id;
    }

    internal void Unref(int reference)
    {
        if (_disposed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == _ownerThread && _fastDepth == 0)
        {
            LuaApi.luaL_unref(_main, LuaApi.RegistryIndex, reference);
        }
        else
        {
            _pendingUnrefs.Enqueue(reference);
        }
    }

    internal void QueueUnref(int reference)
    {
        if (!_disposed)
        {
            _pendingUnrefs.Enqueue(reference);
        }
    }

    /// <summary>The native object at idx, or null (not ours, or destroyed).</summary>
    internal object? ObjectAt(IntPtr l, int idx)
    {
        var obj = Objects.Get(l, idx);
        return IsDead(obj) ? null : obj;
    }

    /// <summary>The object a member is called on (stack index 1), as T (compiled invokers call this; frame may be zero).</summary>
    internal T SelfAs<T>(IntPtr l, nint frame)
    {
        if (frame != 0 && ((CallFrame*)frame)->Self is var block && block != null)
        {
            // The common call: an object that can never be destroyed needs no liveness test.
            var slot = block[1];
            if (Objects.At(slot) is T self && (!Objects.MayDie(slot) || !IsDead(self)))
            {
                return self;
            }
        }
        else if (Objects.Get(l, 1) is T self && !IsDead(self))
        {
            return self;
        }

        return (T)SelfAt(l, typeof(T));
    }

    /// <summary>The object a member is called on (stack index 1), checked against the declaring type.</summary>
    internal object SelfAt(IntPtr l, Type declaring)
    {
        var obj = Objects.Get(l, 1);
        if (IsDead(obj))
        {
            throw new InvalidOperationException($"the {declaring.Name} has been destroyed");
        }

        if (obj == null || !declaring.IsInstanceOfType(obj))
        {
            throw new InvalidOperationException($"{declaring.Name} object expected, got {(obj == null ? LuaMarshal.TypeName(l, 1) : obj.GetType().Name)} (call members with ':')");
        }

        return obj;
    }

    /// <summary>The layer's own globals beside the logger the prelude defines: Profiler.BeginSample(name), EndSample(), Report(), Reset().</summary>
    private void RegisterProfiler()
    {
        RegisterFunction("Profiler.BeginSample", (Action<string>)Profiler.BeginSample);
        RegisterFunction("Profiler.EndSample", (Action)Profiler.EndSample);
        RegisterFunction("Profiler.Report", (Func<string>)Profiler.Report);
        RegisterFunction("Profiler.Reset", (Action)Profiler.Reset);
    }

    private static void PushGlobals(IntPtr l) => LuaApi.lua_pushvalue(l, LuaApi.GlobalsIndex);

    private static int Pop(IntPtr l, int result)
    {
        LuaApi.lua_settop(l, -2);
        return result;
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            throw new InvalidOperationException("a Lua state is used only on the thread that created it");
        }
    }

    private LuaException Logged(LuaException e)
    {
        Log(LuaLogLevel.Error, e.Message);
        ReportScriptError(e);
        return e;
    }

    private object?[] RunLoaded(IntPtr l, int top)
    {
        EnterLua();
        try
        {
            if (LuaApi.rk_pcall(l, 0, LuaApi.MultRet) != 0)
            {
                var text = LuaStrings.Read(l, -1) ?? "(error object is not a string)";
                LuaApi.lua_settop(l, top);
                throw Logged(ErrorFromHandler(text));
            }

            var n = LuaApi.lua_gettop(l) - top;
            var results = new object?[n];
            for (var i = 0; i < n; i++)
            {
                results[i] = LuaMarshal.ToNatural(this, l, top + 1 + i);
            }

            LuaApi.lua_settop(l, top);
            return results;
        }
        finally
        {
            LeaveLua();
        }
    }

    /// <summary>Pushes the value at a dotted path from the globals (protected lookups); false when a step is not a table.</summary>
    private bool PushPath(IntPtr l, string path)
    {
        PushGlobals(l);
        foreach (var part in path.Split('.'))
        {
            if (LuaApi.lua_type(l, -1) is not (LuaApi.TTable or LuaApi.TUserdata))
            {
                return false;
            }

            LuaStrings.Push(l, part);
            if (LuaApi.rk_pgettable(l, -2) != 0)
            {
                Log(LuaLogLevel.Error, $"error looking up '{path}': {LuaStrings.Read(l, -1)}");
                return false;
            }

            LuaApi.lua_remove(l, -2);
        }

        return LuaApi.lua_type(l, -1) != LuaApi.TNil;
    }

    private void OpenLibs()
    {
        foreach (var (name, open) in NativeModules.OpenedAtCreation)
        {
            if (OpenModule(name, open))
            {
                // Like require would: package.loaded[name] = result, unless the module set it itself
                // (socket.core registers itself as "socket" only).
                var result = LuaApi.lua_gettop(_main);
                LuaStrings.Push(_main, "_LOADED");
                LuaApi.lua_rawget(_main, LuaApi.RegistryIndex);
                LuaStrings.Push(_main, name);
                LuaApi.lua_rawget(_main, -2);
                var absent = LuaApi.lua_type(_main, -1) == LuaApi.TNil;
                LuaApi.lua_settop(_main, -2);
                if (absent && LuaApi.lua_type(_main, result) == LuaApi.TTable)
                {
                    LuaStrings.Push(_main, name);
                    LuaApi.lua_pushvalue(_main, result);
                    LuaApi.lua_rawset(_main, -3);
                }

                LuaApi.lua_settop(_main, result);
            }
        }
    }

    private void OpenCJson()
    {
        // require "cjson" / "cjson.safe" find these in package.loaded without any file search.
        LuaStrings.Push(_main, "_LOADED");
        LuaApi.lua_rawget(_main, LuaApi.RegistryIndex);
        var loaded = LuaApi.lua_gettop(_main);
        foreach (var (name, open) in new[] { ("cjson", "luaopen_cjson"), ("cjson.safe", "luaopen_cjson_safe") })
        {
            if (OpenModule(name, open, "cjson"))
            {
                LuaStrings.Push(_main, name);
                LuaApi.lua_insert(_main, -2);
                LuaApi.lua_rawset(_main, loaded);
            }
        }
    }

    private bool OpenModule(string name, string openFunction, string? library = null)
    {
        var open = NativeModules.Find(library ?? name, openFunction, _options);
        if (open == IntPtr.Zero)
        {
            _missingModules.Add(name);
            Log(LuaLogLevel.Warning, $"[LuaState] Lua module '{name}' not found ({openFunction}); skipped");
            return false;
        }

        var cname = LuaStrings.CString(name);
        fixed (byte* p = cname)
        {
            if (LuaApi.rk_openmodule(_main, open, p) != 0)
            {
                Log(LuaLogLevel.Error, $"[LuaState] opening Lua module '{name}' failed: {LuaStrings.Read(_main, -1)}");
                LuaApi.lua_settop(_main, -2);
                _missingModules.Add(name);
                return false;
            }
        }

        _loadedModules.Add(name);
        return true;
    }
}
