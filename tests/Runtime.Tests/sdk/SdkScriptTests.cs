/*
 * Runs sdk.lua in its own Lua state, separate from the test bed's, after the facade's adapter has
 * finished initialising. The script passes if it logs no error and leaves exactly one gt_lua_event
 * with the expected parameters.
 */
using Rookery.Engine;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;
using Rookery.Runtime.Sdk;
using Rookery.Sdk;

namespace Rookery.Runtime.Tests.Sdk;

/// <summary>Runs tests/lua/sdk.lua in a real LuaJIT state holding the runtime's script API, with a ready facade.</summary>
public sealed class SdkScriptTests : IDisposable
{
    private readonly SdkTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void SdkScriptRunsWithoutError()
    {
        // The config is on disk before the facade exists, so it is there whenever initialisation
        // or the script looks for it.
        File.WriteAllText(BrinEventLog.AbConfigFile, "{\"shop_layout\":\"B\"}");
        SDKManager.AdapterFactory = () => new VeskSDKManager();
        var facade = new SceneObject("SDKManager").AddComponent<SDKManager>();
        _bed.InitUntilReady((VeskSDKManager)facade.Adapter!, () => { });
        var lines = new List<(LuaLogLevel Level, string Text)>();
        using var state = new LuaState(new LuaStateOptions { Log = (level, text) => lines.Add((level, text)) });
        ScriptApi.Register(state);
        state.AddSearchPath(LuaTestsFolder());

        state.DoFile("sdk.lua");

        Assert.DoesNotContain(lines, l => l.Level == LuaLogLevel.Error);
        // The slot id must arrive as a bare JSON number, without quotes.
        Assert.Equal(new[] { "{\"rit\":" + SdkTestBed.Slot1 + "}" }, _bed.Params("gt_lua_event"));
    }

    /// <summary>
    /// Looks for the script file and not just the folder, climbing from the output folder until no
    /// parent is left.
    /// </summary>
    private static string LuaTestsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "lua");
            if (File.Exists(Path.Combine(candidate, "sdk.lua")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/lua/sdk.lua not found above " + AppContext.BaseDirectory);
    }
}
