using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Engine.Logging;

namespace Rookery.Sdk;

/// <summary>
/// The SDK's main-thread queue for one world: answers posted from worker threads and answers due after a delay of
/// unscaled engine time run at the end of a frame. It hangs on the world's frame loop rather than on a scene
/// object, so scene loads and the game's restart (which destroy root objects) never lose an answer.
/// </summary>
internal sealed class BrinDispatcher
{
    private static readonly ConditionalWeakTable<World, BrinDispatcher> ByWorld = new();
    private readonly World _world;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<(double Due, long Order, Action Action)> _timed = new();
    private readonly List<(double Due, long Order, Action Action)> _due = new();
    private long _order;

    private BrinDispatcher(World world)
    {
        _world = world;
        world.FrameEnded += Pump;
    }

    /// <summary>The dispatcher of the running world (made on first use).</summary>
    public static BrinDispatcher Current => ByWorld.GetValue(World.Current, w => new BrinDispatcher(w));

    /// <summary>Unscaled engine time: SDK delays do not stop when the game changes its time scale.</summary>
    public double Now => _world.Clock.UnscaledTime;

    /// <summary>Raised once per frame after the queued answers ran (views and playback clocks).</summary>
    public event Action? Frame;

    /// <summary>Runs an action on the main thread at the end of the current or next frame; any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Runs an action on the main thread once <paramref name="seconds"/> of engine time have passed; main thread.</summary>
    public void After(double seconds, Action action) => _timed.Add((Now + Math.Max(0, seconds), _order++, action));

    private void Pump()
    {
        while (_posted.TryDequeue(out var action))
        {
            Run(action);
        }

        // Frame times are floats: a delay of 0.1 s at 0.02 s a frame ends in the fifth frame.
        double now = Now + 1e-6;
        _due.Clear();
        _due.AddRange(_timed.Where(t => t.Due <= now).OrderBy(t => t.Due).ThenBy(t => t.Order));
        _timed.RemoveAll(t => t.Due <= now);
        foreach (var t in _due)
        {
            Run(t.Action);
        }

        Run(() => Frame?.Invoke());
    }

    /// <summary>Runs an SDK answer; an exception thrown by the app's callback is logged, as the engine does for callbacks.</summary>
    internal static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
