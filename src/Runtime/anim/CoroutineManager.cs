using System.Collections;
using Rookery.Engine;
using Rookery.Engine.Scheduling;
using Rookery.Lua;
using Rookery.Runtime.Net;
using EngineWaitForSeconds = Rookery.Engine.Scheduling.WaitForSeconds;

namespace Rookery.Runtime.Anim;

/// <summary>
/// Script timers: one-shot waits, repeating waits and next-frame calls, each a task on this component
/// in scaled game time, handed out with integer ids (1, 2, 3, … shared by the three kinds) to stop them by.
/// </summary>
[LuaExport("CoroutineManager")]
public sealed class CoroutineManager : Behaviour
{
    /// <summary>The ids handed out and not yet stopped by id, with their running tasks.</summary>
    public Dictionary<int, Coroutine> coroutines = new();

    /// <summary>The last id handed out; scripts must not lower it (a taken id makes registration fail).</summary>
    public int coroutineNum;

    /// <summary>Calls <paramref name="func"/> once after <paramref name="delaySeconds"/>; a delay of 0 or less calls it at once and returns -1.</summary>
    public int WaitForSeconds(IScriptFunction? func, float delaySeconds)
    {
        if (delaySeconds <= 0)
        {
            if (func is { IsAlive: true })
            {
                func.Call();
            }

            return -1;
        }

        return Register(IWaitForSeconds(func, delaySeconds));
    }

    /// <summary>Calls <paramref name="func"/> every <paramref name="time"/> seconds, the first time one interval from now, until stopped.</summary>
    public int Loop(IScriptFunction? func, float time) => Register(ILoop(func, time));

    /// <summary>Calls <paramref name="func"/> once on the next frame.</summary>
    public int WaitForNextFrame(IScriptFunction? func) => Register(IWaitForNextFrame(func));

    /// <summary>Stops the timer with this id and forgets the id; unknown and negative ids are ignored.</summary>
    public void StopCoroutineById(int id)
    {
        if (id < 0 || !coroutines.TryGetValue(id, out var task))
        {
            return;
        }

        StopCoroutine(task);
        coroutines.Remove(id);
    }

    /// <summary>A one-shot wait task, not started.</summary>
    public IEnumerator IWaitForSeconds(IScriptFunction? func, float delaySeconds)
    {
        yield return new EngineWaitForSeconds(delaySeconds);
        if (func is { IsAlive: true })
        {
            func.Call();
        }
    }

    /// <summary>A repeating task, not started: each wait begins after the previous call returned.</summary>
    public IEnumerator ILoop(IScriptFunction? func, float delaySeconds)
    {
        // One wait object serves every period: it only carries the interval.
        var wait = new EngineWaitForSeconds(delaySeconds);
        while (true)
        {
            yield return wait;
            if (func is { IsAlive: true })
            {
                func.Call();
            }
        }
    }

    /// <summary>A next-frame task, not started.</summary>
    public IEnumerator IWaitForNextFrame(IScriptFunction? func)
    {
        yield return null;
        if (func is { IsAlive: true })
        {
            func.Call();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => coroutines.Clear();

    private int Register(IEnumerator task)
    {
        var handle = StartCoroutine(task);
        coroutineNum++;

        // Add, not assign: a lowered coroutineNum that meets a live id is the script's error, raised to it.
        coroutines.Add(coroutineNum, handle);
        return coroutineNum;
    }
}
