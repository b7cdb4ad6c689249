/*
 * Checks the life of the Lua host: creation opens the state, InitStart sets up search folders and
 * the frame pump, CallMain loads Main.lua and calls its Main, and Clear closes it all. Tests write
 * scripts through LuaFixture, run the host through as many of these stages as they need, and read
 * results back as Lua globals. Failures in scripts are expected to end up in the fixture's log and
 * not as exceptions.
 */
using Rookery.Engine;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Tests.LuaHost;

public class LuaManagerTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The object is active, so the component wakes inside AddComponent and its State can be used
    /// as soon as this returns.
    /// </summary>
    private LuaManager AddHost() => new SceneObject("GameManager").AddComponent<LuaManager>();

    private static object? Global(LuaManager host, string name) => host.State!.GetGlobal(name);

    [Fact]
    public void CreationOpensModulesButRunsNoScriptAndSafeJsonIsThereAtOnce()
    {
        // A package Main.lua that would set a global is present, so a null "ran" proves that
        // creation alone does not run it.
        _f.Script("pkg", "Main.lua", "ran = true");
        var host = AddHost();
        Assert.Null(Global(host, "ran"));
        host.DoString("safe = require('cjson.safe').encode({1, 2}); plain = require('cjson').decode('[3]')[1]");
        Assert.Equal("[1,2]", Global(host, "safe"));
        Assert.Equal(3.0, Global(host, "plain"));
    }

    [Fact]
    public void SearchFoldersAreTheDataRootThenThePackageRootEachWithSevenSubfolders()
    {
        var host = AddHost();
        host.InitStart();
        var data = Application.PersistentDataPath + "/chess/lua/";
        var pkg = Application.StreamingAssetsPath + "/lua/";
        // The empty entry is the root itself. Order decides which file wins: the seven data
        // folders come first, then the same seven under the package, 14 in all.
        var subs = new[] { "", "server/", "server/game/", "Common/", "server/game/config/", "server/robot/", "server/user/" };
        Assert.Equal(subs.Select(s => data + s).Concat(subs.Select(s => pkg + s)), host.SearchFolders);
    }

    [Fact]
    public void MainInTheDataRootShadowsThePackageOne()
    {
        _f.Script("pkg", "Main.lua", "function Main() which = 'package' end");
        // Both roots hold a Main.lua, and the result names the one that ran; data wins because its
        // folders are searched first.
        _f.Script("data", "Main.lua", "function Main() which = 'data' end");
        var host = AddHost();
        host.InitStart();
        host.CallMain();
        Assert.Equal("data", Global(host, "which"));
    }

    [Fact]
    public void BareRequireFindsAModuleInTheServerSubfolder()
    {
        // The script asks for "rules" without a folder, so it is found only because "server/" is
        // among the search folders.
        _f.Script("pkg", "server/rules.lua", "return { name = 'rules' }");
        _f.Script("pkg", "Main.lua", "function Main() found = require('rules').name end");
        var host = AddHost();
        host.InitStart();
        host.CallMain();
        Assert.Equal("rules", Global(host, "found"));
    }

    [Fact]
    public void GetFunctionBeforeCallMainFindsNothingAndAfterItFindsTheDottedPath()
    {
        _f.Script("pkg", "Main.lua", "Game = {}; function Game.OnPause(p) paused = p end; function Main() end");
        var host = AddHost();
        host.InitStart();
        // InitStart has not loaded Main.lua yet, so the table Game does not exist and the lookup
        // gives null instead of throwing.
        Assert.Null(host.GetFunction("Game.OnPause"));
        host.CallMain();
        using var fn = host.GetFunction("Game.OnPause");
        Assert.NotNull(fn);
        fn!.Call(true);
        Assert.Equal(true, Global(host, "paused"));
    }

    /// <summary>
    /// Four ways to fail: no file, a syntax error, an error while loading, and a file that loads
    /// but defines no Main. The second value is text that the logged error must contain.
    /// </summary>
    public static TheoryData<string?, string> BrokenMains => new()
    {
        { null, "Main.lua" },
        { "function Main( end", "Main.lua" },
        { "error('boom at load')", "boom at load" },
        { "x = 1", "Main" },
    };

    [Theory]
    [MemberData(nameof(BrokenMains))]
    public void ABrokenMainIsLoggedAndMainIsNotCalled(string? code, string mention)
    {
        if (code != null)
        {
            // The appended NotMain leaves the breakage in place and gives the last case a function
            // whose name is close to, but not, Main.
            _f.Script("pkg", "Main.lua", code + "\nfunction NotMain() end");
        }

        var host = AddHost();
        host.InitStart();
        host.CallMain();
        Assert.Contains(_f.Errors, e => e.Contains(mention));
        _f.World.Step(0.02f); // the app goes on
    }

    [Fact]
    public void DoStringErrorsStopAtTheFailingPointAndAreLogged()
    {
        var host = AddHost();
        host.DoString("before = 1; error('halt'); after = 1");
        // What ran before the error stays in effect, so "before" is 1 while "after" was never
        // assigned.
        Assert.Equal(1.0, Global(host, "before"));
        Assert.Null(Global(host, "after"));
        Assert.Contains(_f.Errors, e => e.Contains("halt"));
    }

    [Fact]
    public void PumpFiresTheScriptsFrameEventsAfterInitStart()
    {
        _f.Script("pkg", "Main.lua", """
            frames, fixed, late = 0, 0, 0
            function Main()
              UpdateBeat:Add(function() frames = frames + 1 end)
              FixedUpdateBeat:Add(function() fixed = fixed + 1 end)
              LateUpdateBeat:Add(function() late = late + 1 end)
            end
            """);
        var host = AddHost();
        host.InitStart();
        host.CallMain();
        // Frames of 0.02 s bring one fixed update each, so all three counters reach 5.
        _f.World.RunFrames(5, 0.02f);
        Assert.Equal((5.0, 5.0, 5.0), ((double)Global(host, "frames")!, (double)Global(host, "fixed")!, (double)Global(host, "late")!));
    }

    [Fact]
    public void ClearClosesTheStateAndStopsThePumpAndASecondClearDoesNothing()
    {
        var host = AddHost();
        host.InitStart();
        // The pump is fetched before Clear, so that its destruction can still be checked through
        // this reference afterwards.
        var pump = host.SceneObject.GetComponent<LuaLooperComponent>();
        Assert.NotNull(pump);
        host.Clear();
        host.Clear();
        Assert.Null(host.State);
        Assert.True(pump!.IsDestroyed);
        host.DoString("x = 1"); // no state: nothing happens
    }

    [Fact]
    public void ScriptsSeeTheOwnClassesAndTheEngineTypes()
    {
        _f.Script("pkg", "Main.lua", """
            function Main()
              local obj = Engine.SceneObject.Find("GameManager")
              local host = obj:GetComponent("LuaManager")
              kind = tostring(host ~= nil)
              name = obj.Name
            end
            """);
        var host = AddHost();
        host.InitStart();
        host.CallMain();
        Assert.Equal("true", Global(host, "kind"));
        Assert.Equal("GameManager", Global(host, "name"));
    }

    [Fact]
    public void ADestroyedObjectReadsAsNilInLua()
    {
        var host = AddHost();
        var victim = new SceneObject("Victim");
        // Lua receives the object while it is alive and keeps that reference, so IsNull has to
        // notice a destruction that happened later on the C# side.
        host.State!.SetGlobal("victim", victim);
        EngineObject.DestroyImmediate(victim);
        host.DoString("isNil = IsNull(victim)");
        Assert.Equal(true, Global(host, "isNil"));
    }
}
