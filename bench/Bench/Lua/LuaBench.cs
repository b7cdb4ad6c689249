using System.Diagnostics;
using System.Runtime.InteropServices;
using Rookery.Lua;

namespace Rookery.Bench.Lua;

/// <summary>Cost of crossing the Lua binding: bound static call, bound property read, C# → Lua call, plain C API call.</summary>
public static class LuaBench
{
    private const int Iterations = 1_000_000;
    private const int Rounds = 7;

    /// <summary>Runs every figure once and reports (name, value, unit).</summary>
    public static void Run(Action<string, double, string> report)
    {
        using var state = new LuaState();
        state.Register<BenchTarget>("BenchTarget");
        var shim = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "librookery_luashim.so"));
        state.RegisterCFunction("c_muladd", NativeLibrary.GetExport(shim, "rk_bench_add3"));
        state.SetGlobal("target", new BenchTarget { Value = 2.5 });
        state.DoString("""
            local BenchTarget, target, c_muladd = BenchTarget, target, c_muladd
            function bench_static(n) local s = 0 for i = 1, n do s = s + BenchTarget.MulAdd(i, 2, 3) end return s end
            function bench_property(n) local s = 0 for i = 1, n do s = s + target.Value end return s end
            function bench_c(n) local s = 0 for i = 1, n do s = s + c_muladd(i, 2, 3) end return s end
            function add(a, b) return a + b end
            """);
        using var bStatic = state.GetFunction("bench_static")!;
        using var bProperty = state.GetFunction("bench_property")!;
        using var bC = state.GetFunction("bench_c")!;
        using var add = state.GetFunction("add")!;

        // Warm up long enough for tiered compilation to reach its optimized code (it waits ~100 ms).
        Warm(() => bStatic.Invoke<int, double>(Iterations / 10));
        Warm(() => bProperty.Invoke<int, double>(Iterations / 10));
        Warm(() => bC.Invoke<int, double>(Iterations / 10));
        Warm(() => CallLoop(add, Iterations / 10));

        // Interleaved rounds: a burst of load from elsewhere on the machine hits one round of every
        // figure alike, and the median round ignores it.
        var staticNs = new double[Rounds];
        var propertyNs = new double[Rounds];
        var cNs = new double[Rounds];
        var callNs = new double[Rounds];
        var staticRatio = new double[Rounds];
        var propertyRatio = new double[Rounds];
        double staticBytes = 0, propertyBytes = 0, callBytes = 0;
        for (var r = 0; r < Rounds; r++)
        {
            (staticNs[r], var sb) = Measure(() => bStatic.Invoke<int, double>(Iterations));
            (propertyNs[r], var pb) = Measure(() => bProperty.Invoke<int, double>(Iterations));
            (cNs[r], _) = Measure(() => bC.Invoke<int, double>(Iterations));
            (callNs[r], var cb) = Measure(() => CallLoop(add, Iterations));
            staticRatio[r] = staticNs[r] / cNs[r];
            propertyRatio[r] = propertyNs[r] / cNs[r];
            staticBytes += sb;
            propertyBytes += pb;
            callBytes += cb;
        }

        report("lua.static_call", Median(staticNs), "ns");
        report("lua.property_read", Median(propertyNs), "ns");
        report("lua.csharp_to_lua_call", Median(callNs), "ns");
        report("lua.c_api_call", Median(cNs), "ns");
        report("lua.static_vs_c", Median(staticRatio), "x");
        report("lua.property_vs_c", Median(propertyRatio), "x");
        report("lua.static_call_alloc", staticBytes / Rounds, "B/call");
        report("lua.property_read_alloc", propertyBytes / Rounds, "B/call");
        report("lua.csharp_to_lua_call_alloc", callBytes / Rounds, "B/call");
    }

    private static void Warm(Action body)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            body();
        }
    }

    /// <summary>Runs body once (Iterations calls); returns ns and managed bytes allocated per call.</summary>
    private static (double Ns, double Bytes) Measure(Action body)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        body();
        var elapsed = Stopwatch.GetElapsedTime(start);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (elapsed.TotalNanoseconds / Iterations, (double)bytes / Iterations);
    }

    private static void CallLoop(LuaFunction add, int n)
    {
        var s = 0.0;
        for (var i = 0; i < n; i++)
        {
            s += add.Invoke<double, double, double>(i, 1);
        }

        GC.KeepAlive(s);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The bound class the benchmark calls.</summary>
    public sealed class BenchTarget
    {
        /// <summary>Same arithmetic as the C baseline.</summary>
        public static double MulAdd(double a, double b, double c) => a * b + c;

        /// <summary>The property read by the benchmark.</summary>
        public double Value { get; set; }
    }
}
