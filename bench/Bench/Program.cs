/*
 * Maps benchmark names to their Run methods and starts either the one named by the first argument
 * or all of them, one after another. An unknown name is refused before anything runs, with exit
 * code 2. A stop signal has its own exit code, while any other failure leaves Main as an
 * exception.
 */
using Rookery.Bench.Engine;

namespace Rookery.Bench;

/// <summary>rookery-bench [NAME]: runs one benchmark or all of them.</summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Benches = new()
    {
        ["frame"] = FrameBench.Run,
        ["boot"] = Rookery.Bench.Boot.BootBench.Run,
        ["ui"] = Rookery.Bench.UI.UiBench.Run,
        ["update"] = Rookery.Bench.Update.UpdateBench.Run,
        ["bundles"] = Rookery.Bench.Bundles.BundlesBench.Run,
        ["storage"] = Rookery.Bench.Storage.StorageBench.Run,
        ["net"] = Rookery.Bench.Net.NetBench.Run,
        ["timers"] = Rookery.Bench.Timers.TimersBench.Run,
        ["animator"] = Rookery.Bench.Animation.AnimatorBench.Run,
        ["particles"] = Rookery.Bench.Particles.ParticlesBench.Run,
        ["lua"] = () => Rookery.Bench.Lua.LuaBench.Run((name, value, unit) =>
        {
            // Splits at the first dot only, so "a.b.c" becomes bench "a" and figure "b.c". A name
            // without a dot would give index -1 and make the range throw.
            var dot = name.IndexOf('.');
            Report.Figure(name[..dot], name[(dot + 1)..], value, unit);
        }),
        ["codecs"] = Rookery.Bench.LuaModules.CodecsBench.Run,
        ["skeleton"] = Rookery.Bench.Skeleton.SkeletonBench.Run,
        ["tween"] = Rookery.Bench.Tweens.TweensBench.Run,
        ["world"] = Rookery.Bench.Worlds.WorldBench.Run,
        ["battle"] = Rookery.Bench.Battle.BattleBench.Run,
    };

    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        // The tools the benchmarks start (openssl, gzip, python3, the app host) start as they would without the launcher.
        Rookery.App.Hosting.LuaJitPreload.KeepFromChildProcesses();
        // Names are matched with exact case, and arguments after the first are ignored.
        if (args.Length > 0 && !Benches.ContainsKey(args[0]))
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", Benches.Keys)}");
            return 2;
        }

        // Installed before the first benchmark so that the filter on the catch below can tell a
        // requested stop from a real failure.
        using var signals = BenchSignals.Install();
        try
        {
            foreach (var (name, run) in Benches)
            {
                if (args.Length == 0 || args[0] == name)
                {
                    run();
                }
            }
        }
        catch (Exception) when (BenchSignals.Requested)
        {
            // The benchmark failed because the signal's stop took its processes or files away.
            BenchSignals.Stop();
            return BenchSignals.ExitCode;
        }

        return 0;
    }
}
