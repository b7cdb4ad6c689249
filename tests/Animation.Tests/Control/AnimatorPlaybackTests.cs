/*
 * Checks the state machine without a scene: triggers, exit times, cross-fades, any-state
 * transitions, parameters, layer weights and object keys. Most tests wrap a controller in a
 * PlaybackFixture, set parameters or call Play, advance time with Step, and then read the state
 * info or the values the fixture recorded. Transitions are taken during a step, so setting a
 * parameter shows its effect only after the next Step. IdleAttack is the controller shared by most
 * of them.
 */
using Rookery.Animation.Clips;
using Rookery.Animation.Control;

namespace Rookery.Animation.Tests.Control;

public sealed class AnimatorPlaybackTests
{
    /// <summary>
    /// Three states: idle (1 s loop), attack (0.5 s) and die, which has no clip. A null source
    /// makes the die transition apply from any state. The way back from attack has no condition and
    /// depends on the exit time alone, a fraction of the clip, so 1 means after 0.5 s. A fade of 0
    /// switches within one step.
    /// </summary>
    private static AnimatorController IdleAttack(float fade, float? exitTime = 1f) => new(
        "unit",
        [new AnimatorParameter("attack", ParameterType.Trigger), new AnimatorParameter("hp", ParameterType.Int, 3), new AnimatorParameter("dead", ParameterType.Bool)],
        [new AnimatorLayer("Base",
            [new AnimatorState("idle", PlaybackFixture.Clip("idle", 1f, WrapMode.Loop)), new AnimatorState("attack", PlaybackFixture.Clip("attack", 0.5f, WrapMode.Clamp)), new AnimatorState("die", null)],
            "idle",
            [
                new AnimatorTransition(null, "die", [new TransitionCondition("dead", ConditionMode.If)]),
                new AnimatorTransition("idle", "attack", [new TransitionCondition("attack", ConditionMode.If)], null, fade),
                new AnimatorTransition("attack", "idle", [], exitTime, fade),
            ])]);

    [Fact]
    public void ATriggerTakesItsTransitionOnceAndIsUsedUp()
    {
        var f = new PlaybackFixture(IdleAttack(0));
        f.Step(0.1f);
        f.Playback.SetTrigger("attack");
        f.Step(0.1f);
        Assert.Equal("attack", f.Playback.GetCurrentStateInfo().Name);
        // A trigger reads as 0 once a transition has used it, so attack is not entered again after
        // returning to idle.
        Assert.Equal(0f, f.Playback.GetParameter("attack"));
    }

