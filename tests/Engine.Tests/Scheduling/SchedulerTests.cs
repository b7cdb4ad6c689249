/*
 * Pins down when coroutines resume within a frame. Tests step a World by hand and compare a shared
 * log, into which the Host callbacks and the task bodies write entries stamped with the frame
 * number. The order they expect within a frame is fixed update, tasks waiting for it, Update,
 * tasks waiting for a frame, LateUpdate, then tasks waiting for the end of the frame. Tasks are
 * started through a Host component, so the later tests can also check what happens to them when
 * that component or its object is stopped or destroyed.
 */
using System.Collections;
using Rookery.Engine;
using Rookery.Engine.Scheduling;

namespace Rookery.Engine.Tests.Scheduling;

public class SchedulerTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _log = new();

    public void Dispose() => _world.Dispose();

    private sealed class Host : Behaviour
    {
        /// <summary>
        /// While this is null the callbacks write nothing, so a test that looks only at tasks gets
        /// a log holding only task entries.
        /// </summary>
        public List<string>? Log;

        protected internal override void Update() => Log?.Add("Update" + Time.FrameCount);

        protected internal override void FixedUpdate() => Log?.Add("Fixed" + Time.FrameCount);

        protected internal override void LateUpdate() => Log?.Add("Late" + Time.FrameCount);
    }

    private Host MakeHost(bool recordFrames = false)
    {
        var h = new SceneObject("host").AddComponent<Host>();
        if (recordFrames)
        {
            h.Log = _log;
        }

        return h;
    }

    private IEnumerator Waits(object? wait, string name)
    {
        _log.Add(name + ":start" + Time.FrameCount);
        yield return wait;
        _log.Add(name + ":resumed" + Time.FrameCount + "@" + Time.TimeSinceStart.ToString("0.00"));
    }

    [Fact]
    public void TaskRunsAtOnceUpToItsFirstWait()
    {
        var h = MakeHost();
        var co = h.StartCoroutine(Waits(null, "t"));
        // No frame has been stepped yet, so the entry carries frame 0 and can only have been
        // written inside StartCoroutine itself.
        Assert.Equal(new[] { "t:start0" }, _log);
        Assert.False(co.IsDone);
    }

    [Fact]
    public void NextFrameWaitResumesAfterUpdateOfTheNextFrame()
    {
        var h = MakeHost(recordFrames: true);
        // Stepping once first makes the task start between frames 1 and 2, so its resume can be
        // placed among the callbacks of frame 2, at 2 × 0.02 = 0.04 s.
        _world.Step(0.02f);
        h.StartCoroutine(Waits(null, "t"));
        _world.Step(0.02f);
        Assert.Equal(new[] { "Fixed1", "Update1", "Late1", "t:start1", "Fixed2", "Update2", "t:resumed2@0.04", "Late2" }, _log);
    }

    [Theory]
    [InlineData(0.1f, 1f, 5)]   // 0.1 s at 0.02 s a frame: resumes in frame 5 (time 0.10)
    [InlineData(0.1f, 0.5f, 10)] // half speed: twice the frames
    [InlineData(0f, 1f, 1)]      // zero seconds still waits one frame
    public void SecondsWaitUsesScaledGameTime(float seconds, float scale, int frames)
    {
        var h = MakeHost();
        _world.Clock.TimeScale = scale;
        var co = h.StartCoroutine(Waits(new WaitForSeconds(seconds), "t"));
        // The task must still be waiting after all but the last frame. At half speed a frame adds
        // 0.01 s of game time, so 0.1 s takes 10 frames; with frames at 1 the loop is skipped.
        for (int i = 0; i < frames - 1; i++)
        {
            _world.Step(0.02f);
            Assert.False(co.IsDone, $"resumed early in frame {i + 1}");
        }

        _world.Step(0.02f);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void FixedStepWaitResumesAfterTheNextFixedUpdate()
    {
        var h = MakeHost(recordFrames: true);
        h.StartCoroutine(Waits(WaitForFixedUpdate.Instance, "t"));
        _world.Step(0.01f); // no fixed step in this frame
        Assert.DoesNotContain(_log, x => x.StartsWith("t:resumed"));
        _world.Step(0.01f);
        // Two frames of 0.01 s add up to one fixed step of 0.02 s, so there is no Fixed1 and the
        // resume falls between Fixed2 and Update2.
        Assert.Equal(new[] { "t:start0", "Update1", "Late1", "Fixed2", "t:resumed2@0.02", "Update2", "Late2" }, _log);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterLateUpdateOfTheSameFrame()
    {
        var h = MakeHost(recordFrames: true);
        _world.Step(0.02f);
        _log.Clear();
        new Helper(this, h).Run();
        _world.Step(0.02f);
        Assert.Contains("end-of-frame", _log);
        Assert.True(_log.IndexOf("Late2") < _log.IndexOf("end-of-frame"));
    }

    private sealed class Helper(SchedulerTests t, Host h)
    {
        public Coroutine Run() => h.StartCoroutine(Body());

        private IEnumerator Body()
        {
            // Moves the task into frame 2, after its Update, so that the end-of-frame wait begins
            // in the middle of a frame and must end in that same frame.
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            t._log.Add("end-of-frame");
        }
    }

    [Fact]
    public void OperationAndTaskWaitsResumeWhenTheyFinish()
    {
        var h = MakeHost();
        var op = new TestOperation();
        var inner = h.StartCoroutine(Waits(op, "op"));
        var outer = h.StartCoroutine(Waits(inner, "outer"));
        // Nothing but Done ends the operation, so however many frames pass, both tasks have to
        // stay waiting.
        _world.RunFrames(3);
        Assert.False(outer.IsDone);
        op.Done();
        _world.Step(0.02f);
        Assert.True(inner.IsDone);
        // One step finishes the whole chain: inner resumes on the operation, and outer resumes in
        // the same frame because inner has ended.
        Assert.True(outer.IsDone);
    }

    // Each level waits on the next; the innermost waits one frame. Levels started as nested tasks stand after their
    // waiter in the list, levels started beforehand stand before it.
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void TaskWaitingOnATaskResumesInTheFrameThatTaskEnds(int depth, bool nested)
    {
        var h = MakeHost();
        _world.Step(0.02f);
        Coroutine outer;
        if (nested)
        {
            outer = h.StartCoroutine(Level(h, depth));
        }
        else
        {
            var inner = h.StartCoroutine(Waits(null, "inner"));
            // Builds the chain from the inside out. With depth 3 it starts inner, level3, level2
            // and outer, which is depth + 1 tasks, as many as the nested form makes; with depth 1
            // the loop adds none.
            for (int level = depth; level > 1; level--)
            {
                inner = h.StartCoroutine(Waits(inner, "level" + level));
            }

            outer = h.StartCoroutine(Waits(inner, "outer"));
        }

        _world.Step(0.02f);
        Assert.True(outer.IsDone);
        Assert.All(_log.Where(x => x.Contains(":resumed")), x => Assert.StartsWith("2@", x[(x.IndexOf(":resumed") + 8)..]));
        // All passes on an empty sequence, so the count is needed to prove that every level did
        // resume.
        Assert.Equal(depth + 1, _log.Count(x => x.Contains(":resumed")));
    }

    private IEnumerator Level(Host h, int depth)
    {
        var name = depth == 0 ? "inner" : "level" + depth;
        _log.Add(name + ":start" + Time.FrameCount);
        // Starting the deeper level runs it at once to its own first wait, so the whole chain is
        // set up inside the outermost StartCoroutine call. Only depth 0 waits for a frame.
        yield return depth == 0 ? null : h.StartCoroutine(Level(h, depth - 1));
        _log.Add(name + ":resumed" + Time.FrameCount + "@" + Time.TimeSinceStart.ToString("0.00"));
    }

    // Only waits from earlier frames resume in the frame their task ends: a task that, in this frame, starts waiting on
    // one that has already ended still resumes in the next frame, even while another task ends in the same pass.
    [Fact]
    public void WaitBegunThisFrameOnAnEndedTaskResumesInTheNextFrame()
    {
        var h = MakeHost();
        var ended = h.StartCoroutine(Waits(null, "ended"));
        _world.Step(0.02f);
        Assert.True(ended.IsDone);
        h.StartCoroutine(Waits(null, "other"));
        // In frame 2 "other" ends while this task moves on from its null wait to the task that
        // ended in frame 1. It may resume only in frame 3, at 0.06 s.
        h.StartCoroutine(ThenWaitOn(ended));
        _world.Step(0.02f);
        Assert.Contains(_log, x => x.StartsWith("other:resumed2"));
        Assert.DoesNotContain(_log, x => x.StartsWith("late:resumed"));
        _world.Step(0.02f);
        Assert.Contains("late:resumed3@0.06", _log);
    }

    private IEnumerator ThenWaitOn(Coroutine task)
    {
        yield return null;
        yield return task;
        _log.Add("late:resumed" + Time.FrameCount + "@" + Time.TimeSinceStart.ToString("0.00"));
    }

    /// <summary>
    /// Makes Finish callable from a test, which can then choose the frame in which the wait ends.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    [Fact]
    public void StopByHandleAndStopAll()
    {
        var h = MakeHost();
        var a = h.StartCoroutine(Waits(new WaitForSeconds(1), "a"));
        var b = h.StartCoroutine(Waits(new WaitForSeconds(1), "b"));
        var c = h.StartCoroutine(Waits(new WaitForSeconds(1), "c"));
        h.StopCoroutine(a);
        // A stopped task counts as done straight away, just like one that ran out, so only the
        // missing "resumed" entry shows that it was cut short.
        Assert.True(a.IsDone);
        h.StopAllCoroutines();
        _world.RunFrames(60);
        Assert.True(b.IsDone && c.IsDone);
        Assert.DoesNotContain(_log, x => x.Contains("resumed"));
    }

    [Theory]
    [InlineData("destroy", true)]
    [InlineData("destroy-later", false)] // the end-of-frame destruction comes after this frame's resume
    [InlineData("deactivate", true)]
    [InlineData("disable", false)]
    public void TasksStopWithTheirBehaviourUnlessItIsOnlyDisabled(string how, bool stops)
    {
        var h = MakeHost();
        var co = h.StartCoroutine(Waits(null, "t"));
        switch (how)
        {
            case "destroy":
                EngineObject.DestroyImmediate(h);
                break;
            case "destroy-later":
                EngineObject.Destroy(h);
                break;
            case "deactivate":
                h.SceneObject.SetActive(false);
                break;
            default:
                h.Enabled = false;
                break;
        }

        // The task would resume in the first of these frames, so a missing entry after two means
        // that it was stopped.
        _world.RunFrames(2);
        Assert.Equal(stops, !_log.Any(x => x.StartsWith("t:resumed")));
        if (how == "destroy-later")
        {
            Assert.True(h.IsDestroyed);
        }
    }

    [Fact]
    public void TaskKeepsRunningToItsNextWaitAfterDestroyingItsOwnObject()
    {
        var h = MakeHost();
        h.StartCoroutine(SelfDestruct(h));
        _world.RunFrames(3);
        // Destroying the object does not break off the running body, which goes on to its next
        // yield. The three frames leave time for "never" to appear if the task were resumed again.
        Assert.Equal(new[] { "before", "after" }, _log);
    }

    private IEnumerator SelfDestruct(Host h)
    {
        yield return null;
        _log.Add("before");
        EngineObject.DestroyImmediate(h.SceneObject);
        _log.Add("after");
        yield return null;
        _log.Add("never");
    }

    [Fact]
    public void StartingOnAnInactiveObjectFailsWithoutRunning()
    {
        var h = MakeHost();
        h.SceneObject.SetActive(false);
        var co = h.StartCoroutine(Waits(null, "t"));
        // The caller still gets a handle, already done, and the empty log shows that not even the
        // code before the first yield ran.
        Assert.True(co.IsDone);
        Assert.Empty(_log);
    }
}
