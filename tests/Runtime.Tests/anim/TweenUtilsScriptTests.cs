/*
 * Tests tweens started from Lua through TweenUtils and from C# through the shortcut methods,
 * including how they end when a script state closes or a target is destroyed. Tweens are held by a
 * static manager and ids by a static counter, so both outlive a script state and a single test.
 * The class therefore kills running tweens before and after each test, and ids are compared with
 * the last one used, not with fixed numbers. Stepping the world is what advances the tweens.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Runtime.Anim;
using Rookery.Runtime.Core;
using Rookery.Runtime.Tests.Net;
using Rookery.Tweens;
using Rookery.Tweens.Shortcuts;

namespace Rookery.Runtime.Tests.Anim;

/// <summary>TweenUtils from Lua in a real LuaJIT state (tests/lua/tweens.lua), and the tween manager across a closed state.</summary>
public sealed class TweenUtilsScriptTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// Leftover tweens from earlier tests would spoil the checks that expect an active count of
    /// zero.
    /// </summary>
    public TweenUtilsScriptTests() => Tweening.KillAll();

    public void Dispose()
    {
        Tweening.KillAll();
        _world.Dispose();
    }

    [Fact]
    public void TweenScriptRunsWithoutError()
    {
        using var log = new LogCapture();
        using var state = ScriptHost.NewState(_world);
        // The counter may already have moved in this process, so the script is told which id comes
        // next. It is passed as a double, Lua's number type.
        state.SetGlobal("first_id", (double)(TweenUtils.LastId + 1));
        try
        {
            state.DoFile("tweens.lua");
        }
        catch (Exception e)
        {
            throw new Exception(string.Join("\n", log.Lines.Select(l => l.Type + ": " + l.Message)), e);
        }

        Assert.Equal(true, state.GetGlobal("done_tweens"));
        // A script error in the tween run must end up in the log; it does not make DoFile throw.
        Assert.True(log.Has(LogType.Error, "tween boom"), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void TweensOutliveAClosedStateAndDropItsCallbacksSilently()
    {
        var mover = new SceneObject("Mover").Transform;
        using var log = new LogCapture();
        // Not a using declaration, because the test closes this state itself while the tweens are
        // still running.
        var state = ScriptHost.NewState(_world);
        state.SetGlobal("mover", mover);
        state.DoString("""
            TweenUtils.DOMove(mover, Vector3(10, 0, 0), 0.2, function() error("must not run") end)
            local tw = TweenUtils.UIDOMoveToLoopYoyo(Engine.SceneObject.New("R"):AddComponent("Image").RectTransform, Vector2(5, 5), 0.2, 1, nil)
            tw:OnComplete(function() error("must not run either") end)
            """);
        _world.RunFrames(2);
        string before = TweenUtils.LastId.ToString();
        state.Dispose();
        // Twenty more frames outlast the 0.2 s tweens. The move must still reach its target, while
        // the completion functions of the closed state are skipped without a log entry.
        _world.RunFrames(20);
        Assert.Equal(10f, mover.Position.X, 3);
        Assert.Empty(log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception));
        Assert.Equal(0, Tweening.ActiveCount);

        // A new state keeps counting ids where the old one stopped.
        using var next = ScriptHost.NewState(_world);
        next.SetGlobal("mover", mover);
        var id = next.DoString("return TweenUtils.DOMoveToGlobal(mover, Vector3(0, 0, 0), 1, 'Linear')")[0];
        // The id comes back to C# as a string, one above the last id issued before the first state
        // was closed.
        Assert.Equal((uint.Parse(before) + 1).ToString(), id);
    }

    [Theory]
    [InlineData("immediately")]
    [InlineData("at the end of the frame")]
    [InlineData("before the tween is built")]
    [InlineData("its component only")]
    public void TweenOnADestroyedTargetIsDroppedSilently(string how)
    {
        var obj = new SceneObject("Doomed");
        var image = obj.AddComponent<Rookery.Engine.UI.Image>();
        using var log = new LogCapture();
        bool moved = false;
        bool faded = false;
        // In this case the shortcuts below are called on dead targets. They must still return a
        // tween that accepts OnComplete, and that tween is dropped later.
        if (how == "before the tween is built")
        {
            SceneObject.DestroyImmediate(obj);
        }

        obj.Transform.DOMove(new System.Numerics.Vector3(5, 0, 0), 0.2f).OnComplete(() => moved = true);
        image.DOFade(0f, 0.2f).OnComplete(() => faded = true);
        _world.RunFrames(2);
        float x = obj.Transform.Position.X;
        switch (how)
        {
            case "immediately":
                SceneObject.DestroyImmediate(obj);
                break;
            case "at the end of the frame":
                SceneObject.Destroy(obj);
                break;
            case "its component only":
                // Only the fade loses its target. The transform is alive, so the move is the one
                // tween that completes in these cases.
                SceneObject.DestroyImmediate(image);
                break;
        }

        _world.RunFrames(20);
        Assert.False(faded);
        Assert.Equal(how == "its component only", moved);
        Assert.Equal(0, Tweening.ActiveCount);
        // With the deferred destroy the move may still take a step before the object goes, and
        // with the component alone it runs to its end, so X is compared only where the object was
        // already dead.
        if (how is "immediately" or "before the tween is built")
        {
            Assert.Equal(x, obj.Transform.Position.X);
        }

        Assert.Empty(log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception));
    }

    [Theory]
    // shortcut, loops, loop type, from; the vector halfway through the last loop and at the end
    [InlineData("DOMove", 1, LoopType.Restart, false, 5f, 6f)]
    [InlineData("DOLocalMove", 2, LoopType.Yoyo, false, 5f, 2f)]
    [InlineData("DOLocalMove", 2, LoopType.Incremental, false, 11f, 14f)]
    [InlineData("DOScale", 1, LoopType.Restart, true, 5f, 2f)]
    public void TransformShortcutsWriteTheirVector(string shortcut, int loops, LoopType loopType, bool from, float halfway, float end)
    {
        // Under a parent offset by 2 on X the child starts at local X 2 (world X 4) and scale 2.
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(2, 0, 0);
        var child = new SceneObject("Child");
        child.SetParent(parent);
        var t = child.Transform;
        t.LocalPosition = new System.Numerics.Vector3(2, 0, 0);
        t.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        // DOMove works in world space, from 4 to 6. The local shortcuts start at 2 and go to 8, so
        // halfway is 5 in both spaces.
        var to = new System.Numerics.Vector3(shortcut == "DOMove" ? 6f : 8f, 0, 0);
        Tweener tween = shortcut switch
        {
            "DOMove" => t.DOMove(to, 1f),
            "DOLocalMove" => t.DOLocalMove(to, 1f),
            _ => t.DOScale(to.X, 1f),
        };
        // Yoyo runs 2 to 8 and back, so the second loop is at 5 halfway and ends at 2. Incremental
        // adds the distance again, 8 to 14, and is at 11 halfway.
        tween.SetEase(Ease.Linear).SetLoops(loops, loopType);
        if (from)
        {
            // Turns the tween round: the scale starts at 8 and returns to its present 2.
            tween.From();
        }

        Func<float> read = shortcut switch
        {
            "DOMove" => () => t.Position.X,
            "DOLocalMove" => () => t.LocalPosition.X,
            _ => () => t.LocalScale.Y,
        };
        // A loop of 1 s is 50 frames at the default step. With two loops this stops at frame 75,
        // the middle of the second, and the 30 frames below run past the end.
        _world.RunFrames(50 * (loops - 1) + 25);
        Assert.Equal(halfway, read(), 3);
        _world.RunFrames(30);
        Assert.Equal(end, read(), 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void TheRunnerRootSurvivesSceneLoadsUnderTheNameTheRestartSpares()
    {
        // Starting a tween makes sure the world has a runner root to look for.
        new SceneObject("Any").Transform.DOMoveX(1f, 1f);
        var root = _world.Roots.Single(r => r.Name == TweenRunner.ROOT_NAME);
        // The tween runner and the game manager each have a constant for this name. They must
        // agree, or a restart would not recognize the root it has to spare.
        Assert.Equal(GameManager.TWEEN_ROOT_NAME, root.Name);
        Assert.True(root.SurvivesSceneLoad);
        Assert.NotNull(root.GetComponent<TweenRunner>());
    }
}
