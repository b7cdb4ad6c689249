/*
 * Drives an AnimationState over a two-bone skeleton and checks the poses it writes, the notices it
 * raises and the times it keeps. xUnit constructs the class anew for each test, so tracks, mixes
 * and recorded notices start out empty. A test sets or queues animations, advances time with Frame
 * or Frames, then reads local bone values or the text collected in _notices. The one-second
 * animations have simple key values, so expected numbers can be worked out by hand.
 */
using Rookery.Skeleton.Animations;
using Rookery.Skeleton.State;

namespace Rookery.Skeleton.Tests;

public class AnimationStateTests
{
    private readonly SkeletonData _data;
    private readonly Skeleton _skeleton;
    private readonly AnimationState _state;
    /// <summary>
    /// Holds notices in the order they were raised, as "kind animation" or "event text"; several
    /// tests compare the whole list, so a handler added in the constructor changes what they
    /// expect.
    /// </summary>
    private readonly List<string> _notices = new();

    public AnimationStateTests()
    {
        // Two bones; "turn" keys a's rotation to 60 and b's x to 100, "rest" keys a's rotation to 0 and b's y to 40,
        // "lean" only a's rotation to 30.
        var a = new BoneData(0, "a", null);
        // b is a child of a, but the tests read local Rotation, X and Y, so turning a does not
        // move b's expected values.
        var b = new BoneData(1, "b", a);
        var step = new EventData("step");
        var turn = new Animation("turn", [new RotateTimeline(0, [0], [60], [Curve.Linear]), new TranslateTimeline(1, [0], [100, 0], [Curve.Linear])], 1);
        // Translate values are x, y pairs, so this keys b's x to 0 as well as its y to 40.
        var rest = new Animation("rest", [new RotateTimeline(0, [0], [0], [Curve.Linear]), new TranslateTimeline(1, [0], [0, 40], [Curve.Linear])], 1);
        var lean = new Animation("lean", [new RotateTimeline(0, [0], [30], [Curve.Linear])], 1);
        var beat = new Animation("beat", [new EventTimeline([new SkeletonEvent(0, step, 0, 0, "start"), new SkeletonEvent(0.5f, step, 1, 0, "mid"), new SkeletonEvent(1, step, 2, 0, "end")])], 1);
        _data = new SkeletonData("two", [a, b], [], [], [step], [turn, rest, beat, lean]);
        _skeleton = new Skeleton(_data);
        _state = new AnimationState(new AnimationStateData(_data));
        _state.Start += e => _notices.Add($"start {e.Animation.Name}");
        _state.Interrupt += e => _notices.Add($"interrupt {e.Animation.Name}");
        _state.End += e => _notices.Add($"end {e.Animation.Name}");
        _state.Complete += e => _notices.Add($"complete {e.Animation.Name}");
        _state.Dispose += e => _notices.Add($"dispose {e.Animation.Name}");
        _state.Event += (e, ev) => _notices.Add($"event {ev.String}");
    }

    /// <summary>
    /// Update moves the clocks and Apply writes the pose, so bone values are only current after
    /// both have run in this order.
    /// </summary>
    private void Frame(float dt)
    {
        _state.Update(dt);
        _state.Apply(_skeleton);
    }

