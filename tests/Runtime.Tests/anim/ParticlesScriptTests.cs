/*
 * Tests two effect helpers: ParticalScript, which pauses, resumes and times the particle systems
 * under its scene object, and ParticalEventListener, which reports to Lua when a system stops.
 * Effects are assembled from small child systems made by the two factory methods, then driven from
 * a Lua script or directly from C#. ParticalScript gathers its systems on the first pause or
 * resume call and keeps that list, so children have to be in place before it.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Particles.Components;
using Rookery.Particles.Curves;
using Rookery.Particles.Emission;
using Rookery.Runtime.Anim;
using Rookery.Runtime.Tests.Net;

namespace Rookery.Runtime.Tests.Anim;

/// <summary>The effect helpers driven from a real LuaJIT state (tests/lua/particles.lua) and from C#.</summary>
public sealed class ParticlesScriptTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Duration, delay, looping and lifetime are what the tests vary. Emission rate and seed are
    /// the same for every system made here.
    /// </summary>
    private static EmitterSettings Settings(float duration, float delay, bool looping = true, float life = 1f) => new()
    {
        Duration = duration,
        StartDelay = new MinMaxCurve(delay),
        Looping = looping,
        StartLifetime = new MinMaxCurve(life),
        RateOverTime = new MinMaxCurve(20f),
        Seed = 3,
    };

    /// <summary>
    /// Attaches the system to a child object of its own. Creation order under a parent is the order
    /// in which the helper lists them.
    /// </summary>
    private static ParticleSystem System(SceneObject parent, string name, EmitterSettings settings)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var p = o.AddComponent<ParticleSystem>();
        p.Settings = settings;
        return p;
    }

    [Fact]
    public void ParticlesScriptRunsWithoutError()
    {
        var root = new SceneObject("Effect");
        var fx = root.AddComponent<ParticalScript>();
        var sparks = System(root, "Sparks", Settings(1f, 0.5f));
        var glow = System(root, "Glow", Settings(0.5f, 0f));
        using var log = new LogCapture();
        using var state = ScriptHost.NewState(_world);
        state.SetGlobal("fx", fx);
        state.SetGlobal("sparks", sparks);
        state.SetGlobal("glow", glow);
        try
        {
            state.DoFile("particles.lua");
        }
        catch (Exception e)
        {
            // Puts the captured log into the failure message and keeps the script error as inner
            // exception.
            throw new Exception(string.Join("\n", log.Lines.Select(l => l.Type + ": " + l.Message)), e);
        }

        Assert.Equal(true, state.GetGlobal("done"));
        Assert.True(log.Has(LogType.Log, "暂停动画"));
        Assert.True(log.Has(LogType.Log, "还原动画"));
    }

    /// <summary>
    /// Delay counts only once a system is chosen, so order matters. Swapping the first pair gives
    /// 2.5 + 2 = 4.5, which 2 does not exceed. In the last row 1 gives way to 3, making 3 + 0.5 =
    /// 3.5, and 3.2 stays below that. An empty effect has length 0.
    /// </summary>
    public static TheoryData<(float Duration, float Delay)[], float> Lengths => new()
    {
        // A (2, delay 1) then B (2.5, delay 2): B's 2.5 is not above 3, so 3 it stays.
        { [(2f, 1f), (2.5f, 2f)], 3f },
        { [(2.5f, 2f), (2f, 1f)], 4.5f },
        { [], 0f },
        { [(1f, 0f), (3f, 0.5f), (3.2f, 0f)], 3.5f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void TheEffectLengthComparesDurationsAloneInListOrder((float Duration, float Delay)[] systems, float expected)
    {
        var root = new SceneObject("Effect");
        var fx = root.AddComponent<ParticalScript>();
        for (int i = 0; i < systems.Length; i++)
        {
            System(root, "S" + i, Settings(systems[i].Duration, systems[i].Delay));
        }

        // Called for its side effect: it fills ParticleObjs, which EffectLength takes as its
        // argument.
        fx.pauseAll();
        Assert.Equal(expected, ParticalScript.EffectLength(fx.ParticleObjs!), 5);
    }

    [Fact]
    public void TheListIsBuiltOnceParentFirstInactiveIncluded()
    {
        var root = new SceneObject("Effect");
        var fx = root.AddComponent<ParticalScript>();
        var own = root.AddComponent<ParticleSystem>();
        own.Settings = Settings(1, 0);
        var a = System(root, "A", Settings(1, 0));
        var a1 = System(a.SceneObject, "A1", Settings(1, 0));
        var b = System(root, "B", Settings(1, 0));
        b.SceneObject.SetActive(false);
        // The first call collects the systems depth first: the root's own, then A with its child
        // A1, then B, although B is inactive.
        fx.resumeAll();
        Assert.Equal([own, a, a1, b], fx.ParticleObjs!);
        var late = System(root, "Late", Settings(1, 0));
        // The list is not rebuilt for a system added later, so this call pauses A but leaves the
        // late one playing.
        fx.pauseAll();
        Assert.DoesNotContain(late, fx.ParticleObjs!);
        Assert.True(late.IsPlaying);
        Assert.True(a.IsPaused);
    }

    [Fact]
    public void TheListenerMakesAOneShotThatReportsEveryStop()
    {
        var o = new SceneObject("Hit");
        var system = o.AddComponent<ParticleSystem>();
        system.Settings = Settings(0.2f, 0f, looping: true, life: 0.1f);
        var listener = o.AddComponent<ParticalEventListener>();
        using var log = new LogCapture();
        using var state = ScriptHost.NewState(_world);
        state.DoString("stops = 0; function onStop() stops = stops + 1 end");
        // Registering the callback also turns looping off and sets the stop action. Without that
        // the looping system would never stop by itself and nothing would be reported.
        listener.setEndCallBack((LuaFunction)state.GetGlobal("onStop")!);
        Assert.False(system.Looping);
        Assert.Equal(StopAction.Callback, system.StopAction);
        // Emission lasts 0.2 s and the last particle lives 0.1 s more, so the system is finished
        // by 0.3 s and the 0.4 s run here covers it.
        _world.RunFrames(20, 0.02f);
        Assert.True(system.IsStopped);
        Assert.Equal(1.0, state.GetGlobal("stops"));
        Assert.True(log.Has(LogType.Log, "粒子停止Hit"));
        // The callback is not used up by the first stop: a replay must raise the count to 2.
        system.Play();
        _world.RunFrames(20, 0.02f);
        Assert.Equal(2.0, state.GetGlobal("stops"));
    }

    [Fact]
    public void TheListenerNeedsAParticleSystem()
    {
        var listener = new SceneObject("Bare").AddComponent<ParticalEventListener>();
        // The missing system is reported when a callback is set, not when the component is added,
        // and even a null callback raises it.
        Assert.Throws<InvalidOperationException>(() => listener.setEndCallBack(null));
    }

    [Fact]
    public void DestroyingTheScriptStopsItsWaitsWithoutACall()
    {
        var root = new SceneObject("Effect");
        var fx = root.AddComponent<ParticalScript>();
        using var state = ScriptHost.NewState(_world);
        state.DoString("hit = 0; function onEnd() hit = hit + 1 end");
        // The wait of 0.2 s spans ten frames, and the script is destroyed after two.
        fx.setEndCallBack((LuaFunction)state.GetGlobal("onEnd")!, 0.2f);
        _world.RunFrames(2, 0.02f);
        // Removes only the component, not its scene object. The further 0.4 s runs past the due
        // time, so a surviving wait would show as a hit.
        EngineObject.Destroy(fx);
        _world.RunFrames(20, 0.02f);
        Assert.Equal(0.0, state.GetGlobal("hit"));
    }
}
