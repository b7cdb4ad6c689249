using System.Diagnostics;
using Rookery.Engine;
using Rookery.Lua;
using Rookery.Runtime.Anim;
using Rookery.Runtime.LuaHost;
using Rookery.Runtime.Net;

namespace Rookery.Bench.Timers;

/// <summary>
/// 10,000 live script timers: the frame cost while they wait, and while all of them fire every frame
/// (C# and Lua callbacks), next to an empty frame measured in the same run.
/// </summary>
public static class TimersBench
{
    private const string Bench = "timers";
    private const int Timers = 10_000;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        double empty = FrameMicros(_ => { });
        double waiting = FrameMicros(t =>
        {
            var f = new Noop();
            for (int i = 0; i < Timers; i++)
            {
                t.Loop(f, 1e6f);
            }
        });
        double firing = FrameMicros(t =>
        {
            var f = new Noop();
            for (int i = 0; i < Timers; i++)
            {
                t.Loop(f, 0);
            }
        });
        using var state = new LuaState(new LuaStateOptions());
        ScriptApi.Register(state);
        var lua = (LuaFunction)state.DoString("local n = 0\nreturn function() n = n + 1 end")[0]!;
        double firingLua = FrameMicros(t =>
        {
            for (int i = 0; i < Timers; i++)
            {
                t.Loop(lua, 0);
            }
        });

        Report.Figure(Bench, "empty_frame", empty, "us");
        Report.Figure(Bench, "waiting_10k.frame", waiting, "us");
        Report.Figure(Bench, "waiting_10k.vs_empty", waiting / empty, "x");
        Report.Figure(Bench, "firing_10k_csharp.frame", firing, "us");
        Report.Figure(Bench, "firing_10k_lua.frame", firingLua, "us");
        Report.Figure(Bench, "firing_10k_lua.per_call", (firingLua - empty) * 1000 / Timers, "ns");
    }

    /// <summary>Median microseconds per frame over rounds of 200 frames, after a warm-up, with the timers set up by <paramref name="setup"/>.</summary>
    private static double FrameMicros(Action<CoroutineManager> setup)
    {
        using var world = new World();
        var timers = new SceneObject("GameManager").AddComponent<CoroutineManager>();
        setup(timers);
        world.RunFrames(100);
        var rounds = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < 7; r++)
        {
            sw.Restart();
            world.RunFrames(200);
            sw.Stop();
            rounds.Add(sw.Elapsed.TotalMilliseconds * 1000 / 200);
        }

        rounds.Sort();
        return rounds[rounds.Count / 2];
    }

    private sealed class Noop : IScriptFunction
    {
        public bool IsAlive => true;

        public void Call()
        {
        }

        public void Call<T1>(T1 a1)
        {
        }

        public void Call<T1, T2>(T1 a1, T2 a2)
        {
        }

        public void Release()
        {
        }

        public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
        {
        }
    }
}
