using System.Collections;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Particles.Components;
using EngineWaitForSeconds = Rookery.Engine.Scheduling.WaitForSeconds;

namespace Rookery.Runtime.Anim;

/// <summary>
/// On the root of a particle effect: pauses and resumes every system of the effect, and calls a Lua function once the
/// effect should have ended (a plain wait; the particles themselves are not looked at).
/// </summary>
[LuaExport("ParticalScript")]
public sealed class ParticalScript : Behaviour
{
    private List<ParticleSystem>? m_ParticleObjs;

    /// <summary>The systems of the effect, fixed at first use (null before).</summary>
    [LuaHide]
    public IReadOnlyList<ParticleSystem>? ParticleObjs => m_ParticleObjs;

    /// <summary>Pauses every system of the effect.</summary>
    public void pauseAll()
    {
        Log.Info("暂停动画");
        foreach (var p in Collect())
        {
            p.Pause(false);
        }
    }

    /// <summary>Plays every system: paused ones continue, stopped ones start again.</summary>
    public void resumeAll()
    {
        Log.Info("还原动画");
        foreach (var p in Collect())
        {
            p.Play(false);
        }
    }

    /// <summary>Calls <paramref name="luaFunction"/> after <paramref name="time"/> seconds; exactly 0 waits the effect's length.</summary>
    public void setEndCallBack(LuaFunction? luaFunction = null, float time = 0f)
    {
        var systems = Collect();
        if (time == 0f)
        {
            time = EffectLength(systems);
        }

        StartCoroutine(callBack(time, luaFunction));
    }

    /// <summary>The wait task of <see cref="setEndCallBack"/>, not started.</summary>
    public IEnumerator callBack(float time, LuaFunction? luaFunc)
    {
        yield return new EngineWaitForSeconds(time);
        if (luaFunc is { IsAlive: true })
        {
            luaFunc.Call();
        }
    }

    /// <summary>
    /// The effect length: in list order, a system whose duration is greater than the value so far sets it to its
    /// duration plus its constant start delay (the duration alone is compared, with a value that may hold a delay).
    /// </summary>
    [LuaHide]
    public static float EffectLength(IEnumerable<ParticleSystem> systems)
    {
        float length = 0f;
        foreach (var p in systems)
        {
            if (p.Duration > length)
            {
                length = p.Duration + p.StartDelay.Constant;
            }
        }

        return length;
    }

    private List<ParticleSystem> Collect()
    {
        if (m_ParticleObjs == null)
        {
            m_ParticleObjs = new List<ParticleSystem>();
            Walk(SceneObject, m_ParticleObjs);
        }

        return m_ParticleObjs;
    }

    private static void Walk(SceneObject o, List<ParticleSystem> list)
    {
        if (o.GetComponent<ParticleSystem>() is { } p)
        {
            list.Add(p);
        }

        foreach (var child in o.Children)
        {
            Walk(child, list);
        }
    }
}
