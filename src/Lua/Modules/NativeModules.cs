using System.Runtime.InteropServices;
using Rookery.Lua.Interop;

namespace Rookery.Lua.Modules;

/// <summary>Finds the luaopen_* functions of native Lua modules in shared libraries.</summary>
/// <remarks>
/// The Debian builds of the modules do not link LuaJIT; they resolve the C API from the global
/// namespace, which is why LuaJIT is loaded RTLD_GLOBAL before any of them.
/// </remarks>
internal static class NativeModules
{
    /// <summary>Modules opened at state creation, in this order, with their open functions.</summary>
    public static readonly (string Name, string OpenFunction)[] OpenedAtCreation =
    [
        ("pb", "luaopen_pb"),
        ("sproto.core", "luaopen_sproto_core"),
        ("protobuf.c", "luaopen_protobuf_c"),
        ("lpeg", "luaopen_lpeg"),
        ("bit", "luaopen_bit"),
        ("socket.core", "luaopen_socket_core"),
    ];

    private static readonly string[] s_systemFolders =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1",
        "/usr/lib/aarch64-linux-gnu/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib/lua/5.1",
        "/usr/lib64/lua/5.1",
    ];

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, IntPtr> s_libraries = new(StringComparer.Ordinal);

    /// <summary>The open function for a module, or zero when no library offers it.</summary>
    public static IntPtr Find(string module, string openFunction, LuaStateOptions options)
    {
        foreach (var library in options.ModuleLibraries.Append(AppLibrary()))
        {
            if (library != null && TryExport(library, openFunction, out var f))
            {
                return f;
            }
        }

        var relative = module.Replace('.', '/') + ".so";
        foreach (var folder in options.ModuleFolders.Concat(s_systemFolders))
        {
            if (TryExport(Path.Combine(folder, relative), openFunction, out var f))
            {
                return f;
            }
        }

        return IntPtr.Zero;
    }

    private static string? AppLibrary()
    {
        // Our own modules, if a build puts them beside the shim.
        var dir = Path.GetDirectoryName(typeof(NativeModules).Assembly.Location);
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, "librookery_luamods.so");
    }

    private static bool TryExport(string path, string symbol, out IntPtr function)
    {
        function = IntPtr.Zero;
        IntPtr handle;
        lock (s_lock)
        {
            if (!s_libraries.TryGetValue(path, out handle))
            {
                handle = File.Exists(path) ? LuaApi.LoadGlobal(path) : IntPtr.Zero;
                s_libraries[path] = handle;
            }
        }

        return handle != IntPtr.Zero && NativeLibrary.TryGetExport(handle, symbol, out function);
    }
}
