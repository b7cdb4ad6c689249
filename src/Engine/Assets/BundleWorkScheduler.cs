using System.Collections.Concurrent;

namespace Rookery.Engine.Assets;

/// <summary>
/// Runs bundle work on at most a fixed number of thread-pool threads at once, from one lock-free queue: queuing
/// is an enqueue, so a frame that starts thousands of loads does not wait on a lock the workers hold while they
/// take the next item, and a burst wakes only a few threads. At most <see cref="ReleasePerFrame"/> items start
/// per frame: a burst of thousands is decoded over a few frames rather than all at once, so the main thread
/// making the requests does not share its cores with workers already decoding them, and each frame's garbage
/// stays small enough to be collected in that frame's slack (see <see cref="AssetLoadPump"/>).
/// </summary>
internal sealed class BundleWorkScheduler : TaskScheduler
{
    /// <summary>Items that may start per frame.</summary>
    public const int ReleasePerFrame = 128;

    private readonly ConcurrentQueue<Task> _queue = new();
    private readonly int _width;
    private int _running;
    private int _allowance = ReleasePerFrame;

    /// <summary>A scheduler running at most <paramref name="width"/> items at a time.</summary>
    public BundleWorkScheduler(int width)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        _width = width;
    }

    /// <inheritdoc/>
    public override int MaximumConcurrencyLevel => _width;

    /// <summary>True while items wait or run.</summary>
    public bool InFlight => !_queue.IsEmpty || Volatile.Read(ref _running) > 0;

    /// <summary>Called on the main thread when a frame ends: the next share of waiting items may start.</summary>
    public void FrameEnded()
    {
        Volatile.Write(ref _allowance, ReleasePerFrame);
        for (int i = 0; i < _width && !_queue.IsEmpty; i++)
        {
            StartWorkerIfRoom();
        }
    }

    /// <inheritdoc/>
    protected override void QueueTask(Task task)
    {
        _queue.Enqueue(task);
        if (Volatile.Read(ref _allowance) > 0)
        {
            StartWorkerIfRoom();
        }
    }

    /// <inheritdoc/>
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    /// <inheritdoc/>
    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    private void StartWorkerIfRoom()
    {
        while (true)
        {
            int running = Volatile.Read(ref _running);
            if (running >= _width)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref _running, running + 1, running) == running)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static s => ((BundleWorkScheduler)s!).Work(), this);
                return;
            }
        }
    }

    // Takes one item of this frame's share; false when the share is used up or nothing waits.
    private bool TryTake(out Task? task)
    {
        task = null;
        if (Interlocked.Decrement(ref _allowance) < 0)
        {
            Interlocked.Increment(ref _allowance);
            return false;
        }

        if (_queue.TryDequeue(out task))
        {
            return true;
        }

        Interlocked.Increment(ref _allowance);
        return false;
    }

    private void Work()
    {
        while (true)
        {
            while (TryTake(out var task))
            {
                TryExecuteTask(task!);
            }

            Interlocked.Decrement(ref _running);

            // An item queued after the last take but before the decrement saw no room: take it up again, unless
            // the frame's share is used up (the frame's end starts workers) or the full width runs again and will.
            if (_queue.IsEmpty || Volatile.Read(ref _allowance) <= 0)
            {
                return;
            }

            if (Interlocked.Increment(ref _running) > _width)
            {
                Interlocked.Decrement(ref _running);
                return;
            }
        }
    }
}
