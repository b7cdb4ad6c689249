/*
 * Checks on which step an event fires when steps, wraps, speed changes and fades fall around it.
 * Each test builds clips whose events are named by clip and index, steps a PlaybackFixture, and
 * compares its log: "c0@2" means the first listed event of clip c fired on step 2. The step
 * counter runs on while playback is paused or reversed, so step numbers are not play times. Times
 * such as 0.25 are exact in binary, which lets steps land precisely on an event.
 */
using Rookery.Animation.Clips;

namespace Rookery.Animation.Tests.Control;

/// <summary>Which step fires which event: never skipped, never doubled, in time order.</summary>
public sealed class EventTimingTests
{
    /// <summary>
    /// The index follows the order the times are listed in, so [0.3, 0.1] logs c1 before c0. In the
    /// 0.9 loop case step 3 reaches 0.9 and step 7 goes from 1.8 to 2.1, past 1.9. A 2.5 s step
    /// over a 1 s loop passes 0.5, 1.5 and 2.5. Ping-pong meets 0.5 again at play time 1.5, on step
    /// 6.
    /// </summary>
    public static TheoryData<string, WrapMode, float, float[], float, int, string> Cases => new()
    {
        // name, wrap, length, event times, step, steps, expected "event@step"
        { "event at 0 fires on the first step", WrapMode.Once, 1f, [0f], 0.1f, 3, "c0@1" },
        { "event exactly on a step boundary fires once, on the step reaching it", WrapMode.Once, 1f, [0.25f], 0.125f, 6, "c0@2" },
        { "two events in one step fire in time order", WrapMode.Once, 1f, [0.3f, 0.1f], 0.5f, 1, "c1@1 c0@1" },
        { "event at the end of a one-shot fires once", WrapMode.Clamp, 1f, [1f], 0.25f, 10, "c0@4" },
        { "loop: every pass, the wrap step included", WrapMode.Loop, 1f, [0.9f], 0.3f, 7, "c0@3 c0@7" },
        { "loop: end and start are one moment", WrapMode.Loop, 1f, [0f], 0.25f, 9, "c0@1 c0@4 c0@8" },
        { "loop: a step longer than the clip fires every pass it covers", WrapMode.Loop, 1f, [0.5f], 2.5f, 1, "c0@1 c0@1 c0@1" },
        { "ping-pong: out and back", WrapMode.PingPong, 1f, [0.5f], 0.25f, 8, "c0@2 c0@6" },
        { "ping-pong: the turning point once per turn", WrapMode.PingPong, 1f, [1f], 0.25f, 8, "c0@4" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EventsFireOnTheStepThatPassesThem(string name, WrapMode wrap, float length, float[] times, float dt, int steps, string expected)
    {
        var f = new PlaybackFixture(PlaybackFixture.Single(PlaybackFixture.Clip("c", length, wrap, times)));
        f.Step(dt, steps);
        Assert.True(expected == f.EventLog, $"{name}: expected '{expected}', got '{f.EventLog}'");
    }

    [Fact]
    public void EventsOfSeveralLayersInOneStepFireInTimeOrder()
    {
        var controller = new Rookery.Animation.Control.AnimatorController("c", [], [
            new Rookery.Animation.Control.AnimatorLayer("Base", [new Rookery.Animation.Control.AnimatorState("a", PlaybackFixture.Clip("a", 1f, WrapMode.Loop, 0.09f, 0.5f))], "a", []),
            new Rookery.Animation.Control.AnimatorLayer("Top", [new Rookery.Animation.Control.AnimatorState("b", PlaybackFixture.Clip("b", 1f, WrapMode.Loop, 0.01f, 0.05f))], "b", [], 0.5f),
        ]);
        var f = new PlaybackFixture(controller);
        // One step covers 0.01 and 0.05 on the top layer and 0.09 on the base. Firing layer by
        // layer would put a0 first, so the events have to be merged by time.
        f.Step(0.1f);
        Assert.Equal("b0@1 b1@1 a0@1", f.EventLog);
    }

    [Fact]
    public void EventsOfBothStatesOfACrossFadeFireInTimeOrder()
    {
        var controller = new Rookery.Animation.Control.AnimatorController("c", [], [
            new Rookery.Animation.Control.AnimatorLayer("Base", [
                new Rookery.Animation.Control.AnimatorState("a", PlaybackFixture.Clip("a", 1f, WrapMode.Clamp, 0.3f)),
                new Rookery.Animation.Control.AnimatorState("b", PlaybackFixture.Clip("b", 1f, WrapMode.Clamp, 0.1f)),
            ], "a", []),
        ]);
        var f = new PlaybackFixture(controller);
        f.Step(0.1f);
        // At this point a is at 0.1 s and b starts from 0. Over the next 0.25 s, b reaches its
        // event after 0.1 s and a reaches its own after 0.2 s.
        f.Playback.CrossFade("b", 1f, 0, 0f);

        // In the next step a meets 0.3 near its end, b meets 0.1 just as early: b is met first.
        f.Step(0.25f);
        Assert.Equal("b0@2 a0@2", f.EventLog);
    }

    [Fact]
    public void SpeedZeroFiresNothingAndResumingDoesNotRepeat()
    {
        var f = new PlaybackFixture(PlaybackFixture.Single(PlaybackFixture.Clip("c", 1f, WrapMode.Loop, 0.5f)));
        // Stops with the play time exactly on the event, the spot where a paused step could fire
        // it again.
        f.Step(0.25f, 2);
        Assert.Equal("c0@2", f.EventLog);
        f.Playback.Speed = 0;
        f.Step(0.25f, 4);
        Assert.Equal("c0@2", f.EventLog);
        f.Playback.Speed = 1;
        // Runs from 0.5 to 1.5 s. The event at the starting point has already fired, so the next
        // is the following pass, on step 2 + 4 + 4 = 10.
        f.Step(0.25f, 4);
        Assert.Equal("c0@2 c0@10", f.EventLog);
    }

    [Fact]
    public void NegativeSpeedFiresEventsBackwardInReverseOrder()
    {
        var f = new PlaybackFixture(PlaybackFixture.Single(PlaybackFixture.Clip("c", 1f, WrapMode.Clamp, 0.2f, 0.4f)));
        f.Step(0.5f);
        Assert.Equal("c0@1 c1@1", f.EventLog);
        // Clears the log only; the step counter goes on, so the backward step is number 2.
        f.Events.Clear();
        f.Playback.Speed = -1;
        f.Step(0.5f);
        Assert.Equal("c1@2 c0@2", f.EventLog);
    }

    [Fact]
    public void TurningAroundOnAnEventDoesNotFireItTwice()
    {
        var f = new PlaybackFixture(PlaybackFixture.Single(PlaybackFixture.Clip("c", 1f, WrapMode.Clamp, 0.5f)));
        f.Step(0.25f, 2);
        f.Playback.Speed = -1;
        // Leaves 0.5 backward for 0.25. The event fired on arrival, so starting from it does not
        // fire it again; step 4 comes back to it from below and does.
        f.Step(0.25f, 1);
        f.Playback.Speed = 1;
        f.Step(0.25f, 1);
        Assert.Equal("c0@2 c0@4", f.EventLog);
    }

    [Fact]
    public void SpeedChangesMidClipNeitherSkipNorDouble()
    {
        var f = new PlaybackFixture(PlaybackFixture.Single(PlaybackFixture.Clip("c", 1f, WrapMode.Loop, 0.1f, 0.6f)));
        // One round of speeds adds up to 18.5, so five rounds of 0.0333 s steps play about 3.08 s.
        // The mix includes a stop and a speed of 7, which covers 0.23 s in one step.
        var speeds = new[] { 1f, 3f, 0.5f, 7f, 2f, 0f, 4f, 1f };
        for (int i = 0; i < 40; i++)
        {
            f.Playback.Speed = speeds[i % speeds.Length];
            f.Step(0.0333f);
        }

        // Total play time decides how many passes each event saw.
        double played = Enumerable.Range(0, 40).Sum(i => 0.0333 * speeds[i % speeds.Length]);
        // Passes of an event at t fall at t, t + 1, t + 2 and so on; the + 1 counts the first.
        // With 3.08 s, 0.1 gives floor(2.98) + 1 = 3 and 0.6 gives floor(2.48) + 1 = 3.
        int expected0 = (int)Math.Floor(played - 0.1) + 1;
        int expected1 = (int)Math.Floor(played - 0.6) + 1;
        Assert.Equal(expected0, f.Events.Count(e => e.StartsWith("c0@", StringComparison.Ordinal)));
        Assert.Equal(expected1, f.Events.Count(e => e.StartsWith("c1@", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnEventAddedDuringPlaybackFiresFromThenOn()
    {
        var clip = PlaybackFixture.Clip("c", 1f, WrapMode.Loop);
        var f = new PlaybackFixture(PlaybackFixture.Single(clip));
        f.Step(0.25f, 2);
        // Added at play time 0.5 while the clip is running. Step 3 reaches 0.75; the last step
        // ends at 1.5, before the next pass at 1.75.
        clip.AddEvent(new AnimationEvent { Time = 0.75f, FunctionName = "late" });
        f.Step(0.25f, 4);
        Assert.Equal("late@3", f.EventLog);
    }

    [Fact]
    public void ReplayingAStateFiresItsStartEventAgain()
    {
        var f = new PlaybackFixture(PlaybackFixture.Single(PlaybackFixture.Clip("c", 1f, WrapMode.Clamp, 0f)));
        f.Step(0.1f, 2);
        // Playing the current state again restarts it from 0, and the first step after a start
        // includes an event at exactly 0.
        f.Playback.Play("c");
        f.Step(0.1f);
        Assert.Equal("c0@1 c0@3", f.EventLog);
    }
}
