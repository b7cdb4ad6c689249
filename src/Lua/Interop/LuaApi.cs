/*
 * Binds native Lua to managed code by loading LuaJIT and then the shim and storing the address of
 * each needed export in a typed function pointer. The work is done in the static constructor,
 * which runs before the first use of a static field or method, so callers can invoke the pointers
 * directly; EnsureLoaded only picks the moment. LuaJIT must be loaded before its exports are
 * looked up, and the shim's call frame size is compared with CallFrame before the remaining shim
 * exports are resolved. The negative callback results and the CallFrame layout are a contract
 * shared with the shim, so both sides must change together.
 */
using System.Runtime.InteropServices;

namespace Rookery.Lua.Interop;

/// <summary>The Lua 5.1 C API of LuaJIT and the native shim, as function pointers resolved once.</summary>
/// <remarks>
/// Calls marked SuppressGCTransition neither allocate on the Lua heap nor call back, so they can
/// skip the GC transition; anything that may allocate (pushing strings, tables, closures) keeps it.
/// </remarks>
internal static unsafe class LuaApi
{
    /// <summary>
    /// A bare name without a folder, so dlopen finds it through the system's library search path.
    /// </summary>
    public const string LuaJitLibrary = "libluajit-5.1.so.2";
    public const string ShimLibrary = "librookery_luashim.so";

    /// <summary>
    /// Pseudo-indices are fixed by the Lua 5.1 ABI and lie far below any real stack index. Upvalues
    /// continue downwards from GlobalsIndex, see UpvalueIndex.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// Passed as a wanted result count, it keeps however many results the called function returns,
    /// so the caller has to compare the stack top before and after.
    /// </summary>
    public const int MultRet = -1;
    /// <summary>
    /// luaL_ref returns this for a nil value without storing anything in the table; luaL_unref
    /// ignores negative references, so both this and NoRef may be passed to it.
    /// </summary>
    public const int RefNil = -1;
    public const int NoRef = -2;

    /// <summary>
    /// lua_type gives this for an index past the top of the stack, which tells a missing argument
    /// from an explicit nil (0).
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;
    /// <summary>
    /// LuaJIT's own type tag for FFI cdata, absent from plain Lua 5.1. The tags do not run on from
    /// TThread: 9 is skipped.
    /// </summary>
    public const int TCData = 10;

    /// <summary>
    /// Statuses of loading and protected calls. Zero is success, and on these the error value is
    /// left on the stack.
    /// </summary>
    public const int ErrRun = 2;
    public const int ErrSyntax = 3;
    public const int ErrMem = 4;
    public const int ErrErr = 5;

    /// <summary>
    /// GcCount gives whole kilobytes and GcCountB the remaining bytes, so the heap size is count *
    /// 1024 + countB: 300 and 512 make 307712 bytes.
    /// </summary>
    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcCountB = 4;

    /// <summary>Managed callback results the shim turns into a Lua error.</summary>
    public const int RaiseWhere = -1;
    /// <summary>
    /// Negative like the other special results, so it cannot be taken for a number of pushed
    /// results, which is zero or more. A further status needs a value not used here and the same
    /// value in the shim.
    /// </summary>
    public const int RaiseAsIs = -2;

    /// <summary>Managed callback result: one number, left in <see cref="CallFrame.Ret"/>, which the shim pushes.</summary>
    public const int ReturnNumber = -3;

    /// <summary>
    /// Resolves all symbols during dlopen, so an unresolved function fails the load, not a later
    /// call.
    /// </summary>
    private const int RtldNow = 2;
    /// <summary>
    /// The value used by glibc on Linux; other systems number this flag differently.
    /// </summary>
    private const int RtldGlobal = 0x100;

    /// <summary>
    /// The handle is never released here: the pointers below lead into the loaded library and would
    /// dangle if it were unloaded.
    /// </summary>
    public static readonly IntPtr LuaJit;
    public static readonly IntPtr Shim;

    /// <summary>
    /// Closing a state runs pending __gc finalizers, which may call back into managed code, so this
    /// call must keep the GC transition.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> lua_close;
    /// <summary>
    /// While a call with SuppressGCTransition runs, the garbage collector cannot suspend the
    /// thread. Add the attribute only to short calls that do not block and cannot re-enter managed
    /// code.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> lua_gettop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushvalue;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_remove;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_insert;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_replace;
    /// <summary>
    /// Keeps the transition because growing the Lua stack can reallocate it.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_checkstack;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_type;
    /// <summary>
    /// Gives 0 for a value that is not convertible, so use lua_type when a real 0 has to be told
    /// apart.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double> lua_tonumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    /// <summary>
    /// Turns a number in the slot into a string in place, which allocates and would confuse a table
    /// traversal if the slot held its key. The returned bytes belong to Lua and are valid only
    /// while the string is reachable, so copy them before popping it.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> lua_tolstring;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint> lua_objlen;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*> lua_touserdata;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*> lua_topointer;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> lua_pushnil;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> lua_pushnumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_pushboolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void*, void> lua_pushlightuserdata;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void> lua_pushlstring;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> lua_pushcclosure;
    /// <summary>
    /// Replaces the key on top of the stack with the value. Raw access runs no metamethods and so
    /// no script code, which is what allows the suppressed transition.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawget;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> lua_rawgeti;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawset;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_rawseti;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_createtable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, void*> lua_newuserdata;
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_getmetatable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_setmetatable;
    /// <summary>
    /// Pops the value from the stack and stores it in the table at the given index, returning its
    /// integer key. The value stays alive until luaL_unref is called with the same table and key.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer;
    /// <summary>
    /// The new thread is also pushed on the parent's stack and is subject to Lua's garbage
    /// collection, so it must stay referenced while its pointer is in use.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr> lua_newthread;

