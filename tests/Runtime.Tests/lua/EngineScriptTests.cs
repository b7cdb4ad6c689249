/*
 * Builds a small scene, lets engine.lua work on it through the API that ScriptApi registers, and
 * then checks the traces the script left. Script failures reach the test through the state's Log
 * callback, which gathers error-level lines. The object names and parent links are a contract with
 * the script, so renaming one here means changing the Lua file too.
 */
using Rookery.Engine;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.UI;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

/// <summary>Runs tests/lua/engine.lua in a real LuaJIT state holding the runtime's script API, over a small scene.</summary>
public sealed class EngineScriptTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("engine-lua").FullName;
    private readonly World _world = new(new HeadlessBackend());

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_data, true);
    }

    [Fact]
    public void EngineScriptRunsWithoutError()
    {
        Application.Configure(_data, _data);
        // Reloading must follow Configure, so that preferences come from this test's own folder
        // and not from an earlier one.
        Preferences.Reload();
        var board = new SceneObject("Board");
        new SceneObject("Slot").SetParent(board);
        var canvas = new SceneObject("UICanvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel");
        panel.SetParent(canvas);
        var title = new SceneObject("Title");
        title.SetParent(panel);
        title.AddComponent<RichText>();
        var button = new SceneObject("Button");
        button.SetParent(panel);
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        var errors = new List<string>();
        using var state = new LuaState(new LuaStateOptions { Log = (level, text) => { if (level == LuaLogLevel.Error) errors.Add(text); } });
        ScriptApi.Register(state);
        state.AddSearchPath(Path.Combine(FindRepo(), "tests", "lua"));

        state.DoFile("engine.lua");

        Assert.Empty(errors);
        // These checks look from C# at what the script did: Board destroyed, Title rewritten, and
        // the preference key absent at the end.
        Assert.True(board.IsDestroyed);
        Assert.Equal("<color=#ff0000>红色</color> red", title.GetComponent<RichText>()!.Content);
        Assert.False(Preferences.HasKey("lua-key"));
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries' folder until a parent holds Rookery.slnx; past the drive
        // root Parent is null and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rookery.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
