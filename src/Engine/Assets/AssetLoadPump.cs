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
            world.FrameEnded += Drain;
        }
    }

    /// <summary>Queues a completion from a worker thread.</summary>
    public static void Post(Action completion) => Finished.Enqueue(completion);

    /// <summary>Main-thread time a frame may spend finishing loads; the rest waits for the next frame.</summary>
    public const double FrameBudgetMilliseconds = 4;

    /// <summary>Runs queued completions on the main thread, at least one and then until the frame's budget is spent.</summary>
    public static void Drain()
    {
        // A frame budget is real time by definition: it keeps a burst of finished loads from stalling one frame.
        long start = Stopwatch.GetTimestamp();
        while (Finished.TryDequeue(out var completion))
        {
            completion();
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= FrameBudgetMilliseconds)
            {
                break;
            }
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