    /// <summary>
    /// The argument is a native-callable cdecl pointer, not a delegate, so the managed side must
    /// supply a static method marked UnmanagedCallersOnly. No exception may leave that method into
    /// native frames.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, CallFrame*, int>, void> rk_set_dispatch;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr> rk_newstate;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> rk_pushcallback;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> rk_pushindexer;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> rk_pushgetter;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, int> rk_loadbinding;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, void> rk_pushnewindexer;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> rk_pcall;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> rk_pgettable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> rk_psettable;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> rk_ptostring;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int*, int> rk_pnext;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, int> rk_pequal;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*, int> rk_openmodule;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, long, int, int> rk_pushint64;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long*, int> rk_toint64;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, int> rk_pgc;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, double*, void> rk_pushfields;
    /// <summary>
    /// Unlike rk_pushfields, this skips the GC transition, so its native side must stay free of
    /// allocation and callbacks.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int*, double*, void> rk_readfields;

    /// <summary>Plain C functions of the shim (benchmark baseline and error tests).</summary>
    public static readonly IntPtr BenchAdd3;
    /// <summary>
    /// Kept as a raw address, not a typed pointer, which is the form lua_pushcclosure takes for its
    /// function.
    /// </summary>
    public static readonly IntPtr TestRaise;

    /// <summary>
    /// A failure in here reaches the caller as a TypeInitializationException with the real cause
    /// inside, and the runtime does not run the constructor again, so later uses fail the same way
    /// until the process restarts. Reading only the constants does not trigger it.
    /// </summary>
    static LuaApi()
    {
        // RTLD_GLOBAL so that the Debian Lua modules, which do not link LuaJIT themselves, find the
        // C API when they are loaded after it.
        LuaJit = dlopen(LuaJitLibrary, RtldNow | RtldGlobal);
        // dlopen reports failure by a zero handle, and the reason must be fetched before another
        // dl call replaces it.
        if (LuaJit == IntPtr.Zero)
        {
            throw new DllNotFoundException($"cannot load {LuaJitLibrary}: {DlError()} (install libluajit-5.1-2)");
        }

        Shim = LoadShim();

        // A missing export throws in Lua(), so no pointer is left null once the constructor
        // completes. The compiler checks each cast against its field but nothing checks either
        // against the C prototype; a wrong type in both would corrupt arguments or the stack.
        lua_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)Lua("lua_close");
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)Lua("lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_insert");
        lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_replace");
        lua_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Lua("lua_checkstack");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Lua("lua_type");
        lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, double>)Lua("lua_tonumber");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Lua("lua_toboolean");
        lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)Lua("lua_tolstring");
        lua_objlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint>)Lua("lua_objlen");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*>)Lua("lua_touserdata");
        lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*>)Lua("lua_topointer");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)Lua("lua_rawequal");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)Lua("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)Lua("lua_pushnumber");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void*, void>)Lua("lua_pushlightuserdata");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void>)Lua("lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)Lua("lua_pushcclosure");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)Lua("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)Lua("lua_rawgeti");
        lua_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Lua("lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Lua("lua_rawseti");
        lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Lua("lua_createtable");
        lua_newuserdata = (delegate* unmanaged[Cdecl]<IntPtr, nuint, void*>)Lua("lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)Lua("lua_getmetatable");
        lua_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Lua("lua_setmetatable");
        luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Lua("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Lua("luaL_unref");
        luaL_loadbuffer = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int>)Lua("luaL_loadbuffer");
        lua_newthread = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Lua("lua_newthread");

        // Only looks the function up; the dispatcher still has to be registered by calling it
        // before callbacks can arrive.
        rk_set_dispatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, CallFrame*, int>, void>)Rk("rk_set_dispatch");
        // Needed just once, so the pointer is called on the spot and not kept in a field.
        var frameSize = ((delegate* unmanaged[Cdecl]<int>)Rk("rk_frame_size"))();
        // Done before the lookups below, so that a stale shim is reported with the advice to
        // rebuild and not as some missing export. If CallFrame alone grew by 8 bytes, the sizes
        // would differ by 8 and loading would stop here. Equal sizes do not prove equal layout, so
        // field order must be kept in step by hand.
        if (frameSize != sizeof(CallFrame))
        {
            throw new InvalidOperationException($"{ShimLibrary} is out of date: its call frame has {frameSize} bytes, {sizeof(CallFrame)} expected (rebuild the Lua project)");
        }

        rk_newstate = (delegate* unmanaged[Cdecl]<IntPtr>)Rk("rk_newstate");
        rk_pushcallback = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Rk("rk_pushcallback");
        rk_pushindexer = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Rk("rk_pushindexer");
        rk_pushgetter = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Rk("rk_pushgetter");
        rk_loadbinding = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, int>)Rk("rk_loadbinding");
        rk_pushnewindexer = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int, void>)Rk("rk_pushnewindexer");
        rk_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)Rk("rk_pcall");
        rk_pgettable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Rk("rk_pgettable");
        rk_psettable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Rk("rk_psettable");
        rk_ptostring = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Rk("rk_ptostring");
        rk_pnext = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int>)Rk("rk_pnext");
        rk_pequal = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, int>)Rk("rk_pequal");
        rk_openmodule = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, byte*, int>)Rk("rk_openmodule");
        rk_pushint64 = (delegate* unmanaged[Cdecl]<IntPtr, long, int, int>)Rk("rk_pushint64");
        rk_toint64 = (delegate* unmanaged[Cdecl]<IntPtr, int, long*, int>)Rk("rk_toint64");
        rk_pgc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, int>)Rk("rk_pgc");
        rk_pushfields = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, double*, void>)Rk("rk_pushfields");
        rk_readfields = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int*, double*, void>)Rk("rk_readfields");
        BenchAdd3 = Rk("rk_bench_add3");
        TestRaise = Rk("rk_test_raise");
    }

    /// <summary>Forces the libraries to load (the static constructor does the work).</summary>
    public static void EnsureLoaded()
    {
    }

    /// <summary>Pseudo-index of upvalue i of the running C function.</summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    /// <summary>Loads a shared library with RTLD_GLOBAL; zero when it cannot be loaded.</summary>
    public static IntPtr LoadGlobal(string path) => dlopen(path, RtldNow | RtldGlobal);

    /// <summary>The last dlopen error text.</summary>
    public static string DlError()
    {
        // dlerror clears the error as it returns it, so a second call in a row yields "unknown
        // error". The text is libc's own buffer and is copied into a managed string at once.
        var p = dlerror();
        return p == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(p) ?? "unknown error";
    }

    /// <summary>
    /// Tries explicit paths first, so that the shim built with this assembly is preferred to one
    /// elsewhere on the system.
    /// </summary>
    private static IntPtr LoadShim()
    {
        var candidates = new List<string>();
        // Location is empty for an assembly loaded from memory or bundled into a single file; the
        // check below then leaves only the application folder.
        var here = Path.GetDirectoryName(typeof(LuaApi).Assembly.Location);
        if (!string.IsNullOrEmpty(here))
        {
            candidates.Add(Path.Combine(here, ShimLibrary));
        }

        // Differs from the assembly's folder when the host loads this assembly from somewhere
        // else; when both are the same, the path is merely listed twice.
        candidates.Add(Path.Combine(AppContext.BaseDirectory, ShimLibrary));
        foreach (var path in candidates)
        {
            // TryLoad returns false instead of throwing, so a file that exists but does not load
            // lets the search go on to the next candidate.
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle))
            {
                return handle;
            }
        }

        // Last resort: the bare name goes through the runtime's own probing, beginning with the
        // assembly's folder.
        if (NativeLibrary.TryLoad(ShimLibrary, typeof(LuaApi).Assembly, DllImportSearchPath.AssemblyDirectory, out var h))
        {
            return h;
        }

        throw new DllNotFoundException($"cannot find {ShimLibrary} (looked in {string.Join(", ", candidates)}); it is built with cc by the Lua project's build");
    }

    /// <summary>
    /// Usable only after the constructor has set LuaJit; GetExport throws for a zero handle as well
    /// as for an unknown name.
    /// </summary>
    private static IntPtr Lua(string name) => NativeLibrary.GetExport(LuaJit, name);

    private static IntPtr Rk(string name) => NativeLibrary.GetExport(Shim, name);

    /// <summary>
    /// Declared directly because NativeLibrary.Load has no way to ask for RTLD_GLOBAL. The library
    /// name ties this to Linux with a glibc whose libc itself exports dlopen.
    /// </summary>
    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    /// <summary>
    /// Returns a pointer and not a string, since the marshaller would try to free a returned
    /// string, and this memory belongs to libc.
    /// </summary>
    [DllImport("libc.so.6", EntryPoint = "dlerror")]
    private static extern IntPtr dlerror();
}
