/*
 * Boots a game with the shipped start scene and works its debug tools: panel, log console and
 * frame-rate counter. The Lua script in Main stands in for the game's own modules and notes each
 * call in the global string calls. A test boots with Boot, presses a panel button with Click, and
 * reads the effect from the Lua state, the preferences, the disk or the scene. The isTest setting
 * decides whether the tools are there, so the last test boots a release build instead.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;
using Rookery.Lua;
using Rookery.Runtime.Diag;
using Rookery.Runtime.LuaHost;

namespace Rookery.App.Tests;

/// <summary>The debug panel, log console and frame-rate counter of the shipped start scene, in a booted game.</summary>
public class DebugPanelTests
{
    // Every global the panel's chunks name records its call in `calls`.
    private const string Main = """
        calls = ""
        local function rec(name) return function() calls = calls .. name .. ";" end end
        G_GameData = {}
        function G_GameData:getUserData() return { addTestData = rec("user.addTestData") } end
        function G_GameData:getArenaData()
            return { addTestData = rec("arena.addTestData"), pvpTestWin = rec("arena.pvpTestWin"), pvpTestLose = rec("arena.pvpTestLose") }
        end
        function G_GameData:getChessData() return { addTestCard = rec("chess.addTestCard") } end
        function G_GameData:getChapterData()
            return { addTestChapter = rec("chapter.addTestChapter"), setResetChapter = rec("chapter.setResetChapter") }
        end
        package.preload["robot_server.scene"] = function() return { aiapi = { sendGiveUp = rec("robot.sendGiveUp") } } end
        EventHandler = { dispatch = function(name) calls = calls .. "dispatch." .. name .. ";" end }
        TutorialManager = { tutorialSwitch = 1 }
        function TutorialManager.saveData() calls = calls .. "tutorial.save:" .. TutorialManager.tutorialSwitch .. ";" end
        G_AdHelper = { switchCloseAd = rec("ads.switch") }
        GameLocalDataManager = { allData = { gold = 5 } }
        G_TimeManager = { lastSendTime = 99 }
        function G_TimeManager:update()
            calls = calls .. "time.update:" .. GameLocalDataManager.allData.version .. ":" .. self.lastSendTime .. ":" .. probe() .. ";"
        end
        function Main() print("[Test] Main called") end
        """;

    /// <summary>
    /// The two settings differ in isTest alone, so a difference in behaviour between the builds
    /// comes from that flag.
    /// </summary>
    private const string TestBuild = """{ "appName": "BootTest", "isUpdateConfig": false, "isTest": true }""";
    private const string ReleaseBuild = """{ "appName": "BootTest", "isUpdateConfig": false, "isTest": false }""";

    /// <summary>
    /// The first value is the name of the button object in the panel, the second the exact text its
    /// chunk must leave in calls. For CloseTutorial the script starts with tutorialSwitch = 1 and
    /// saveData notes the current value, so "tutorial.save:0;" proves the switch was set to 0
    /// before saving. SetLevelSuccess reaches its function through package.preload, so that module
    /// needs no file.
    /// </summary>
    public static TheoryData<string, string> Handlers => new()
    {
        { "AddGoldAndDiamond", "user.addTestData;" },
        { "AddCup", "arena.addTestData;" },
        { "PvpWin", "arena.pvpTestWin;" },
        { "PvpLose", "arena.pvpTestLose;" },
        { "AddAllCard", "chess.addTestCard;" },
        { "SetAddLevel", "chapter.addTestChapter;" },
        { "SetLevelSuccess", "robot.sendGiveUp;" },
        { "ClearLevel", "chapter.setResetChapter;" },
        { "AddSign", "dispatch.SignDataDebug;" },
        { "CloseTutorial", "tutorial.save:0;" },
        { "SwitchAd", "ads.switch;" },
        { "DebugTask", "dispatch.DebugTask;" },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void EachButtonRunsItsChunkInTheGamesState(string handler, string expected)
    {
        using var f = Boot(TestBuild);
        Click(handler);
        // The string is empty after the boot, so equality means that the chunk made this one call
        // and no other.
        Assert.Equal(expected, State().GetGlobal("calls"));
    }

    /// <summary>
    /// Runs with a filled data folder and with none at all, since deleting has to cope with both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearAllDataRemovesFilesThenPreferencesThenResetsTheScripts(bool dataFolderExists)
    {
        using var f = Boot(TestBuild);
        var data = Application.PersistentDataPath;
        if (dataFolderExists)
        {
            Directory.CreateDirectory(Path.Combine(data, "cache"));
            File.WriteAllText(Path.Combine(data, "cache", "bundle.bin"), "x");
        }
        else if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        Preferences.SetString("session", "token");
        Preferences.SetInt("volume", 3);
        // The script's G_TimeManager:update calls this function during the clear, so it reports
        // how things stand at that moment and not after the click. Listing a missing folder
        // throws, so the data folder must exist by then even if there was none before.
        State().RegisterFunction("probe", (Func<string>)(() =>
            $"{Directory.EnumerateFileSystemEntries(data).Count()} entries, {(Preferences.HasKey("session") || Preferences.HasKey("volume") ? "prefs" : "no prefs")}"));

        Click("ClearAllData");

        // Reads as version 1, lastSendTime reset from 99 to 0, then the probe's report: no files
        // and no preferences left. That fixes the order, as the scripts are reset last.
        Assert.Equal("time.update:1:0:0 entries, no prefs;", State().GetGlobal("calls"));
        Assert.True(Directory.Exists(data), "the game keeps a data folder to save into");
    }

    [Fact]
    public void ClearLoginDeletesOnlyTheSession()
    {
        using var f = Boot(TestBuild);
        Preferences.SetString("session", "token");
        Preferences.SetInt("volume", 3);
        Click("ClearLogin");
        Assert.False(Preferences.HasKey("session"));
        // The volume is the control value: a handler that wiped all preferences would pass the
        // check above but fail here.
        Assert.Equal(3, Preferences.GetInt("volume"));
    }

    [Fact]
    public void TheSmallButtonOpensThePanelAndItsCloseButtonReturnsToTheClosedState()
    {
        using var f = Boot(TestBuild);
        var button = SceneObject.Find("DebugTools/DebugBtn")!;
        var panel = Panel();
        Assert.True(button.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        // Goes through the button's own OnClick, so the wiring in the scene is tested along with
        // the handler. Button and panel must swap: one is active while the other is not.
        button.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(button.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Click("OnClickPanel");
        Assert.True(button.ActiveSelf);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Covers an expression, a statement without a result ("ok"), a list of values with a trailing
    /// nil that must still be shown, an error raised by the chunk, and an error from indexing a nil
    /// field. For errors the table holds just the prefix, as the rest of the message varies.
    /// </summary>
    public static TheoryData<string, string> Snippets => new()
    {
        { "1 + 1", "2" },
        { "answer = 42", "ok" },
        { "answer, 'x', nil", "42, x, nil" },
        { "error('no such unit')", "error: " },
        { "local t = {} t.x.y = 1", "error: " },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void TypedChunksShowTheirResultOrTheirError(string chunk, string expectedStart)
    {
        using var f = Boot(TestBuild);
        // Sets the global that the third snippet reads, which also shows that typed chunks run in
        // the game's own state.
        State().DoString("answer = 42");
        var input = Panel().FindChild("SnippetInput")!.GetComponent<InputField>()!;
        input.Text = chunk;
        Click("RunSnippet");
        var shown = Panel().FindChild("SnippetResult")!.GetComponent<Text>()!.Content;
        Assert.StartsWith(expectedStart, shown);
        if (expectedStart == "error: ")
        {
            Assert.True(shown.Length > expectedStart.Length, "the error says what went wrong");
        }
    }

    [Fact]
    public void ATestBuildKeepsThePanelAcrossSceneLoadsAndShowsTheCounter()
    {
        using var f = Boot(TestBuild);
        Assert.True(SceneObject.Find("DebugTools")!.SurvivesSceneLoad);
        Assert.NotNull(SceneObject.Find("LogConsole")!.GetComponent<LogConsole>());
        Assert.True(SceneObject.Find("FrameRateCounter")!.GetComponent<FrameRateCounter>()!.ShowDisplay);

        // Another scene comes in: the start scene's own objects go, the tools stay.
        var panel = SceneObject.Find("DebugTools")!;
        // Both references are taken before the load. The canvas could not be looked up afterwards,
        // and the panel is needed to show that the same object survived, not a new one of the same
        // name.
        var startCanvas = SceneObject.Find("UICanvas")!;
        Assert.True(f.World.Scenes.LoadNow("logo"));
        f.World.Step(0.02f);
        Assert.True(startCanvas.IsDestroyed);
        Assert.Same(panel, SceneObject.Find("DebugTools"));
        Assert.NotNull(SceneObject.Find("LogConsole"));
        Assert.NotNull(SceneObject.Find("FrameRateCounter"));
    }

    [Fact]
    public void TheConsoleListsEngineScriptAndSdkLinesFromTheOneLogAndKeepsTheScenesHistorySize()
    {
        using var f = Boot(TestBuild);
        var console = SceneObject.Find("LogConsole")!.GetComponent<LogConsole>()!;
        // The capacity comes from the start scene's settings, so this number has to change along
        // with the scene.
        Assert.Equal(1000, console.History.Capacity);
        // One chunk gives both an ordinary line and an error, to compare how the console records
        // each.
        SceneObject.Find("GameManager")!.GetComponent<LuaManager>()!.DoString("print('[Test] from a chunk') error('[Test] a chunk failed')");
        f.World.Step(0.02f);
        var messages = Enumerable.Range(0, console.History.Count).Select(i => console.History[i].Message).ToList();

        // The console is the start scene's first object: it hears the SDK facade and the game manager wake up.
        foreach (var runtime in new[] { "[SDKManager] ", "[GameManager] ", "[UpdateManager] " })
        {
            Assert.True(messages.Any(m => m.StartsWith(runtime, StringComparison.Ordinal)), $"no {runtime}line in the console:\n" + string.Join("\n", messages));
        }

        // The scripts' print and a script error, as the log saw them.
        Assert.Contains("[Test] Main called", messages);
        Assert.Contains("[Test] from a chunk", messages);
        // Looks up the entry itself and not just its text, because the level is what has to be
        // checked; First throws if the error never reached the console.
        var error = Enumerable.Range(0, console.History.Count).Select(i => console.History[i]).First(e => e.Message.Contains("[Test] a chunk failed", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, error.Level);
        // Every script line the fixture saw in the log must be in the console as well, so neither
        // may miss what the other has.
        foreach (var line in f.Lines.Where(l => l.StartsWith("[Test] ", StringComparison.Ordinal)))
        {
            Assert.Contains(line, messages);
        }
    }

    [Fact]
    public void AReleaseBuildRemovesPanelAndConsoleAndHidesTheCounterBeforeTheFirstFrame()
    {
        using var f = new BootFixture(Main, ReleaseBuild);
        // -1 means the start scene has not been seen yet. The check below stores the frame count,
        // which is never negative, so its assertions run once, on the first sight of the scene.
        int framesInStart = -1;
        f.RunUntil(() =>
        {
            if (Engine.Scenes.SceneManager.ActiveScene == "start" && framesInStart < 0)
            {
                framesInStart = Time.FrameCount;

                // The scene has just been built: nothing of it has had a frame yet.
                Assert.Null(SceneObject.Find("DebugTools"));
                Assert.Null(SceneObject.Find("LogConsole"));
                var counter = SceneObject.Find("FrameRateCounter")!.GetComponent<FrameRateCounter>()!;
                Assert.False(counter.ShowDisplay);
                // The counter object itself stays in a release build; its display child is what
                // gets switched off.
                Assert.False(SceneObject.Find("FrameRateCounter")!.FindChild("FrameRateDisplay")!.ActiveSelf);
            }

            return f.Logged("[Test] Main called");
        }, "Main");
        // Without this, a boot that was never caught in the start scene would skip the assertions
        // above and still pass.
        Assert.True(framesInStart >= 0);
    }

    /// <summary>
    /// Returns once Main has run, so the Lua state and the panel are ready for use. The caller owns
    /// the fixture and must dispose it.
    /// </summary>
    private static BootFixture Boot(string settings)
    {
        var f = new BootFixture(Main, settings);
        f.RunUntil(() => f.Logged("[Test] Main called"), "Main");
        return f;
    }

    // Inactive objects are not found by path from the world, only from a parent.
    private static SceneObject Panel() => SceneObject.Find("DebugTools")!.FindChild("DebugPanel")!;

    /// <summary>
    /// Valid only after the boot has created the state. It is looked up anew on each call, so no
    /// test holds on to a state that has been replaced.
    /// </summary>
    private static LuaState State() =>
        SceneObject.Find("GameManager")!.GetComponent<LuaManager>()!.State!;

    /// <summary>
    /// Invokes the handler directly, without pointer input, so it also works while the panel is
    /// closed, as it is after a boot. A wrong name gives a null reference error here.
    /// </summary>
    private static void Click(string handler)
    {
        var button = Panel().FindChild(handler)!.GetComponent<Button>()!;
        button.OnClick.Invoke();
    }
}
