using System.Diagnostics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Bench.Engine;

/// <summary>
/// 10,000 objects with one per-frame component each: the engine's frame cost next to a plain loop
/// calling the same 10,000 methods, measured in the same run, and managed bytes allocated per frame; and
/// the same frame drawn through the headless backend with a closed log console present, next to without it.
/// </summary>
public static class FrameBench
{
    private const int Objects = 10_000;

    // Not sealed: the baseline must make the same virtual call the engine makes, not an inlined increment.
    private class Spinner : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;

        // Calls the same virtual method the engine calls (the wrapper is inlined).
        public void CallUpdate() => Update();
    }

    /// <summary>Runs the benchmark and prints its figures.</summary>
    public static void Run()
    {
        using var world = new World();
        var spinners = new Spinner[Objects];
        for (int i = 0; i < Objects; i++)
        {
            spinners[i] = new SceneObject("o" + i).AddComponent<Spinner>();
        }

        // Warm up both paths so the JIT has settled.
        for (int i = 0; i < 200; i++)
        {
            world.Step(0.02f);
            PlainLoop(spinners);
        }

        const int rounds = 7, framesPerRound = 300;
        var engine = new List<double>(rounds);
        var plain = new List<double>(rounds);
        long allocated = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                world.Step(0.02f);
            }

            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engine.Add(sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound);

            sw.Restart();
            for (int f = 0; f < framesPerRound; f++)
            {
                PlainLoop(spinners);
            }

            plain.Add(sw.Elapsed.TotalMilliseconds * 1000 / framesPerRound);
        }

        double e = Median(engine), p = Median(plain);
        Report.Figure("frame", "engine_us_per_frame", e, "us");
        Report.Figure("frame", "plain_loop_us_per_frame", p, "us");
        Report.Figure("frame", "ratio", e / p, "x");
        Report.Figure("frame", "bytes_allocated_per_frame", allocated / (double)(rounds * framesPerRound), "B");
        if (spinners[0].Ticks == 0)
        {
            throw new InvalidOperationException("the engine never updated the components");
        }

        ConsoleClosed();
    }

    // Alternating rounds of two worlds that differ only in a closed console (and its small button).
    private static void ConsoleClosed()
    {
        var without = new List<double>();
        var with = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            without.Add(DrawnFrame(console: false));
            with.Add(DrawnFrame(console: true));
        }

        double a = Median(without), b = Median(with);
        Report.Figure("frame", "drawn_us_per_frame", a, "us");
        Report.Figure("frame", "drawn_with_closed_console_us_per_frame", b, "us");
        Report.Figure("frame", "closed_console_ratio", b / a, "x");
    }

    private static double DrawnFrame(bool console)
    {
        using var backend = new HeadlessBackend();
        backend.Open(new WindowOptions(Width: 540, Height: 960));
        using var world = new World(backend);
        for (int i = 0; i < Objects; i++)
        {
            new SceneObject("o" + i).AddComponent<Spinner>();
        }

        if (console)
        {
            new SceneObject("LogConsole").AddComponent<LogConsole>();
        }

        for (int i = 0; i < 100; i++)
        {
            world.Step(0.02f);
        }

        const int frames = 300;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            world.Step(0.02f);
        }

        return sw.Elapsed.TotalMilliseconds * 1000 / frames;
    }

    private static void PlainLoop(Spinner[] spinners)
    {
        // The same virtual call the engine makes, with nothing around it.
        for (int i = 0; i < spinners.Length; i++)
        {
            spinners[i].CallUpdate();
        }
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
