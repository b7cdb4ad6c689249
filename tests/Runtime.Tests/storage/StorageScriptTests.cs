/*
 * Runs a Lua script against the runtime's registered script API and checks the traces it leaves:
 * log lines and a record file. The temporary store and a headless World are set up first, because
 * the script reaches both through static state.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Platform.Headless;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.Storage;

/// <summary>Runs tests/lua/storage.lua in a real LuaJIT state holding the runtime's script API.</summary>
public sealed class StorageScriptTests : IDisposable
{
    private readonly TempStore _store = new();
    private readonly World _world = new(new HeadlessBackend());

    public void Dispose()
    {
        _world.Dispose();
        _store.Dispose();
    }

    [Fact]
    public void StorageScriptRunsWithoutError()
    {
        var root = new SceneObject("storage-root");
        new SceneObject("child").SetParent(root);
        var lines = new List<(LuaLogLevel Level, string Text)>();
        using var log = new LogCapture();
        // Lua's own messages go to this list, apart from the engine's Log, so script errors are
        // checked separately from NativeTool's lines.
        using var state = new LuaState(new LuaStateOptions { Log = (level, text) => lines.Add((level, text)) });
        ScriptApi.Register(state);
        state.AddSearchPath(LuaTestsFolder());

        state.DoFile("storage.lua");

        Assert.DoesNotContain(lines, l => l.Level == LuaLogLevel.Error);
        Assert.Contains("[NativeTool] PhoneShake 200", log.Of(LogType.Log));
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("NoSuchLayer"));
        Assert.True(File.Exists(_store.RecordFile));
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor holding tests/lua/storage.lua,
    /// so the build output's depth does not matter. Past the root, dir is null and the search
    /// throws.
    /// </summary>
    private static string LuaTestsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "lua");
            if (File.Exists(Path.Combine(candidate, "storage.lua")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/lua/storage.lua not found above " + AppContext.BaseDirectory);
    }
}
