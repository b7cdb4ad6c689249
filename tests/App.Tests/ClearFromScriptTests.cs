/*
 * Each case writes a game whose script asks for a clear or a restart while Lua is still on the
 * call stack, then runs it headless in a process of its own, because a crash there would take the
 * test run down with it. The evidence is the exit code and the order of lines in the log. Source
 * builds the game folder, Prelude supplies clearAndQuit, and each entry of Places supplies a Main
 * that calls it from a different kind of callback.
 */
namespace Rookery.App.Tests;

/// <summary>
/// Scripts that close or replace the Lua state from inside a call into Lua (a timer, a coroutine, a frame
/// event, a network or SDK callback), run in the real app: the close waits for the script to return, and the
/// process ends normally.
/// </summary>
public class ClearFromScriptTests : IDisposable
{
    // Every case ends in Quit, called from the same script right after the clear was asked for.
    private const string Prelude = """
        Game = {}
        local gmObj = Engine.SceneObject.Find("GameManager")
        gm = gmObj:GetComponent("GameManager")
        lm = gmObj:GetComponent("LuaManager")
        function clearAndQuit(what, target)
            print("[ClearTest] clearing from " .. what)
            target:Clear()
            print("[ClearTest] still running after Clear")
            Engine.Application.Quit()
        end
        """;

    private readonly AppRunner _app = new();

    /// <summary>
    /// The first value is the word clearAndQuit prints, which the test searches for, so it must
    /// match the word in the script. The timer and coroutine cases wait 0.1 seconds, about five
    /// frames at the fixed step of 0.02. The net case relies on nothing listening on local port 1,
    /// and the sdk case passes the same action for both callbacks, so either outcome of the login
    /// will do. Some cases clear through the GameManager, others through the LuaManager directly.
    /// </summary>
    public static TheoryData<string, string> Places => new()
    {
        { "timer", "function Main() gm.CoroutineManager:WaitForSeconds(function() clearAndQuit('timer', gm) end, 0.1) end" },
        { "coroutine", "function Main() StartCoroutine(function() WaitForSeconds(0.1) clearAndQuit('coroutine', lm) end) end" },
        { "update", "function Main() UpdateBeat:Add(function() if LoopTime.frameCount > 2 then clearAndQuit('update', gm) end end) end" },
        {
            "net",
            """
            function Main()
              gm.NetworkManager:registerHandler(function(name) if name == 'connect_fail' then clearAndQuit('net', gm) end end)
              gm.NetworkManager:ConnectServer('127.0.0.1', 1)
            end
            """
        },
        {
            "sdk",
            """
            function Main()
              gm.SDKManager:Login(function() clearAndQuit('sdk', gm) end, function() clearAndQuit('sdk', gm) end)
            end
            """
        },
        { "main", "function Main() clearAndQuit('main', lm) end" },
    };

    public void Dispose() => _app.Dispose();

    [Theory]
    [MemberData(nameof(Places))]
    public void ClearFromInsideLuaWaitsForTheScriptToReturn(string what, string main)
    {
        var source = Source(Prelude + "\n" + main);
        // 2000 frames at 0.02 seconds are 40 seconds of game time, far more than the script needs
        // before it calls Quit.
        var (code, output) = _app.RunHeadless(source, 2000);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var lines = _app.LogLines();
        // IndexOf gives -1 for a missing line. The chain asked >= 0, after > asked, closed > after
        // therefore checks presence and order together.
        int asked = Array.IndexOf(lines, "[ClearTest] clearing from " + what);
        int after = Array.IndexOf(lines, "[ClearTest] still running after Clear");
        int closed = Array.IndexOf(lines, "[LuaManager] Clear: the Lua state is closed");
        Assert.True(asked >= 0 && after > asked, output);
        Assert.Contains(lines, l => l.StartsWith("[", StringComparison.Ordinal) && l.Contains("Clear: Lua code is running", StringComparison.Ordinal));

        // The script went on to its end before the state closed, and the app then stopped by itself.
        Assert.True(closed > after, output);
        // The request from the script and the shutdown that follows must close the state once
        // between them, not twice.
        Assert.Single(lines, l => l == "[LuaManager] Clear: the Lua state is closed");
        Assert.Contains(lines, l => l.StartsWith("[Rookery] stopped after", StringComparison.Ordinal));
    }

    [Fact]
    public void RestartFromATimerCallbackBootsANewStateWithoutCrashing()
    {
        // The boot count lives in PlayerPrefs because a Lua global would be lost with the old
        // state. The first boot reads 0, stores 1 and asks for a restart; the second reads 1,
        // stores 2 and quits, which ends the run.
        const string main = """
            Game = {}
            function Main()
              local boots = Engine.PlayerPrefs.GetInt("boots", 0) + 1
              Engine.PlayerPrefs.SetInt("boots", boots)
              print("[ClearTest] boot " .. boots)
              local gm = Engine.SceneObject.Find("GameManager"):GetComponent("GameManager")
              if boots == 1 then
                gm.CoroutineManager:WaitForSeconds(function() gm:RestartGame() print("[ClearTest] restart asked") end, 0.1)
              else
                Engine.Application.Quit()
              end
            end
            """;
        var (code, output) = _app.RunHeadless(Source(main), 2000);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var lines = _app.LogLines();
        // "restart asked" has to come before "boot 2": the callback finishes in the old state
        // before the new one runs Main.
        Assert.Equal(new[] { "[ClearTest] boot 1", "[ClearTest] restart asked", "[ClearTest] boot 2" }, lines.Where(l => l.StartsWith("[ClearTest]", StringComparison.Ordinal)));
        Assert.Contains("RestartGame", lines);
    }

    /// <summary>
    /// Makes a game folder from the settings of the boot test package and the given script.
    /// StorageKey.json is written after the copy, so it replaces a copied file of that name.
    /// </summary>
    private string Source(string mainLua)
    {
        var source = Path.Combine(_app.Work, "source");
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        foreach (var file in Directory.GetFiles(Path.Combine(AppRunner.TestPackage("boot"), "settings")))
        {
            File.Copy(file, Path.Combine(source, "settings", Path.GetFileName(file)), overwrite: true);
        }

        File.WriteAllText(Path.Combine(source, "settings", "StorageKey.json"), """{ "AESKey": "Rookery#Test#Key" }""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), mainLua);
        return source;
    }
}