    [Fact]
    public void AnExitTimeReturnsAfterTheClipHasPlayed()
    {
        var f = new PlaybackFixture(IdleAttack(0));
        f.Playback.Play("attack");
        // Four steps reach 0.4 s, or 0.8 of the clip, which is short of the exit time; the fifth
        // reaches 0.5 s and the transition fires.
        f.Step(0.1f, 4);
        Assert.Equal("attack", f.Playback.GetCurrentStateInfo().Name);
        f.Step(0.1f, 1);
        Assert.Equal("idle", f.Playback.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void ACrossFadeBlendsTheTwoPosesOverItsDuration()
    {
        // idle writes x = 10 t (loop of 1 s), attack x = 10 t (0.5 s); after the fade starts both advance.
        var f = new PlaybackFixture(IdleAttack(0.2f));
        f.Step(0.5f);
        f.Playback.SetTrigger("attack");
        // Idle moves on to 0.6 s and the fade begins with attack still at 0; only the next step
        // advances both.
        f.Step(0.1f);
        Assert.True(f.Playback.IsInTransition());
        f.Step(0.1f);

        // idle at 0.7 s gives 7, attack at 0.1 s gives 1, halfway through the fade: 4.
        Assert.Equal(4f, f.Values[0], 3);
        // The source remains the current state until the fade has run its full 0.2 s.
        Assert.Equal("idle", f.Playback.GetCurrentStateInfo().Name);
        // Ends the fade. Attack has played 0.2 s by now, so x is 2 with no share of idle left.
        f.Step(0.1f);
        Assert.False(f.Playback.IsInTransition());
        Assert.Equal("attack", f.Playback.GetCurrentStateInfo().Name);
        Assert.Equal(2f, f.Values[0], 3);
    }

    [Fact]
    public void AnyStateTransitionsWinFromEveryStateButTheirTarget()
    {
        var f = new PlaybackFixture(IdleAttack(0));
        f.Playback.Play("attack");
        f.Playback.SetBool("dead", true);
        f.Step(0.1f);
        Assert.Equal("die", f.Playback.GetCurrentStateInfo().Name);
        // The bool stays true, unlike a trigger, so the condition still holds on these steps and
        // die must remain current.
        f.Step(0.1f, 3);
        Assert.Equal("die", f.Playback.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void StatesPlayByNameOrHashFromANormalizedTime()
    {
        var f = new PlaybackFixture(IdleAttack(0));
        // The start time is a fraction of the clip, here 0.25 s into attack. An unknown state only
        // returns false, while a layer index out of range throws, since the controller has one
        // layer.
        Assert.True(f.Playback.Play(AnimatorState.StringToHash("attack"), 0, 0.5f));
        Assert.Equal(0.5f, f.Playback.GetCurrentStateInfo().NormalizedTime, 4);
        Assert.False(f.Playback.Play("missing"));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Playback.Play("idle", 3));
    }

    [Fact]
    public void ParametersKeepTheirTypesAndUnknownNamesAreRefused()
    {
        var f = new PlaybackFixture(IdleAttack(0));
        Assert.Equal(3f, f.Playback.GetParameter("hp"));
        // An int parameter drops the fraction, so 2.7 becomes 2 and is not rounded to 3.
        f.Playback.SetFloat("hp", 2.7f);
        Assert.Equal(2f, f.Playback.GetParameter("hp"));
        Assert.False(f.Playback.SetBool("nope", true));
        // NaN marks an unknown name, because 0 is a valid parameter value.
        Assert.True(float.IsNaN(f.Playback.GetParameter("nope")));
    }

    [Fact]
    public void ControllersThatNameWhatTheyLackAreRefused()
    {
        var clip = PlaybackFixture.Clip("a", 1, WrapMode.Loop);
        // In turn: a missing start state, a missing transition target, and a condition on an
        // undeclared parameter. The layer checks the first two itself; the third surfaces only in
        // the controller, which holds the parameter list.
        Assert.Throws<ArgumentException>(() => new AnimatorLayer("L", [new AnimatorState("a", clip)], "b", []));
        Assert.Throws<ArgumentException>(() => new AnimatorLayer("L", [new AnimatorState("a", clip)], "a", [new AnimatorTransition("a", "zzz", [])]));
        var layer = new AnimatorLayer("L", [new AnimatorState("a", clip)], "a", [new AnimatorTransition(null, "a", [new TransitionCondition("p", ConditionMode.If)])]);
        Assert.Throws<ArgumentException>(() => new AnimatorController("c", [], [layer]));
    }

    [Fact]
    public void ASecondLayerOverridesByItsWeight()
    {
        var clipA = PlaybackFixture.Clip("a", 1, WrapMode.Clamp);
        // A single key makes the curve a constant 100, so the blend depends only on the base
        // clip's time and the weight.
        var still = new AnimationClip("b", 1, WrapMode.Clamp, [new FloatCurve(new CurveBinding(string.Empty, "Transform", "localPosition.x"), new Rookery.Animation.Curves.AnimationCurve([new Rookery.Animation.Curves.Keyframe(0, 100)]))]);
        var controller = new AnimatorController("c", [], [
            new AnimatorLayer("Base", [new AnimatorState("a", clipA)], "a", []),
            new AnimatorLayer("Top", [new AnimatorState("b", still)], "b", [], 0.25f),
        ]);
        var f = new PlaybackFixture(controller);
        f.Step(0.5f);

        // Base writes 5, the top layer 100 at a quarter weight.
        Assert.Equal(5f + (100f - 5f) * 0.25f, f.Values[0], 3);
    }

    [Fact]
    public void SpriteSwapsAreWrittenWhenTheKeyChangesOnly()
    {
        var binding = new CurveBinding("Body", "Image", "sprite");
        var clip = new AnimationClip("s", 1, WrapMode.Loop, [], [new ObjectCurve(binding, [new ObjectKey(0, "f0"), new ObjectKey(0.5f, "f1")])]);
        var f = new PlaybackFixture(PlaybackFixture.Single(clip));
        // The steps land on 0.2, 0.4, 0.6, 0.8 and 1.0 s. The key in force changes at 0.6 and
        // again at the wrap, so five steps produce three writes.
        f.Step(0.2f, 5);
        Assert.Equal(["f0", "f1", "f0"], f.Objects.Select(o => o.Name));
    }
}
