using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Platform;

namespace Rookery.App.Tests;

/// <summary>What the scripts see when they start: the game clock of their waits and a host started once.</summary>
public class ScriptStartTests
{
    // Main starts a 1 s wait and logs the game time at its start and when it wakes.
    private const string WaitingMain = """
        Game = {}
        function Main()
          local started = Engine.Time.TimeSinceStart
          StartCoroutine(function()
            WaitForSeconds(1)
            print(string.format("[Test] waited %.2f", Engine.Time.TimeSinceStart - started))
          end)
        end
        """;

    [Fact]
    public void PreludeWaitsCountGameTimeFromMainOnAlsoAfterARestart()
    {
        using var f = new BootFixture(WaitingMain);
        f.RunUntil(() => f.Logged("[Test] waited"), "the first wait");

        // Let game time run on, so that the restarted state is made seconds into the game.
        f.World.RunFrames(100);
        f.Backend.SyntheticInput.Tap(Key.Space);
        f.RunUntil(() => f.Count("[Test] waited") == 2, "the wait after the restart");
        foreach (var line in f.Lines.Where(l => l.StartsWith("[Test] waited", StringComparison.Ordinal)))
        {
            var waited = double.Parse(line["[Test] waited ".Length..], CultureInfo.InvariantCulture);
            Assert.InRange(waited, 0.99, 1.05);
        }
    }

    [Fact]
    public void RepeatedInitStartAndInitFromAScriptAreHarmless()
    {
        const string main = """
            Game = {}
            function Main()
              local gmObj = Engine.SceneObject.Find("GameManager")
              gmObj:GetComponent("LuaManager"):InitStart()
              gmObj:GetComponent("GameManager"):Init()
              fired = 0
              UpdateBeat:Add(function() fired = fired + 1 end)
              print("[Test] Main done")
            end
            """;
        using var f = new BootFixture(main);
        f.RunUntil(() => f.Logged("[Test] Main done"), "Main");
        var host = SceneObject.Find("GameManager")!.GetComponent<Rookery.Runtime.LuaHost.LuaManager>()!;
        var before = (double)host.State!.GetGlobal("fired")!;
        f.World.RunFrames(10);
        Assert.Equal(before + 10, (double)host.State.GetGlobal("fired")!);
        Assert.Single(SceneObject.Find("GameManager")!.GetComponents<Rookery.Runtime.LuaHost.LuaLooperComponent>());
        Assert.Single(SceneObject.Find("GameManager")!.GetComponents<Rookery.Runtime.LuaHost.LuaManager>());
        Assert.Equal(14, host.SearchFolders.Count);
        Assert.Equal(1, f.Count("[Test] Main done"));
    }
}
