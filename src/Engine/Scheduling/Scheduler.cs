using System.Collections;
using Rookery.Engine.Logging;

namespace Rookery.Engine.Scheduling;

/// <summary>
/// Runs the behaviours' tasks on the main thread. Waits other than the end of frame resume after the
/// Update pass of a later frame; fixed-step waits after the next fixed step; end-of-frame waits after drawing.
/// </summary>
public sealed class Scheduler
{
    // Frame times are floats; a wait of 0.1 s at 0.02 s a frame must end in the fifth frame, not the sixth.
    private const double TimeTolerance = 1e-5;

    private readonly World _world;
    /// <summary>
    /// Kept in start order. Entries are removed only at the end of Resume, so an index stays valid
    /// while tasks start or stop others; an ended task remains listed until then.
    /// </summary>
    private readonly List<Coroutine> _tasks = new();
    /// <summary>
    /// Set whenever a listed task is marked done, so that passes where nothing ended skip the
    /// sweep.
    /// </summary>
    private bool _hasDone;

    internal Scheduler(World world) => _world = world;

    /// <summary>Number of tasks not yet ended.</summary>
    public int Count => _tasks.Count;

    /// <summary>
    /// The first part of the routine has already run when this returns. A refused start returns a
    /// task that is already done, so anything waiting on it does not hang.
    /// </summary>
    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the object '{owner.SceneObject.Name}' is inactive or destroyed");
            co.IsDone = true;
            return co;
        }

        // Listed before it is advanced, so a task precedes the nested ones it starts.
        _tasks.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (!co.IsDone)
        {
            co.IsDone = true;
            _hasDone = true;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in _tasks)
        {
            if (co.Owner == owner && !co.IsDone)
            {
                co.IsDone = true;
                _hasDone = true;
            }
        }
    }

    internal void ResumeAfterUpdate() => Resume(WaitKind.NextFrame);

    internal void ResumeAfterFixedStep() => Resume(WaitKind.FixedStep);

    internal void ResumeAtEndOfFrame() => Resume(WaitKind.EndOfFrame);

    private void Resume(WaitKind phase)
    {
        int count = _tasks.Count;
        long frame = _world.Clock.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var co = _tasks[i];
            if (!co.IsDone && IsReady(co, phase, frame))
            {
                Advance(co);
            }
        }

        if (phase == WaitKind.NextFrame)
        {
            ResumeTaskWaiters(count, frame);
        }

        if (_hasDone)
        {
            _tasks.RemoveAll(static c => c.IsDone);
            _hasDone = false;
        }
    }

    // A task that waits on another resumes in the pass in which that one ends, also when it stands before it in the
    // list, as a task that starts a nested one always does: waiting on a task costs no frame of its own. Only waits
    // from earlier frames count; each waiter resumes at most once here (its next wait is of this frame).
    private void ResumeTaskWaiters(int count, long frame)
    {
        bool again = _hasDone;
        while (again)
        {
            again = false;
            for (int i = 0; i < count; i++)
            {
                var co = _tasks[i];
                if (!co.IsDone && co.Wait == WaitKind.Task && co.WaitFrame < frame && ((Coroutine)co.WaitOn!).IsDone)
                {
                    Advance(co);
                    again = true;
                }
            }
        }
    }

    private bool IsReady(Coroutine co, WaitKind phase, long frame)
    {
        switch (co.Wait)
        {
            case WaitKind.FixedStep:
                // WaitFrame holds the fixed-step count here, not a frame number: a yield at count
                // 7 is held until the count differs from 7. End-of-frame waits do the same with
                // their own counter.
                return phase == WaitKind.FixedStep && co.WaitFrame != _world.Clock.FixedStepCount;
            case WaitKind.EndOfFrame:
                return phase == WaitKind.EndOfFrame && co.WaitFrame != _world.Clock.EndOfFrameCount;
        }

        if (phase != WaitKind.NextFrame)
        {
            return false;
        }

        switch (co.Wait)
        {
            case WaitKind.NextFrame:
                // The strict comparison makes even a wait of zero seconds last a frame: a yield in
                // frame 10 resumes in frame 11 at the earliest.
                return frame > co.WaitFrame;
            case WaitKind.ScaledSeconds:
                return frame > co.WaitFrame && _world.Clock.Time >= co.WaitUntil - TimeTolerance;
            case WaitKind.RealSeconds:
                return frame > co.WaitFrame && _world.Clock.UnscaledTime >= co.WaitUntil - TimeTolerance;
            case WaitKind.Task:
                // A parent is listed before its nested task, so if the nested one ends in frame
                // 5's Update pass, the parent has already been checked and resumes in frame 6.
                return ((Coroutine)co.WaitOn!).IsDone;
            case WaitKind.Instruction:
                return !((IYieldInstruction)co.WaitOn!).KeepWaiting;
            default:
                return false;
        }
    }

    private void Advance(Coroutine co)
    {
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception e)
        {
            // An exception ends only the task that threw it; the rest of the pass goes on.
            Log.Exception(e);
            more = false;
        }

        // A routine can stop itself, or have its owner's tasks stopped, while MoveNext runs; the
        // value it then yields is ignored.
        if (!more || co.IsDone)
        {
            co.IsDone = true;
            _hasDone = true;
            return;
        }

        var clock = _world.Clock;
        co.WaitOn = null;
        // Default for the frame-based waits; the fixed-step and end-of-frame cases overwrite it
        // with their own counters.
        co.WaitFrame = clock.FrameCount;
        switch (co.Routine.Current)
        {
            case null:
                co.Wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                co.Wait = WaitKind.ScaledSeconds;
                co.WaitUntil = clock.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.Wait = WaitKind.RealSeconds;
                co.WaitUntil = clock.UnscaledTime + r.Seconds;
                break;
            case WaitForFixedUpdate:
                co.Wait = WaitKind.FixedStep;
                co.WaitFrame = clock.FixedStepCount;
                break;
            case WaitForEndOfFrame:
                co.Wait = WaitKind.EndOfFrame;
                co.WaitFrame = clock.EndOfFrameCount;
                break;
            case Coroutine other:
                co.Wait = WaitKind.Task;
                co.WaitOn = other;
                break;
            case IEnumerator nested:
                co.Wait = WaitKind.Task;
                // The nested routine becomes a separate task of the same owner and runs to its
                // first yield here. Stopping the parent does not stop it.
                co.WaitOn = Start(co.Owner, nested);
                break;
            case IYieldInstruction y:
                co.Wait = WaitKind.Instruction;
                co.WaitOn = y;
                break;
            // An unrecognised value waits one frame, just as null does.
            default:
                co.Wait = WaitKind.NextFrame;
                break;
        }
    }
}
