/*
 * Builds tweens on a TweenManager, advances them by calling Update with a fixed time step, and
 * reads the moved values back from small Box objects. Float creates the usual tween on Box.X and
 * Step runs a number of normal updates. The default ease is linear, so expected values follow
 * directly from the elapsed time. xUnit creates a new instance of the class for each test case, so
 * the manager, its settings and the error list start fresh and a test may change them freely.
 */
using System.Numerics;
using Rookery.Tweens;

namespace Rookery.Tweens.Tests;

/// <summary>Timing, loops, kill and complete, sequences and paths on a manager stepped by hand (no engine).</summary>
public sealed class TweenManagerTests
{
    /// <summary>
    /// 50 frames make one second, so Step(25) is half of a 1 s tween.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly TweenManager _m = new() { DefaultEase = Ease.Linear };
    private readonly List<Exception> _errors = new();

    /// <summary>
    /// Errors the manager reports are collected here, so a test can require a certain error or
    /// require none.
    /// </summary>
    public TweenManagerTests() => _m.CallbackError = (_, e) => _errors.Add(e);

    private sealed class Box
    {
        public float X;
        public Vector3 P;
    }

    /// <summary>
    /// The box is passed as the state of both getter and setter, which lets the lambdas be static.
    /// It is not set as the tween's target: a test that kills by target or checks liveness has to
    /// call SetTarget itself.
    /// </summary>
    private FloatTweener Float(Box b, float end, float duration) =>
        _m.Float(b, static o => ((Box)o!).X, b, static (o, v) => ((Box)o!).X = v, end, duration);

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Only the Normal group is advanced; tweens set to another update type stand still
            // during Step.
            _m.Update(UpdateType.Normal, Dt, Dt);
        }
    }

    /// <summary>
    /// At 1.3 s the second loop is 0.3 in: Restart gives 3, Yoyo comes back to 10 - 3 = 7, and
    /// Incremental continues to 10 + 3 = 13. A loop count of 0 plays once, just like 1.
    /// </summary>
    public static TheoryData<int, LoopType, float[]> LoopCases() => new()
    {
        // loops, type, X at 0.5, 0.8, 1.3 and 1.8 s of a 1 s tween from 0 to 10 (the first update already moves it)
        { 0, LoopType.Restart, new[] { 5f, 8f, 10f, 10f } },
        { 1, LoopType.Yoyo, new[] { 5f, 8f, 10f, 10f } },
        { 2, LoopType.Restart, new[] { 5f, 8f, 3f, 8f } },
        { 2, LoopType.Yoyo, new[] { 5f, 8f, 7f, 2f } },
        { 2, LoopType.Incremental, new[] { 5f, 8f, 13f, 18f } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsPlayByTheirType(int loops, LoopType type, float[] expected)
    {
        var b = new Box();
        int completions = 0;
        Float(b, 10f, 1f).SetLoops(loops, type).OnComplete(() => completions++);
        var seen = new List<float>();
        // The running totals are 25, 40, 65 and 90 frames, which are the 0.5, 0.8, 1.3 and 1.8 s
        // of the table.
        foreach (var frames in new[] { 25, 15, 25, 25 })
        {
            Step(frames);
            seen.Add(b.X);
        }

        for (int k = 0; k < 4; k++)
        {
            Assert.True(Math.Abs(expected[k] - seen[k]) < 1e-2, $"step {k}: {string.Join(", ", seen)}");
        }

        // Goes on to 2.1 s, past the end of two loops, so all rows have completed by now and must
        // have done so exactly once.
        Step(15);
        Assert.Equal(1, completions);
        // Two Yoyo loops end back at the start, and two Incremental loops end at twice the
        // distance.
        Assert.Equal(type == LoopType.Yoyo && loops == 2 ? 0f : type == LoopType.Incremental ? 20f : 10f, b.X, 3);
    }

    [Fact]
    public void EndlessLoopsNeverCompleteNotEvenWhenKilledWithComplete()
    {
        var b = new Box();
        int completions = 0;
        int kills = 0;
        var t = Float(b, 10f, 0.1f).SetTarget(b).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++).OnKill(() => kills++);
        Step(500);
        Assert.True(t.IsActive);
        // An endless tween has no end to jump to, so Complete leaves it running.
        t.Complete();
        Assert.True(t.IsActive && !t.IsComplete);
        // The kill still counts and runs OnKill, but the complete flag does not bring OnComplete
        // with it.
        Assert.Equal(1, _m.Kill(b, complete: true));
        Assert.Equal(0, completions);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
    }

    [Fact]
    public void KillWithCompleteSendsToTheEndAndRunsTheHandler()
    {
        var b = new Box();
        var order = new List<string>();
        // Three Yoyo loops go there, back and there again, so the end value is 10; with two it
        // would be 0.
        var t = Float(b, 10f, 1f).SetLoops(3, LoopType.Yoyo).SetId("7").OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        Step(10);
        Assert.Equal(1, _m.Kill("7", complete: true));
        Assert.Equal(10f, b.X, 4);
        Assert.Equal(new[] { "complete", "kill" }, order);
        // The first kill took the tween out of the manager, so the same id now matches nothing.
        Assert.Equal(0, _m.Kill("7"));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillByTargetOrIdLeavesOthers()
    {
        var a = new Box();
        var b = new Box();
        var ta = Float(a, 1f, 1f).SetTarget(a);
        var tb = Float(b, 1f, 1f).SetTarget(b).SetId("b");
        // Builds a separate string object with the same text, so Kill("b") must compare ids by
        // value, not by reference, to reach a count of 2.
        var tc = Float(b, 1f, 1f).SetId(new string('b', 1));
        Assert.Equal(1, _m.Kill(a));
        Assert.False(ta.IsActive);
        Assert.Equal(2, _m.Kill("b"));
        Assert.False(tb.IsActive || tc.IsActive);
    }

    [Fact]
    public void DelayWaitsThenTheStartValueIsReadWhenItEnds()
    {
        var b = new Box();
        var t = Float(b, 10f, 1f).SetDelay(0.5f);
        Step(10);
        // Changed while the 25-frame delay is still running. The tween must start from this 5, not
        // from the 0 that was there when it was built.
        b.X = 5f;
        Step(15);
        // The tween covers 5 units in 1 s, or 0.1 per frame, so the upper limit allows for only a
        // few frames of movement.
        Assert.True(b.X >= 5f && b.X < 5.3f, b.X.ToString());
        Step(5);
        Assert.True(b.X > 5.4f && b.X < 6f, b.X.ToString());
        Step(50);
        Assert.Equal(10f, b.X, 4);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void SpeedBasedRelativeAndFromTweens()
    {
        var b = new Box { X = 2f };
        var speed = Float(b, 12f, 5f).SetSpeedBased();
        // The duration depends on the distance, which needs the start value, so one update runs
        // first. The 5 is then a speed: (12 - 2) / 5 = 2 s.
        Step(1);
        Assert.Equal(2f, speed.LoopDuration, 4);
        speed.Kill();

        var c = new Box { X = 2f };
        var rel = Float(c, 3f, 1f).SetRelative();
        rel.Complete();
        Assert.Equal(5f, c.X, 4);

        var d = new Box { X = 2f };
        // From swaps the ends: X jumps to 8 at once, before an update, and then plays back to the
        // 2 it held.
        Float(d, 8f, 1f).From();
        Assert.Equal(8f, d.X, 4);
        Step(51);
        Assert.Equal(2f, d.X, 4);
    }

    [Fact]
    public void GotoJumpsAndPlaysOnPauseAndPlayHold()
    {
        var b = new Box();
        // The tween is restarted after it completes, which needs it to stay alive at its end.
        var t = Float(b, 10f, 1f).SetAutoKill(false);
        t.Goto(0.5f, andPlay: false);
        Assert.Equal(5f, b.X, 4);
        Step(10);
        Assert.Equal(5f, b.X, 4);
        t.Play();
        Step(10);
        Assert.Equal(7f, b.X, 3);
        Assert.Equal(0.7f, t.Elapsed(), 3);
        t.Pause();
        Assert.False(t.IsPlaying());
        Step(10);
        Assert.Equal(7f, b.X, 3);
        t.Rewind();
        Assert.Equal(0f, b.X, 4);
        // Restart has to start play again by itself, since the tween was paused before the rewind.
        t.Restart();
        Step(60);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive, "auto-kill off keeps a completed tween");
        t.Restart();
        Step(5);
        Assert.Equal(1f, b.X, 3);
    }

    [Fact]
    public void TweenBuiltDuringAnUpdateStartsOnTheNextOne()
    {
        var b = new Box();
        var c = new Box();
        // This tween lasts a single frame, so its handler builds the second one in the middle of
        // an update pass. The new tween must not move in that same pass.
        Float(b, 1f, 0.02f).OnComplete(() => Float(c, 10f, 1f));
        Step(1);
        Assert.Equal(1f, b.X);
        Assert.Equal(0f, c.X);
        Step(1);
        Assert.Equal(0.2f, c.X, 4);
    }

    [Fact]
    public void AFailingCallbackIsReportedAndOtherTweensPlayOn()
    {
        var a = new Box();
        var b = new Box();
        // The handler throws in each update, yet its own tween must also reach the end: such an
        // error is reported and does not stop the tween.
        Float(a, 1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("bad callback"));
        Float(b, 1f, 0.1f);
        Step(10);
        Assert.Equal(1f, b.X, 4);
        Assert.Equal(1f, a.X, 4);
        Assert.Contains(_errors, e => e.Message == "bad callback");
    }

    [Fact]
    public void ASetterThatThrowsInTheMiddleOfAPassLeavesTheTweensAfterItMoving()
    {
        var before = new Box();
        var after = new Box();
        Float(before, 1f, 1f);
        // Built between the other two, so a pass that broke off here would leave the last tween
        // behind.
        _m.Float(null, static _ => 0f, null, static (_, _) => throw new InvalidOperationException("bad setter"), 1f, 1f);
        Float(after, 1f, 1f);
        Step(1);
        Step(1);
        Assert.Equal(0.04f, before.X, 4);
        Assert.Equal(0.04f, after.X, 4);
        Assert.True(_errors.Count >= 2 && _errors.All(e => e.Message == "bad setter"), string.Join(" | ", _errors.Select(e => e.Message)));
    }

    [Fact]
    public void StaleCallbacksAndDeadTargetsDropTheirTweenSilently()
    {
        var deadTargets = new HashSet<object>();
        _m.TargetLiveness = o => !deadTargets.Contains(o);
        // Marks this exception type as stale: the tween is then dropped and nothing goes to
        // CallbackError, unlike an ordinary callback failure.
        _m.IsStaleCallbackError = e => e is ObjectDisposedException;
        var a = new Box();
        var b = new Box();
        var stale = Float(a, 1f, 1f).OnUpdate(() => throw new ObjectDisposedException("state"));
        var onDead = Float(b, 1f, 1f).SetTarget(b);
        deadTargets.Add(b);
        Step(2);
        Assert.False(stale.IsActive);
        Assert.False(onDead.IsActive);
        Assert.Equal(0f, b.X);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATargetThatDiesMidPassStopsItsTweenBeforeItMovesAgain(bool notesDeaths)
    {
        // The first tween's update kills the second one's target in the middle of the pass.
        var dead = new HashSet<object>();
        _m.TargetLiveness = o => !dead.Contains(o);
        _m.NotesTargetDeaths = notesDeaths;
        var a = new Box();
        var b = new Box();
        int frames = 0;
        Float(a, 1f, 1f).SetTarget(a).OnUpdate(() =>
        {
            // This tween was built first, so its handler runs before the second one moves in frame
            // 3. The second box therefore has moved in frames 1 and 2 only, to 0.04.
            if (++frames == 3)
            {
                dead.Add(b);
                _m.NoteTargetDeath();
            }
        });
        var onB = Float(b, 1f, 1f).SetTarget(b);
        Step(5);
        Assert.False(onB.IsActive);
        Assert.Equal(2 * Dt, b.X, 4);
        Assert.Equal(5 * Dt, a.X, 4);

        // A tween built on a dead target, or given one later, never moves it.
        var c = new Box();
        // No death is noted here, so even when deaths are noted a newly built tween, or one given
        // a new target, must have its target checked.
        dead.Add(c);
        var onC = Float(c, 1f, 1f).SetTarget(c);
        var retargeted = Float(new Box(), 1f, 1f);
        Step(1);
        retargeted.SetTarget(c);
        Step(1);
        Assert.False(onC.IsActive);
        Assert.False(retargeted.IsActive);
        Assert.Equal(0f, c.X);
        Assert.Empty(_errors);
    }

    [Fact]
    public void WhenDeathsAreNotedATargetIsAskedAboutOnceAfterEachNote()
    {
        int asked = 0;
        _m.TargetLiveness = _ =>
        {
            asked++;
            return true;
        };
        _m.NotesTargetDeaths = true;
        Float(new Box(), 1f, 1f).SetTarget("a");
        Float(new Box(), 1f, 1f).SetTarget("b");
        Step(5);
        // Two targets asked once each over five updates. The note makes the manager ask both
        // again, which brings the count to 4.
        Assert.Equal(2, asked);
        _m.NoteTargetDeath();
        Step(5);
        Assert.Equal(4, asked);
    }

    [Fact]
    public void AnUpdateHandlerSetOnARunningTweenIsCalledFromTheNextUpdateOn()
    {
        var b = new Box();
        var tween = Float(b, 1f, 1f);
        Step(3);
        var seen = new List<float>();
        // Three frames have passed, so the handler first sees frame 4, at 0.08. Setting it to null
        // later ends the calls, but the tween moves on to 8 frames.
        tween.OnUpdate(() => seen.Add(b.X));
        Step(3);
        tween.OnUpdate(null);
        Step(2);
        Assert.Equal(new[] { 0.08f, 0.1f, 0.12f }, seen.Select(x => MathF.Round(x, 4)));
        Assert.Equal(8 * Dt, b.X, 4);
    }

    [Fact]
    public void FixedStepTweensOnlyMoveInTheFixedStep()
    {
        var b = new Box();
        Float(b, 1f, 1f).SetUpdate(UpdateType.Fixed);
        Step(10);
        Assert.Equal(0f, b.X);
        _m.Update(UpdateType.Fixed, 0.5f, 0.5f);
        Assert.Equal(0.5f, b.X, 4);
    }

    [Fact]
    public void SequenceAppendsJoinsInsertsAndCallsBack()
    {
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        var s = _m.Sequence();
        // Timeline: a rises over 0 to 0.2 while b, joined to it, runs to 0.4. The interval follows
        // the longer one and ends at 0.6, where the callback fires, and a falls back until 0.8.
        // InsertCallback takes an absolute time, so "early" comes first although it is added last.
        s.Append(Float(a, 1f, 0.2f))
            .Join(Float(b, 2f, 0.4f))
            .AppendInterval(0.2f)
            .AppendCallback(() => log.Add("mid@" + b.X))
            .Append(Float(a, 0f, 0.2f))
            .InsertCallback(0.1f, () => log.Add("early"));
        s.OnComplete(() => log.Add("done"));
        Assert.Equal(0.8f, s.Duration(), 4);
        Step(6);
        Assert.Equal(0.6f, a.X, 3);
        Assert.Equal(new[] { "early" }, log);
        Step(36);
        // "mid@2" shows that b had reached its end value when the callback ran.
        Assert.True(new[] { "early", "mid@2", "done" }.SequenceEqual(log), string.Join(" | ", log));
        Assert.Equal(0f, a.X, 4);
        Assert.Equal(2f, b.X, 4);
        Assert.Equal(0, _m.ActiveCount);
    }

    [Fact]
    public void PathFollowsWaypointsAtConstantSpeedAndLoopsIncrementally()
    {
        var b = new Box();
        // The start (0,0,0) counts as the first point, so the path has two legs of 10 and the
        // corner is reached at half time.
        var path = _m.Path(b, static o => ((Box)o!).P, static (o, v) => ((Box)o!).P = v, new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0) }, 1f);
        path.SetLoops(2, LoopType.Incremental);
        Step(25);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.P) < 0.25f, b.P.ToString());
        Step(25);
        Assert.True(Vector3.Distance(new Vector3(10, 10, 0), b.P) < 1e-3f, b.P.ToString());
        // The second loop begins where the first ended and adds the same offset, (10,10,0), again.
        Step(50);
        Assert.True(Vector3.Distance(new Vector3(20, 20, 0), b.P) < 1e-3f, b.P.ToString());
    }

    [Fact]
    public void PunchReturnsToItsStartAndShakeStaysWithinStrength()
    {
        var b = new Box { P = new Vector3(1, 1, 1) };
        var punch = _m.Punch(b, static o => ((Box)o!).P, static (o, v) => ((Box)o!).P = v, new Vector3(0, 60, 0), 0.6f, 3, 1f);
        float highest = 0f;
        float lowest = 0f;
        punch.OnUpdate(() => { highest = MathF.Max(highest, b.P.Y - 1); lowest = MathF.Min(lowest, b.P.Y - 1); });
        Step(31);
        // Exact equality: after 0.62 s the punch must have put back the start value itself, not
        // something close to it.
        Assert.Equal(new Vector3(1, 1, 1), b.P);
        Assert.True(highest > 30f && lowest < -10f, $"{highest} {lowest}");

        var shake = _m.Shake(b, static o => ((Box)o!).P, static (o, v) => ((Box)o!).P = v, 1f, new Vector3(2, 2, 0), 10, 90f, true);
        float furthest = 0f;
        shake.OnUpdate(() => furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(b.P.X - 1), MathF.Abs(b.P.Y - 1))));
        Step(51);
        Assert.Equal(new Vector3(1, 1, 1), b.P);
        // The lower limit proves that the shake moved at all; the upper one is the strength of 2
        // plus room for float rounding.
        Assert.True(furthest > 0.2f && furthest <= 2.0001f, furthest.ToString());
    }

    [Fact]
    public void RecyclableTweensAreReusedAfterTheirKill()
    {
        _m.DefaultRecyclable = true;
        var b = new Box();
        var first = Float(b, 1f, 0.02f);
        Step(2);
        Assert.Equal(1, _m.PooledCount);
        var second = Float(b, 2f, 0.02f);
        // The pool hands out the same object again, so a reference kept after a recyclable tween's
        // kill may now control a different tween.
        Assert.Same(first, second);
        Assert.Null(second.CompleteCallback);
        Step(2);
        Assert.Equal(2f, b.X);
    }

    [Fact]
    public void KilledAndMovedTweensLeaveTheirListsOnceAndArePooledOnce()
    {
        _m.DefaultRecyclable = true;
        var a = new Box();
        var b = new Box();
        var moving = Float(a, 1f, 10f);
        var killed = Float(b, 1f, 10f);
        // Admitted to the running list but not started (in its delay), then nested.
        var nested = Float(b, 1f, 10f).SetDelay(100f);
        Step(1);
        // Moves to another group and back with no update between. If this left the tween listed
        // twice, it would advance twice per frame.
        moving.SetUpdate(UpdateType.Fixed);
        moving.SetUpdate(UpdateType.Normal);
        var s = _m.Sequence().Append(nested);
        killed.Kill();
        // Killing the sequence also kills the nested tween, so the pool receives three objects:
        // killed, nested and the sequence.
        s.Kill();
        Step(3);
        Assert.Equal(1, _m.ActiveCount);
        Assert.Equal(3, _m.PooledCount);
        float before = a.X;
        Step(1);
        Assert.True(_m.PooledCount == 3, "pooled after another step: " + _m.PooledCount);
        // One frame of a 10 s tween over 1 unit is 0.002; a double listing would show 0.004.
        Assert.Equal(before + 0.002f, a.X, 5);

        // Three new float tweens take the two pooled float tweens, each once, and one new object; the sequence stays pooled.
        var fresh = new[] { Float(b, 1f, 1f), Float(b, 1f, 1f), Float(b, 1f, 1f) };
        Assert.Equal(3, fresh.Distinct().Count());
        Assert.Contains(killed, fresh);
        Assert.Contains(nested, fresh);
        Assert.Equal(1, _m.PooledCount);
    }
}
