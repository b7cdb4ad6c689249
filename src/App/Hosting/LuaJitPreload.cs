namespace Rookery.App.Hosting;

/// <summary>
/// The launcher preloads LuaJIT's library so that it is mapped before the .NET runtime reserves the address space
/// around it (LuaJIT's compiled code must sit within 1 GB of the library). The programs a host starts (a browser
/// through xdg-open, fc-match, the benchmarks' tools) have no use for it, a program with a Lua of its own would get
/// LuaJIT's functions in place of its own, and a sanitizer build refuses to run behind it: the app and the benchmark
/// host take the entry out of the environment their child processes get.
/// </summary>
public static class LuaJitPreload
{
    /// <summary>The library the launcher preloads.</summary>
    public const string LIBRARY = "libluajit-5.1.so.2";

    private const string VARIABLE = "LD_PRELOAD";

    /// <summary>Removes the library from LD_PRELOAD for the processes started from here on.</summary>
    public static void KeepFromChildProcesses()
    {
        var preload = Environment.GetEnvironmentVariable(VARIABLE);
        if (preload == null)
        {
            return;
        }

        var rest = Without(preload);
        if (rest != preload)
        {
            Environment.SetEnvironmentVariable(VARIABLE, rest);
        }
    }

    /// <summary>An LD_PRELOAD value without the library (by name or path); null when nothing else is left.</summary>
    public static string? Without(string preload)
    {
        // The loader splits the list at colons and blanks.
        var entries = preload.Split([':', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var kept = entries.Where(entry => Path.GetFileName(entry) != LIBRARY).ToArray();
        if (kept.Length == entries.Length)
        {
            return preload;
        }

        return kept.Length == 0 ? null : string.Join(':', kept);
    }
}
