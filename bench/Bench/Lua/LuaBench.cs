using System.Diagnostics;
using System.Runtime.InteropServices;
using Rookery.Lua;

namespace Rookery.Bench.Lua;

/// <summary>Cost of crossing the Lua binding: bound static call, bound property read, C# → Lua call, plain C API call.</summary>
public static class LuaBench
{
    private const int Iterations = 2_000_000;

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
            function bench_empty(n) local s = 0 for i = 1, n do s = s + i end return s end
            function add(a, b) return a + b end
            """);
        using var bStatic = state.GetFunction("bench_static")!;
        using var bProperty = state.GetFunction("bench_property")!;
        using var bC = state.GetFunction("bench_c")!;
        using var add = state.GetFunction("add")!;

        var (staticNs, staticBytes) = MeasureLoop(bStatic);
        var (propertyNs, propertyBytes) = MeasureLoop(bProperty);
        var (cNs, _) = MeasureLoop(bC);
        var (callNs, callBytes) = MeasureCall(add);

        report("lua.static_call", staticNs, "ns");
        report("lua.property_read", propertyNs, "ns");
        report("lua.csharp_to_lua_call", callNs, "ns");
        report("lua.c_api_call", cNs, "ns");
        report("lua.static_vs_c", staticNs / cNs, "x");
        report("lua.property_vs_c", propertyNs / cNs, "x");
        report("lua.static_call_alloc", staticBytes, "B/call");
        report("lua.property_read_alloc", propertyBytes, "B/call");
        report("lua.csharp_to_lua_call_alloc", callBytes, "B/call");
    }

    private static (double Ns, double Bytes) MeasureLoop(LuaFunction loop)
    {
        // Warm up long enough for tiered compilation to reach its optimized code (it waits ~100 ms).
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            loop.Invoke<int, double>(Iterations / 10);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        loop.Invoke<int, double>(Iterations);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalNanoseconds / Iterations, (double)bytes / Iterations);
    }

    private static (double Ns, double Bytes) MeasureCall(LuaFunction add)
    {
        var s = 0.0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            for (var i = 0; i < Iterations / 10; i++)
            {
                s += add.Invoke<double, double, double>(i, 1);
            }
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Iterations; i++)
        {
            s += add.Invoke<double, double, double>(i, 1);
        }

        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        GC.KeepAlive(s);
        return (sw.Elapsed.TotalNanoseconds / Iterations, (double)bytes / Iterations);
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
