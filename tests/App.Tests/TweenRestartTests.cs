using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Tweens.Shortcuts;

namespace Rookery.App.Tests;

/// <summary>The tween library across the game's restart: its root object and running tweens stay, the closed scripts' tweens go quietly.</summary>
public class TweenRestartTests
{
    // Each Main starts tweens whose callbacks and setter belong to its own state, and reports an id.
    private const string Main = """
        Game = {}
        function Main()
          local a = Engine.SceneObject.New("Mover")
          local id
          id = TweenUtils.DOMoveToGlobal(a.Transform, Vector3(10, 0, 0), 2, "Linear", function() print("[Test] callback of " .. id) end)
          local value = 0
          Engine.Tweens.Tweening.To(function() return value end, function(v) value = v end, 1, 2)
            :OnComplete(function() print("[Test] setter tween of " .. id .. " completed") end)
          print("[Test] Main id " .. id)
        end
        """;

    [Fact]
    public void TweensAndTheirRootSurviveTheRestartAndTheClosedStatesTweensAreDroppedSilently()
    {
        using var f = new BootFixture(Main);
        Tweening.KillAll();
        f.RunUntil(() => f.Logged("[Test] Main id "), "Main");
        var root = SceneObject.Find(TweenRunner.ROOT_NAME);
        Assert.NotNull(root);

        // A tween of the SDK object, which the restart keeps too, plays on across it.
        var sdk = SceneObject.Find("SDKManager")!.Transform;
        bool survived = false;
        sdk.DOMoveX(sdk.Position.X + 100f, 1.5f).OnComplete(() => survived = true);
        int firstId = int.Parse(f.Lines.First(l => l.StartsWith("[Test] Main id ", StringComparison.Ordinal))["[Test] Main id ".Length..]);

        f.World.RunFrames(10);
        f.Backend.SyntheticInput.Tap(Key.Space);
        f.RunUntil(() => f.Count("[Test] Main id ") >= 2, "Main after the restart");
        f.RunUntil(() => survived, "the tween on the kept object");

        Assert.Same(root, SceneObject.Find(TweenRunner.ROOT_NAME));
        int secondId = int.Parse(f.Lines.Last(l => l.StartsWith("[Test] Main id ", StringComparison.Ordinal))["[Test] Main id ".Length..]);
        Assert.Equal(firstId + 1, secondId);

        // Past the end of both states' tweens: the new state's ran, nothing of the old one ran or was reported.
        f.World.RunFrames(120);
        Assert.Contains($"[Test] callback of {secondId}", f.Lines);
        Assert.Contains($"[Test] setter tween of {secondId} completed", f.Lines);
        Assert.DoesNotContain(f.Lines, l => l.Contains($" of {firstId}") || l.Contains("[Tween]"));
    }
}
