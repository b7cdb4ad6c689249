using System.Diagnostics;
using System.Numerics;
using Rookery.Engine;
using Rookery.Tweens;
using Rookery.Tweens.Shortcuts;

namespace Rookery.Bench.Tweens;

/// <summary>
/// 10,000 running position tweens on 10,000 transforms, per update, next to a plain loop that eases the same
/// transforms with the same curve in the same run; bytes allocated per frame in steady state; and 1,000 tweens
/// started and completed in one frame, with the bytes that costs once the pool is warm.
/// </summary>
public static class TweensBench
{
    private const string Bench = "tween";
    private const int Count = 10_000;
    private const int Burst = 1_000;
    private const float Dt = 1f / 60f;

    // Read at run time, as the tweens read theirs, so the plain loop calls the same curve function rather than a folded constant.
    private static Ease s_ease = Ease.OutQuad;

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        using var world = new World();
        var transforms = new Transform[Count];
        var starts = new Vector3[Count];
        var ends = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            transforms[i] = new SceneObject("T" + i).Transform;
            starts[i] = new Vector3(i, 0, 0);
            ends[i] = new Vector3(i, 100, 50);
            transforms[i].LocalPosition = starts[i];
        }

        var manager = Tweening.Manager;
        manager.KillAll();
        const float duration = 1e6f;
        for (int i = 0; i < Count; i++)
        {
            transforms[i].DOLocalMove(ends[i], duration).SetEase(s_ease);
        }

        // The plain loop keeps a clock per transform, as each tween does, and eases each with the same curve.
        var elapsed = new float[Count];
        var (tweenMicros, plainMicros) = Interleaved(
            () => manager.Update(UpdateType.Normal, Dt, Dt),
            () =>
            {
                for (int i = 0; i < Count; i++)
                {
                    float t = elapsed[i] += Dt;
                    float e = EaseCurves.Evaluate(s_ease, t / duration);
                    var s = starts[i];
                    transforms[i].LocalPosition = s + (ends[i] - s) * e;
                }
            });
        double steadyBytes = BytesPerFrame(() => manager.Update(UpdateType.Normal, Dt, Dt), 200);
        manager.KillAll();
        manager.Update(UpdateType.Normal, Dt, Dt);

        Report.Figure(Bench, "update_10k.frame", tweenMicros, "us");
        Report.Figure(Bench, "plain_lerp_10k.frame", plainMicros, "us");
        Report.Figure(Bench, "update_10k.vs_plain", tweenMicros / plainMicros, "x");
        Report.Figure(Bench, "update_10k.alloc_per_frame", steadyBytes, "B");

        // Start and complete: every tween is shorter than a frame, so one update starts and completes it.
        bool recycle = manager.DefaultRecyclable;
        manager.DefaultRecyclable = true;
        void StartAndComplete()
        {
            for (int i = 0; i < Burst; i++)
            {
                transforms[i].DOLocalMove(ends[i], Dt * 0.5f);
            }

            manager.Update(UpdateType.Normal, Dt, Dt);
        }

        double burstMicros = Median(StartAndComplete);
        double burstBytes = BytesPerFrame(StartAndComplete, 200);
        int left = manager.ActiveCount;
        manager.DefaultRecyclable = recycle;

        Report.Figure(Bench, "start_complete_1k.frame", burstMicros, "us");
        Report.Figure(Bench, "start_complete_1k.alloc_per_frame", burstBytes, "B");
        Report.Figure(Bench, "start_complete_1k.left_running", left, "tweens");
    }

    /// <summary>Median microseconds of one call over rounds of 100 calls, after a warm-up.</summary>
    private static double Median(Action frame)
    {
        WarmUp(frame);

        var rounds = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < 9; r++)
        {
            sw.Restart();
            for (int i = 0; i < 100; i++)
            {
                frame();
            }

            sw.Stop();
            rounds.Add(sw.Elapsed.TotalMilliseconds * 1000 / 100);
        }

        rounds.Sort();
        return rounds[rounds.Count / 2];
    }

    /// <summary>Runs frames for a second of wall time with pauses, so that the tiered JIT has compiled the steady-state code.</summary>
    private static void WarmUp(Action frame)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1000)
        {
            for (int i = 0; i < 50; i++)
            {
                frame();
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>The fastest round of each of two frame kinds, measured in alternating rounds: on a loaded machine the fastest round is the one least disturbed.</summary>
    private static (double A, double B) Interleaved(Action a, Action b)
    {
        WarmUp(() =>
        {
            a();
            b();
        });

        var ra = new List<double>();
        var rb = new List<double>();
        var sw = new Stopwatch();
        for (int r = 0; r < 31; r++)
        {
            sw.Restart();
            for (int i = 0; i < 50; i++)
            {
                a();
            }

            ra.Add(sw.Elapsed.TotalMilliseconds * 1000 / 50);
            sw.Restart();
            for (int i = 0; i < 50; i++)
            {
                b();
            }

            rb.Add(sw.Elapsed.TotalMilliseconds * 1000 / 50);
        }

        ra.Sort();
        rb.Sort();
        return (ra[0], rb[0]);
    }

    private static double BytesPerFrame(Action frame, int frames)
    {
        frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            frame();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
