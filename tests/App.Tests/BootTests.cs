/*
 * Boots a game inside the test process with BootFixture and steps its world until expected lines
 * appear in the log. The tests follow the path from SDK start through the update steps to the Lua
 * function Main, then try a failing script, application pause and a restart. RunUntil does the
 * waiting, and its second argument names what is awaited. The log lines are the main evidence, so
 * their wording and order matter here.
 */
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Runtime.Core;
using Rookery.Runtime.Sdk;

namespace Rookery.App.Tests;

public class BootTests
{
    /// <summary>
    /// The global marker counts calls of Main within one Lua state: the first call prints 1, a
    /// second call in the same state would print 2, and a new state starts at 1 again.
    /// </summary>
    private const string Main = """
        Game = {}
        function Game.OnPause(p) print("[Test] OnPause " .. tostring(p)) end
        function Main()
          marker = (marker or 0) + 1
          print("[Test] Main called, marker " .. tostring(marker))
        end
        """;

    [Fact]
    public void BootRunsEveryStepInOrderAndCallsMainOnce()
    {
        using var f = new BootFixture(Main);
        f.RunUntil(() => f.Logged("[Test] Main called"), "Main");
        var expected = new[]
        {
            "[GameManager] OnInitSDKEnd",
            "[UpdateManager] StartUpdate",
            "[UpdateManager] GetRemoteAppSetting",
            "[UpdateManager] OnExtractResource",
            "[UpdateManager] OnUpdateResource Not Update",
            "[UpdateManager] OnResourceInited",
            "[AssetBundleManager] Initialize StreamingAssets",
            "[Test] Main called, marker 1",
        };
        int at = -1;
        foreach (var step in expected)
        {
            int next = f.Lines.ToList().FindIndex(at + 1, l => l.Contains(step, StringComparison.Ordinal));
            Assert.True(next > at, $"'{step}' missing or out of order in:\n{string.Join("\n", f.Lines)}");
            at = next;
        }

        Assert.Equal(1, f.Count("[Test] Main called"));
        // The update component has to be gone once Main has run, while its GameManager object
        // stays.
        Assert.Null(SceneObject.Find("GameManager")!.GetComponent<Rookery.Runtime.Update.UpdateManager>());
        Assert.Equal("start", Engine.Scenes.SceneManager.ActiveScene);
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    /// <summary>
    /// The error call stands at the top of the chunk, before the statement that defines Main, so
    /// Main never comes into being.
    /// </summary>
    [Fact]
    public void AMainScriptThatFailsIsLoggedAndTheLoadingScreenStays()
    {
        // A syntax error would stop the build, so this script fails while its chunk runs.
        using var f = new BootFixture("error('broken while loading')\nfunction Main() print('[Test] Main called') end");
        f.RunUntil(() => f.Logged("[AssetBundleManager] Initialize StreamingAssets"), "manifest load");
        f.RunUntil(() => f.Lines.Any(l => l.Contains("Main.lua")), "the load error");
        // Extra frames give a late call of Main the chance to show up before its absence is
        // checked.
        f.World.RunFrames(20);
        Assert.DoesNotContain(f.Lines, l => l.Contains("Main called"));
        Assert.NotNull(SceneObject.Find("UICanvas/StartPanel"));
        Assert.Equal(StartView.START_GAME_TIPS, SceneObject.Find("UICanvas/StartPanel")!.GetComponent<StartView>()!.LoadingTips);
    }

    [Fact]
    public void PauseBeforeTheScriptsStartDoesNothingAndAfterwardsReachesGameOnPause()
    {
        using var f = new BootFixture(Main);
        // Stops as soon as the component exists, which is before the scripts start, so the pause
        // below has no Game.OnPause to reach.
        f.RunUntil(() => SceneObject.Find("GameManager")?.GetComponent<GameManager>() != null, "GameManager");
        f.World.SetApplicationPause(true);
        Assert.False(f.Logged("[Test] OnPause"));
        f.RunUntil(() => f.Logged("[Test] Main called"), "Main");
        f.Backend.IsForeground = false;
        f.World.SetApplicationPause(true);
        f.World.SetApplicationPause(false);
        // Comparing the whole list also shows that the early pause was not kept and delivered
        // after Main started.
        Assert.Equal(new[] { "[Test] OnPause true", "[Test] OnPause false" }, f.Lines.Where(l => l.StartsWith("[Test] OnPause")));
    }

    [Theory]
    [InlineData(false)] // after the boot
    [InlineData(true)]  // in the middle of it
    public void SpaceBarRestartsWithANewLuaStateAndTheSameSdkObject(bool midBoot)
    {
        using var f = new BootFixture(Main);
        if (midBoot)
        {
            f.RunUntil(() => f.Logged("[GameManager] OnInitSDKEnd"), "the update");
        }
        else
        {
            f.RunUntil(() => f.Logged("[Test] Main called, marker 1"), "Main");
        }

        var sdk = SceneObject.Find("SDKManager");
        Assert.NotNull(sdk);
        f.Backend.SyntheticInput.Tap(Key.Space);
        // Mid-boot the first state has not reached Main, so one call is enough; after a full boot
        // one call is already logged and the restart adds the second.
        f.RunUntil(() => f.Count("[Test] Main called") >= (midBoot ? 1 : 2), "Main after the restart");
        Assert.Contains("RestartGame", f.Lines);

        // A global of the old state is gone: the new state counts from 1 again.
        Assert.Equal(midBoot ? 1 : 2, f.Count("[Test] Main called, marker 1"));
        Assert.DoesNotContain(f.Lines, l => l.Contains("marker 2"));
        Assert.Same(sdk, SceneObject.Find("SDKManager"));
        Assert.Single(World.Current.FindComponents<SDKManager>());
        // The restart has to replace the GameManager object, not add a second one beside it.
        Assert.Single(World.Current.Roots, r => r.Name == "GameManager");
    }
}