    private void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++)
        {
            Frame(dt);
        }
    }

    // Seconds into a one-second mix from "turn" to "rest", then expected a.rotation, b.x, b.y.
    [Theory]
    [InlineData(0f, 60f, 100f, 0f)]
    [InlineData(0.25f, 45f, 75f, 10f)]
    [InlineData(0.5f, 30f, 50f, 20f)]
    [InlineData(1f, 0f, 0f, 40f)]
    public void MixBlendsSharedKeysAndFadesTheOthers(float into, float rotation, float x, float y)
    {
        // The mix length must be set before SetAnimation, which fixes it on the new entry. At 0.25
        // s the weight is 0.25: rotation 60 to 0 gives 45, x 100 to 0 gives 75, y 0 to 40 gives
        // 10.
        _state.SetAnimation(0, "turn", true);
        Frame(0.1f);
        _state.Data.SetMix("turn", "rest", 1);
        _state.SetAnimation(0, "rest", true);
        Frame(0);
        Frame(into);
        Assert.Equal(rotation, _skeleton.Bones[0].Rotation, 3);
        Assert.Equal(x, _skeleton.Bones[1].X, 3);
        Assert.Equal(y, _skeleton.Bones[1].Y, 3);
    }

    // Seconds into a one-second mix from "turn" to "lean", which keys only one of turn's properties: the shared
    // rotation blends, turn's own x fades to setup. Expected a.rotation, b.x.
    [Theory]
    [InlineData(0.25f, 52.5f, 75f)]
    [InlineData(0.5f, 45f, 50f)]
    [InlineData(1f, 30f, 0f)]
    public void MixOfPartlySharedKeysBlendsSomeAndFadesTheRest(float into, float rotation, float x)
    {
        // At 0.25 s rotation goes a quarter of the way from 60 to 30, giving 52.5, while x, which
        // "lean" doesn't key, drops a quarter of the way from 100 to its setup 0, giving 75.
        _state.SetAnimation(0, "turn", true);
        Frame(0.1f);
        _state.Data.SetMix("turn", "lean", 1);
        _state.SetAnimation(0, "lean", true);
        Frame(0);
        Frame(into);
        Assert.Equal(rotation, _skeleton.Bones[0].Rotation, 3);
        Assert.Equal(x, _skeleton.Bones[1].X, 3);
    }

    [Fact]
    public void DefaultMixAppliesToPairsWithoutTheirOwn()
    {
        _state.Data.DefaultMix = 0.5f;
        // Mixes are directional and an explicit 0 counts as set: "rest" to "turn" must not fall
        // back to 0.5, and "turn" to "rest" must not pick up this 0.
        _state.Data.SetMix("rest", "turn", 0);
        _state.SetAnimation(0, "turn", true);
        Frame(0.1f);
        Assert.Equal(0.5f, _state.SetAnimation(0, "rest", true).MixDuration);
        Frame(0.1f);
        Assert.Equal(0f, _state.SetAnimation(0, "turn", true).MixDuration, 6);
    }

    [Fact]
    public void EmptyAnimationMixesOutToSetupThenClearsTheTrack()
    {
        _state.SetAnimation(0, "turn", true);
        Frame(0.1f);
        _state.SetEmptyAnimation(0, 0.5f);
        Frame(0.25f);
        Assert.Equal(30, _skeleton.Bones[0].Rotation, 3);
        Frame(0.25f);
        Assert.Equal(0, _skeleton.Bones[0].Rotation, 3);
        // The two quarter-second frames use up the 0.5 s mix; this small extra frame steps past
        // it, after which the track must be empty.
        Frame(0.02f);
        Assert.Null(_state.GetCurrent(0));
        Assert.Equal(["start turn", "interrupt turn", "start <empty>", "end turn", "dispose turn", "end <empty>", "dispose <empty>"], _notices);
    }

    [Fact]
    public void OnceCompletesOneTimeAndHoldsTheLastPose()
    {
        _state.SetAnimation(0, "turn", false);
        // Runs 5 s over a one-second animation: it completes once, and no end notice follows
        // because the entry stays on the track.
        Frames(100, 0.05f);
        Assert.Equal(["start turn", "complete turn"], _notices);
        Assert.Equal(60, _skeleton.Bones[0].Rotation, 3);
    }

    [Fact]
    public void LoopCompletesEveryPassEvenWhenAFrameSpansSeveral()
    {
        var entry = _state.SetAnimation(0, "turn", true);
        // Ten steps of 0.25 reach 2.5 s, so two passes are done. The next single frame reaches
        // exactly 5 s and must report passes three, four and five; landing on the end counts as
        // completing.
        Frames(10, 0.25f);
        Assert.Equal(2, _notices.Count(n => n == "complete turn"));
        Frame(2.5f);
        Assert.Equal(5, _notices.Count(n => n == "complete turn"));
        Assert.Equal(5, entry.CompletedPasses);
    }

    [Fact]
    public void QueuedAnimationStartsWhenThePreviousPassEnds()
    {
        _state.SetAnimation(0, "turn", false);
        var queued = _state.AddAnimation(0, "rest", false, 0);
        // At 0.9 s the first pass is still running. The next frame reaches 1.2 s, and the 0.2 s
        // beyond the end carries over into the queued entry's TrackTime.
        Frames(3, 0.3f);
        Assert.Equal(["start turn"], _notices);
        Frame(0.3f);
        Assert.Same(queued, _state.GetCurrent(0));
        Assert.Equal(0.2f, queued.TrackTime, 4);
        Assert.Equal(["start turn", "complete turn", "interrupt turn", "end turn", "dispose turn", "start rest"], _notices);
        Frames(3, 0.3f);
        Assert.Equal("complete rest", _notices[^1]);
    }

    [Fact]
    public void QueuedAfterALoopWaitsForTheEndOfThePassInProgress()
    {
        _state.SetAnimation(0, "turn", true);
        // At 2.5 s the third pass is under way, so the queued entry waits for 3 s: 2.75 s still
        // plays "turn", and 3.25 s leaves 0.25 s on "rest".
        Frames(10, 0.25f);
        var queued = _state.AddAnimation(0, "rest", false, 0);
        Frame(0.25f);
        Assert.Equal("turn", _state.GetCurrent(0)!.Animation.Name);
        Frame(0.5f);
        Assert.Same(queued, _state.GetCurrent(0));
        Assert.Equal(0.25f, queued.TrackTime, 4);
        Assert.Equal(3, _notices.Count(n => n == "complete turn"));
    }

    [Fact]
    public void SetAnimationDropsTheQueue()
    {
        _state.SetAnimation(0, "turn", false);
        _state.AddAnimation(0, "rest", false, 0);
        Frame(0.1f);
        _state.SetAnimation(0, "beat", false);
        // A queued entry that never played still gets a dispose notice, though no start.
        Assert.Contains("dispose rest", _notices);
        Assert.DoesNotContain("start rest", _notices);
    }

    [Fact]
    public void UnknownAnimationNameIsAnErrorNamingIt()
    {
        var e = Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, "fly", true));
        Assert.Contains("'fly'", e.Message);
        Assert.Contains("'two'", e.Message);
        // The failed call must leave the track as it was, here empty.
        Assert.Null(_state.GetCurrent(0));
    }

    // Frame step, frames run, events expected in order (loop): keys at 0, 0.5 and the end (1); reaching the end
    // of a pass also reaches the start of the next.
    [Theory]
    [InlineData(0.25f, 2, "start")]
    [InlineData(0.25f, 3, "start,mid")]
    [InlineData(0.5f, 2, "start,mid")]
    [InlineData(0.125f, 8, "start,mid")]
    [InlineData(0.125f, 9, "start,mid,end,start")]
    [InlineData(0.5f, 3, "start,mid,end,start")]
    [InlineData(2.5f, 1, "start")]
    [InlineData(2.5f, 2, "start,mid,end,start,mid,end,start,mid")]
    public void EventsFireOnceInTheFrameThatReachesTheirTime(float dt, int frames, string expected)
    {
        _state.SetAnimation(0, "beat", true);
        // The zero-length frame reaches the key at time 0 and counts as the first of the frames,
        // hence frames - 1 below. With 0.125 and 9, eight steps reach exactly 1, which fires "end"
        // and then the next pass's "start".
        Frame(0);
        Frames(frames - 1, dt);
        // Cuts off the six characters of "event " so only the event's text is compared.
        Assert.Equal(expected, string.Join(",", _notices.Where(n => n.StartsWith("event")).Select(n => n[6..])));
    }

    [Fact]
    public void TimeScalesMultiply()
    {
        _state.TimeScale = 2;
        var entry = _state.SetAnimation(0, "turn", true);
        entry.TimeScale = 0.5f;
        // 0.3 s times 2 for the state times 0.5 for the entry is 0.3 s again.
        Frame(0.3f);
        Assert.Equal(0.3f, entry.TrackTime, 5);
    }

    [Fact]
    public void HigherTrackLayersOverLower()
    {
        _state.SetAnimation(0, "turn", true);
        var top = _state.SetAnimation(1, "rest", true);
        // Half alpha puts the result midway between track 0's pose and "rest": rotation 60 and 0
        // give 30, x 100 and 0 give 50, y 0 and 40 give 20.
        top.Alpha = 0.5f;
        Frame(0.1f);
        Assert.Equal(30, _skeleton.Bones[0].Rotation, 3);
        Assert.Equal(50, _skeleton.Bones[1].X, 3);
        Assert.Equal(20, _skeleton.Bones[1].Y, 3);
    }

    [Fact]
    public void HandlersMayReplaceTheAnimationWhileNoticesAreRaised()
    {
        _state.Complete += e =>
        {
            // Without this name check, the completion of "rest" would set "rest" again.
            if (e.Animation.Name == "turn")
            {
                _state.SetAnimation(0, "rest", false);
            }
        };
        _state.SetAnimation(0, "turn", false);
        // "turn" completes in the second frame, at 1 s, so the handler swaps the track from inside
        // a notice and the third frame runs on the replacement.
        Frames(3, 0.5f);
        Assert.Equal("rest", _state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(1, _notices.Count(n => n == "start rest"));
    }
}
