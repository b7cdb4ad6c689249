namespace Rookery.Lua;

/// <summary>How a <see cref="LuaState"/> is set up.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Where log lines go (print at Info, load and call failures at Error); default: nowhere.</summary>
    public Action<LuaLogLevel, string>? Log { get; init; }

    /// <summary>The app package's read-only resource folder; paths below it are read through <see cref="PackageReader"/>.</summary>
    public string? PackageFolder { get; init; }

    /// <summary>Reader for files below <see cref="PackageFolder"/>.</summary>
    public IPackageFileReader? PackageReader { get; init; }

    /// <summary>The clock of the script profiler (ticks) and its ticks a second; default: the stopwatch.</summary>
    public (Func<long> Now, long TicksPerSecond)? ProfilerClock { get; init; }

    /// <summary>Extra folders searched for native Lua modules (module a.b is a/b.so), before the system's Lua 5.1 folders.</summary>
    public IReadOnlyList<string> ModuleFolders { get; init; } = [];

    /// <summary>Extra shared libraries searched for luaopen_* functions (e.g. a library bundling several modules).</summary>
    public IReadOnlyList<string> ModuleLibraries { get; init; } = [];

    /// <summary>The chunk name of a script file (its short path inside the game, e.g. "lua/game/title.lua"), or null for the path itself; names too long for LuaJIT's messages are shortened.</summary>
    public Func<string, string?>? ChunkName { get; init; }

    /// <summary>For a script file, the file the developer edits (shown in error messages in place of the chunk name), or null.</summary>
    public Func<string, string?>? SourceFile { get; init; }

    /// <summary>Called for every Lua error the layer logs itself (load failures, failing handlers, coroutines and pump calls), after logging it.</summary>
    public Action<LuaException>? ScriptError { get; init; }

    /// <summary>The game clock (seconds) the prelude's WaitForSeconds counts from; without one it uses the time last passed to the pump.</summary>
    public Func<double>? Clock { get; init; }
}
