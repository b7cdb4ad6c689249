/*
 * Pins down the timer contract of CoroutineManager: one-shot, looping and next-frame callbacks,
 * numbered from one counter and kept in a dictionary by id. A test registers Recorder callbacks,
 * steps the world by a fixed time and compares the calls, or the frames they came in, with the
 * expected ones. The manager lives on a scene object in the test's own world, so ids start at 1
 * and frame numbers count from the first frame run. The shared log capture shows whether a
 * callback error was reported.
 */
using Rookery.Tests.Shared;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Runtime.Anim;
using Rookery.Runtime.Net;
using Rookery.Runtime.Tests.Net;

namespace Rookery.Runtime.Tests.Anim;

public class CoroutineManagerTests : IDisposable
{
    /// <summary>
    /// At this step a delay of 0.1 s is five frames and 1 s is fifty, which is where the expected
    /// frame numbers below come from.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly World _world = new();
    private readonly CoroutineManager _timers;
    private readonly LogCapture _log = new();

    /// <summary>
    /// Field initializers run before this body, so the world already exists when the scene object
    /// is created.
    /// </summary>
    public CoroutineManagerTests() => _timers = new SceneObject("GameManager").AddComponent<CoroutineManager>();

    public void Dispose()
    {
        // The world goes first, so the capture is still open while the world is torn down.
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>A recorder that notes the frame of every call.</summary>
    private static (Recorder Fn, List<long> Frames) Timed()
    {
        var frames = new List<long>();
        var fn = new Recorder();
        // Reads the frame counter at the moment of the call, so a callback that comes early, late
        // or twice shows up in the list.
        fn.OnCall = _ => frames.Add(Time.FrameCount);
        return (fn, frames);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NonPositiveDelayCallsAtOnceAndReturnsMinusOne(float delay)
    {
        var f = new Recorder();
        // A delay of zero or less calls synchronously and starts no task: the counter does not
        // move and no entry is stored, so -1 is no id that could be stopped.
        Assert.Equal(-1, _timers.WaitForSeconds(f, delay));
        Assert.Single(f.Calls);
        Assert.Equal(0, _timers.coroutineNum);
        Assert.Empty(_timers.coroutines);
        _world.RunFrames(3);
        Assert.Single(f.Calls);
    }

    [Fact]
    public void NonPositiveDelayWithNilReturnsMinusOneAndCallsNothing()
    {
        // The cast gives the null a type, so the overload taking a script function is chosen.
        Assert.Equal(-1, _timers.WaitForSeconds((IScriptFunction?)null, 0));
        Assert.Equal(0, _timers.coroutineNum);
    }

    [Fact]
    public void IdsCountUpAcrossTheThreeKindsAndNoCallbackRunsInsideTheCall()
    {
        var f = new Recorder();
        // Ids are handed out before a callback has run. Even the next-frame kind must wait for the
        // world to step.
        Assert.Equal(1, _timers.Loop(f, 1));
        Assert.Equal(2, _timers.WaitForNextFrame(f));
        Assert.Equal(3, _timers.WaitForSeconds(f, 0.5f));
        Assert.Equal(3, _timers.coroutineNum);
        Assert.Equal([1, 2, 3], _timers.coroutines.Keys.Order());
        Assert.Empty(f.Calls);
    }

    [Theory]
    [InlineData(0.1f, new long[] { 5 })]
    [InlineData(0.03f, new long[] { 2 })]
    [InlineData(1f, new long[] { 50 })]
    public void OneShotFiresOnceInTheFrameItsScaledTimeIsReached(float delay, long[] frames)
    {
        var (f, seen) = Timed();
        // A timer fires in the first frame whose accumulated time reaches the delay: 0.03 s is
        // missed at 0.02 and met at 0.04, so frame 2. Running 120 frames goes far past the longest
        // delay and would expose a second call.
        _timers.WaitForSeconds(f, delay);
        _world.RunFrames(120, Dt);
        Assert.Equal(frames, seen);
    }

    [Theory]
    [InlineData(1f, new long[] { 50, 100, 150 })]
    [InlineData(0.03f, new long[] { 2, 4, 6, 8 })]
    [InlineData(0f, new long[] { 1, 2, 3, 4 })]
    [InlineData(-2f, new long[] { 1, 2, 3, 4 })]
    public void LoopFirstCallsOneIntervalLaterAndEachPeriodStartsAfterTheCall(float interval, long[] firstFrames)
    {
        var (f, seen) = Timed();
        // The wait restarts from the frame of the call and does not carry the overshoot. An
        // interval of 0.03 s therefore gives frames 2, 4, 6, 8, where an accumulating timer would
        // give 2, 3, 5, 6. Zero and negative intervals call once per frame.
        _timers.Loop(f, interval);
        Assert.Empty(seen);
        _world.RunFrames(160, Dt);
        Assert.Equal(firstFrames, seen.Take(firstFrames.Length));
    }

    [Fact]
    public void NextFrameCallsOnceOnTheNextFrame()
    {
        // Three frames have passed before registration, so the next one is frame 4.
        _world.RunFrames(3, Dt);
        var (f, seen) = Timed();
        _timers.WaitForNextFrame(f);
        _world.RunFrames(5, Dt);
        Assert.Equal([4L], seen);
    }

    [Fact]
    public void TimersRunInScaledGameTime()
    {
        // Half scale turns each 0.02 s step into 0.01 s of game time, so 0.1 s takes ten frames
        // instead of five.
        Time.TimeScale = 0.5f;
        var (f, seen) = Timed();
        _timers.WaitForSeconds(f, 0.1f);
        _world.RunFrames(20, Dt);
        Assert.Equal([10L], seen);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(42)]
    public void StoppingANegativeOrUnknownIdDoesNothing(int id)
    {
        var f = new Recorder();
        _timers.WaitForSeconds(f, 0.1f);
        // Must neither throw nor touch the live timer, whose entry remains and which still fires.
        _timers.StopCoroutineById(id);
        Assert.Single(_timers.coroutines);
        _world.RunFrames(10, Dt);
        Assert.Single(f.Calls);
    }

    [Fact]
    public void StoppingAOneShotBeforeItFiresCancelsItAndForgetsTheId()
    {
        var f = new Recorder();
        int id = _timers.WaitForSeconds(f, 0.1f);
        _world.RunFrames(2, Dt);
        _timers.StopCoroutineById(id);
        Assert.Empty(_timers.coroutines);
        _world.RunFrames(10, Dt);
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void AFiredOneShotKeepsItsEntryUntilStoppedAndStoppingThenOnlyRemovesIt()
    {
        var f = new Recorder();
        var other = new Recorder();
        // Due in frame 1, so it has fired well before it is stopped. Firing does not remove the
        // entry; only the stop call does.
        int id = _timers.WaitForSeconds(f, 0.02f);
        _timers.Loop(other, 0.02f);
        _world.RunFrames(3, Dt);
        Assert.Single(f.Calls);
        Assert.True(_timers.coroutines.ContainsKey(id));
        _timers.StopCoroutineById(id);
        Assert.False(_timers.coroutines.ContainsKey(id));
        _world.RunFrames(3, Dt);
        // Three frames before the stop and three after, which shows that removing the spent id did
        // not disturb the loop.
        Assert.Equal(6, other.Calls.Count);
    }

    [Fact]
    public void StoppingALoopEndsIt()
    {
        var f = new Recorder();
        int id = _timers.Loop(f, 0.02f);
        _world.RunFrames(3, Dt);
        _timers.StopCoroutineById(id);
        _world.RunFrames(5, Dt);
        Assert.Equal(3, f.Calls.Count);
    }

    [Fact]
    public void AReleasedCallbackMakesNoCallAndRaisesNoError()
    {
        var f = new Recorder();
        _timers.WaitForSeconds(f, 0.04f);
        _timers.Loop(f, 0.02f);
        _timers.WaitForNextFrame(f);
        // Released before a frame has run, so all three kinds come due with a dead callback and
        // must pass over it quietly.
        f.Release();
        _world.RunFrames(5, Dt);
        Assert.Empty(f.Calls);
        Assert.DoesNotContain(_log.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void ACallbackErrorEndsOnlyItsOwnTaskAndKeepsItsEntry()
    {
        var failing = new Recorder { OnCall = _ => throw new InvalidOperationException("script error") };
        var healthy = new Recorder();
        int id = _timers.Loop(failing, 0.02f);
        _timers.Loop(healthy, 0.02f);
        _world.RunFrames(4, Dt);
        // The loop throws in frame 1 and its task ends there, while the other loop gets all four
        // frames. The failed id stays in the dictionary just as a fired one does.
        Assert.Single(failing.Calls);
        Assert.Equal(4, healthy.Calls.Count);
        Assert.True(_timers.coroutines.ContainsKey(id));
        Assert.True(_log.Has(LogType.Exception, "script error"));
    }

    [Fact]
    public void LoweredCounterMeetingALiveIdFailsAfterTheTaskStartedAndItCannotBeStoppedById()
    {
        var first = new Recorder();
        var second = new Recorder();
        _timers.WaitForSeconds(first, 0.1f);
        // Winding the counter back makes the next id 1 again, which the first timer still holds.
        _timers.coroutineNum = 0;
        // The task is started and the counter raised before the dictionary rejects the duplicate
        // key. The second timer therefore runs without an entry, and stopping id 1 cancels only
        // the first.
        Assert.Throws<ArgumentException>(() => _timers.WaitForSeconds(second, 0.1f));
        Assert.Equal(1, _timers.coroutineNum);
        _timers.StopCoroutineById(1);
        _world.RunFrames(10, Dt);
        Assert.Empty(first.Calls);
        Assert.Single(second.Calls);
    }

    [Fact]
    public void TaskBuildersNeitherStartNorNumber()
    {
        var f = new Recorder();
        // The builders only create the task. It takes no time and gets no id until it is passed to
        // StartCoroutine, so the three frames below do not count towards its delay.
        var task = _timers.IWaitForSeconds(f, 0.02f);
        _timers.ILoop(f, 0.02f);
        _timers.IWaitForNextFrame(f);
        Assert.Equal(0, _timers.coroutineNum);
        _world.RunFrames(3, Dt);
        Assert.Empty(f.Calls);
        _timers.StartCoroutine(task);
        _world.RunFrames(2, Dt);
        Assert.Single(f.Calls);
    }

    [Fact]
    public void DestroyingTheManagerStopsEveryTimerWithoutACall()
    {
        var f = new Recorder();
        _timers.WaitForSeconds(f, 0.04f);
        _timers.Loop(f, 0.02f);
        _timers.WaitForNextFrame(f);
        // Destroying the owner must end the tasks and empty the dictionary, although none of the
        // ids was stopped.
        EngineObject.DestroyImmediate(_timers.SceneObject);
        _world.RunFrames(5, Dt);
        Assert.Empty(f.Calls);
        Assert.Empty(_timers.coroutines);
    }
}
