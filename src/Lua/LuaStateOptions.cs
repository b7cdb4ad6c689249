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
}
