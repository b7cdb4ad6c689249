using System.Collections.Concurrent;
using System.Diagnostics;

namespace Rookery.Engine.Assets;

/// <summary>Finishes background bundle and asset loads on the main thread, at the end of each frame.</summary>
internal static class AssetLoadPump
{
    private static readonly ConcurrentQueue<Action> Finished = new();
    private static World? _attached;

    /// <summary>Makes sure the current world drains the queue every frame.</summary>
    public static void Attach()
    {
        var world = World.Current;
        if (!ReferenceEquals(world, _attached))
        {
            _attached = world;
            world.FrameStarted += DrainAtFrameStart;
            world.FrameEnded += Drain;
        }
    }

    /// <summary>Queues a completion from a worker thread.</summary>
    public static void Post(Action completion) => Finished.Enqueue(completion);

    /// <summary>Completions queued and not run yet.</summary>
    internal static int Pending => Finished.Count;

    /// <summary>Main-thread time a frame may spend finishing loads; the rest waits for the next frame.</summary>
    public const double FrameBudgetMilliseconds = 4;

    /// <summary>Main-thread time of a whole frame past which finishing loads backs off.</summary>
    public const double FrameTargetMilliseconds = 12;

    // How many completions a frame may run. A completion is cheap here but wakes tasks that work in the next
    // frame's update pass, which no budget here can see; so the count halves after a frame (this one so far, or
    // the last one whole, its pacing collection included) over the target and grows again while frames stay under it.
    private const int MaxAllowance = 4096;
    private static int _allowance = 64;
    private static double _lastFrameMilliseconds;

    /// <summary>Completions the next frame may run at most (the adaptive share described above).</summary>
    internal static int Allowance => _allowance;

    // Completions run by this frame's start, and the time they took: the end of the frame runs only the rest of the share.
    private static int _ranAtStart;
    private static double _startMilliseconds;

    /// <summary>
    /// Runs completions that arrived between two frames at the start of the next one, within the frame's share and
    /// budget, so that a task waiting on such a load resumes in that frame's Update rather than one frame later.
    /// </summary>
    public static void DrainAtFrameStart()
    {
        _ranAtStart = 0;
        _startMilliseconds = 0;
        if (Finished.IsEmpty)
        {
            return;
        }

        long start = Stopwatch.GetTimestamp();
        int ran = 0;
        while (ran < _allowance && Finished.TryDequeue(out var completion))
        {
            completion();
            ran++;
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= FrameBudgetMilliseconds)
            {
                break;
            }
        }

        _ranAtStart = ran;
        _startMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Runs queued completions on the main thread: at least one per frame, then while the frame's budget and share last.</summary>
    public static void Drain()
    {
        // A frame budget is real time by definition: it keeps a burst of finished loads from stalling one frame.
        long start = Stopwatch.GetTimestamp();
        long frameStart = _attached is { } world && world.FrameStartTimestamp != 0 ? world.FrameStartTimestamp : start;
        double frameSoFar = Stopwatch.GetElapsedTime(frameStart, start).TotalMilliseconds;
        bool over = frameSoFar > FrameTargetMilliseconds || _lastFrameMilliseconds > FrameTargetMilliseconds;
        if (over)
        {
            _allowance = Math.Max(1, _allowance / 2);
        }

        // What the frame's start ran counts against the same share and budget.
        double budget = Math.Min(FrameBudgetMilliseconds - _startMilliseconds, FrameTargetMilliseconds - frameSoFar);
        int ran = _ranAtStart;
        _ranAtStart = 0;
        _startMilliseconds = 0;
        bool first = ran == 0;
        while ((first || (ran < _allowance && Stopwatch.GetElapsedTime(start).TotalMilliseconds < budget)) && Finished.TryDequeue(out var completion))
        {
            first = false;
            completion();
            ran++;
        }

        if (ran >= _allowance && !over)
        {
            _allowance = Math.Min(MaxAllowance, _allowance + (_allowance / 4) + 1);
        }

        var work = AssetBundle.WorkScheduler as BundleWorkScheduler;
        if (work != null && (work.InFlight || !Finished.IsEmpty))
        {
            Pace(start);
        }

        work?.FrameEnded();
        _lastFrameMilliseconds = ran > 0 || work is { InFlight: true } ? Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds : 0;
    }

    /// <summary>Young-generation bytes allocated while loads are in flight after which a frame with slack collects them.</summary>
    public const long PaceBytes = 1 << 20;

    /// <summary>How long a frame may have run and still take a pacing collection.</summary>
    public const double PaceBeforeMilliseconds = 4;

    private static long _pacedAt = -1;

    // Bundle data is long-lived: a burst of loads makes every young collection copy megabytes of it, and the
    // collector's own timing lets that land anywhere in a frame, tens of milliseconds at once. While loads are in
    // flight, a frame that ends with time to spare collects the youngest generation itself when a few megabytes
    // have come since the last time, so each pause stays short and falls where the frame has room for it.
    // Not blocking: bundle bytes and decoded pixels live on the pinned heap, whose growth keeps the collector
    // starting whole-heap background collections during a burst; a blocking call then stayed 8 to 20 ms in the frame
    // for a pause of 2 ms (3,200 loads at once), where a non-blocking one leaves the background work beside the game.
    private static void Pace(long frameEndStart)
    {
        long allocated = GC.GetTotalAllocatedBytes();
        if (_pacedAt < 0 || allocated < _pacedAt)
        {
            _pacedAt = allocated;
            return;
        }

        double frameSoFar = _attached is { } world && world.FrameStartTimestamp != 0
            ? Stopwatch.GetElapsedTime(world.FrameStartTimestamp).TotalMilliseconds
            : Stopwatch.GetElapsedTime(frameEndStart).TotalMilliseconds;
        if (allocated - _pacedAt >= PaceBytes && frameSoFar <= PaceBeforeMilliseconds)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: false, compacting: false);
            _pacedAt = GC.GetTotalAllocatedBytes();
        }
    }

    /// <summary>Runs work on the bundle worker scheduler and posts its completion; exceptions go to the completion.</summary>
    public static void Run<T>(Func<T> work, Action<T?, Exception?> completion)
    {
        Attach();
        Task.Factory.StartNew(
            () =>
            {
                T? result = default;
                Exception? error = null;
                try
                {
                    result = work();
                }
                catch (Exception e)
                {
                    error = e;
                }

                Post(() => completion(result, error));
            },
            CancellationToken.None,
            TaskCreationOptions.DenyChildAttach,
            AssetBundle.WorkScheduler);
    }
}
