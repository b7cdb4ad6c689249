/*
 * Times crossings between C# and Lua in both directions and hands each figure to the caller's
 * report callback. Run first times the creation of whole states, then builds one state holding a
 * bound class, a native C function and Lua loops that call them. Warm repeats each loop until the
 * code has settled, and Measure then times every loop once per round. A round's times are also
 * divided by the C call's time from that same round, so the binding's cost is shown against a
 * plain native call. Times and ratios are reported as medians, allocations as means over the
 * rounds.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Rookery.Engine;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;

namespace Rookery.Bench.Lua;

/// <summary>Cost of crossing the Lua binding: bound calls and properties, engine value types, C# → Lua call, plain C API call, state creation.</summary>
public static class LuaBench
{
    /// <summary>
    /// Calls per timed body, and also Measure's default divisor, so a body measured without an
    /// explicit count must make exactly this many calls.
    /// </summary>
    private const int Iterations = 1_000_000;
    /// <summary>
    /// Odd, so Median lands on the true middle round: 7 / 2 = 3, the fourth smallest value.
    /// </summary>
    private const int Rounds = 7;
    /// <summary>
    /// The frame loop has its own, smaller count because one frame already updates 64 units: 2,000
    /// frames make 128,000 unit updates.
    /// </summary>
    private const int Frames = 2_000;
    private const int StateRounds = 7;

    /// <summary>Runs every figure once and reports (name, value, unit).</summary>
    public static void Run(Action<string, double, string> report)
    {
        // Declared before the state, so it is disposed after it: using declarations unwind in
        // reverse order, first the functions, then the state, then the world.
        using var world = new World();
        // Has to run before the state below is created, or its "first" figure would time a later
        // state.
        StateCreation(report);
        using var state = new LuaState();
        ScriptApi.Register(state);
        state.Register<BenchTarget>("BenchTarget");
        // Load and GetExport throw when the library or the symbol is missing, so the run stops
        // here rather than reporting ratios without their baseline.
        var shim = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "librookery_luashim.so"));
        state.RegisterCFunction("c_muladd", NativeLibrary.GetExport(shim, "rk_bench_add3"));
        state.SetGlobal("target", new BenchTarget { Value = 2.5 });
        // The locals at the top spare the loops a global lookup per pass, which would otherwise be
        // timed with the call. Each bench function takes a count and returns a number to fit
        // Invoke<int, double>; those with nothing to sum return 0. The figures include the loop
        // and the addition around each call, in the C baseline too.
        state.DoString("""
            local BenchTarget, target, c_muladd = BenchTarget, target, c_muladd
            function bench_static(n) local s = 0 for i = 1, n do s = s + BenchTarget.MulAdd(i, 2, 3) end return s end
            function bench_property(n) local s = 0 for i = 1, n do s = s + target.Value end return s end
            function bench_c(n) local s = 0 for i = 1, n do s = s + c_muladd(i, 2, 3) end return s end
            function add(a, b) return a + b end
            local unit = Engine.SceneObject.New("bench unit")
            local tr = unit.Transform
            local Time = Engine.Time
            function bench_pos_get(n) local s = 0 for i = 1, n do s = s + tr.LocalPosition.x end return s end
            function bench_pos_set(n) local v = Vector3.New(1, 2, 3) for i = 1, n do tr.LocalPosition = v end return 0 end
            function bench_name(n) local s = 0 for i = 1, n do s = s + #tr.Name end return s end
            function bench_dt(n) local s = 0 for i = 1, n do s = s + Time.DeltaTime end return s end
            local units = {}
            for i = 1, 64 do units[i] = Engine.SceneObject.New("unit " .. i).Transform end
            local step = Vector3.New(0.01, 0, 0.02)
            -- One Lua update per frame moving and turning every unit, as a board of pieces would.
            function bench_frame(frames)
              for f = 1, frames do
                local dt = Time.DeltaTime
                for i = 1, #units do
                  local t = units[i]
                  t.LocalPosition = t.LocalPosition + step * dt
                  local e = t.LocalEulerAngles
                  e.y = e.y + 90 * dt
                  t.LocalEulerAngles = e
                end
              end
              return 0
            end
            """);
        // Functions are fetched once, by the names the script defines, so the lookup stays out of
        // the timings.
        using var bStatic = state.GetFunction("bench_static")!;
        using var bProperty = state.GetFunction("bench_property")!;
        using var bC = state.GetFunction("bench_c")!;
        using var add = state.GetFunction("add")!;
        using var bPosGet = state.GetFunction("bench_pos_get")!;
        using var bPosSet = state.GetFunction("bench_pos_set")!;
        using var bName = state.GetFunction("bench_name")!;
        using var bDt = state.GetFunction("bench_dt")!;
        using var bFrame = state.GetFunction("bench_frame")!;

        // Warm up long enough for tiered compilation to reach its optimized code (it waits ~100 ms).
        Warm(() => bStatic.Invoke<int, double>(Iterations / 10));
        Warm(() => bProperty.Invoke<int, double>(Iterations / 10));
        Warm(() => bC.Invoke<int, double>(Iterations / 10));
        Warm(() => CallLoop(add, Iterations / 10));
        Warm(() => bPosGet.Invoke<int, double>(Iterations / 10));
        Warm(() => bPosSet.Invoke<int, double>(Iterations / 10));
        Warm(() => bName.Invoke<int, double>(Iterations / 10));
        Warm(() => bDt.Invoke<int, double>(Iterations / 10));
        Warm(() => bFrame.Invoke<int, double>(Frames / 10));

        // Interleaved rounds: a burst of load from elsewhere on the machine hits one round of every
        // figure alike, and the median round ignores it.
        var staticNs = new double[Rounds];
        var propertyNs = new double[Rounds];
        var cNs = new double[Rounds];
        var callNs = new double[Rounds];
        // Ratios are taken within a round and only then reduced to a median. If load doubles a
        // round's 40 ns and 20 ns to 80 and 40, its ratio is still 2. The reported ratio therefore
        // need not equal the quotient of the two reported medians.
        var staticRatio = new double[Rounds];
        var propertyRatio = new double[Rounds];
        double staticBytes = 0, propertyBytes = 0, callBytes = 0;
        var posGetNs = new double[Rounds];
        var posSetNs = new double[Rounds];
        var nameNs = new double[Rounds];
        var dtNs = new double[Rounds];
        var frameNs = new double[Rounds];
        var posGetRatio = new double[Rounds];
        var posSetRatio = new double[Rounds];
        var dtRatio = new double[Rounds];
        double posGetBytes = 0, posSetBytes = 0, nameBytes = 0, dtBytes = 0, frameBytes = 0;
        for (var r = 0; r < Rounds; r++)
        {
            (staticNs[r], var sb) = Measure(() => bStatic.Invoke<int, double>(Iterations));
            (propertyNs[r], var pb) = Measure(() => bProperty.Invoke<int, double>(Iterations));
            (cNs[r], _) = Measure(() => bC.Invoke<int, double>(Iterations));
            (callNs[r], var cb) = Measure(() => CallLoop(add, Iterations));
            (posGetNs[r], var gb) = Measure(() => bPosGet.Invoke<int, double>(Iterations));
            (posSetNs[r], var setb) = Measure(() => bPosSet.Invoke<int, double>(Iterations));
            (nameNs[r], var nb) = Measure(() => bName.Invoke<int, double>(Iterations));
            (dtNs[r], var db) = Measure(() => bDt.Invoke<int, double>(Iterations));
            (frameNs[r], var fb) = Measure(() => bFrame.Invoke<int, double>(Frames), Frames);
            // Needs cNs[r] from this same round, so the C loop must be measured before any ratio
            // is formed.
            posGetRatio[r] = posGetNs[r] / cNs[r];
            posSetRatio[r] = posSetNs[r] / cNs[r];
            dtRatio[r] = dtNs[r] / cNs[r];
            posGetBytes += gb;
            posSetBytes += setb;
            nameBytes += nb;
            dtBytes += db;
            frameBytes += fb;
            staticRatio[r] = staticNs[r] / cNs[r];
            propertyRatio[r] = propertyNs[r] / cNs[r];
            staticBytes += sb;
            propertyBytes += pb;
            callBytes += cb;
        }

        // 0 when LuaJIT could not place machine code in this process and the state runs interpreted
        // (every figure then measures the interpreter and the general accessors).
        report("lua.jit_enabled", state.JitEnabled ? 1 : 0, "flag");
        report("lua.static_call", Median(staticNs), "ns");
        report("lua.property_read", Median(propertyNs), "ns");
        report("lua.csharp_to_lua_call", Median(callNs), "ns");
        report("lua.c_api_call", Median(cNs), "ns");
        report("lua.static_vs_c", Median(staticRatio), "x");
        report("lua.property_vs_c", Median(propertyRatio), "x");
        // Bytes were summed over the rounds, so this is a mean: an allocation in a single round
        // still shows, where a median would hide it.
        report("lua.static_call_alloc", staticBytes / Rounds, "B/call");
        report("lua.property_read_alloc", propertyBytes / Rounds, "B/call");
        report("lua.csharp_to_lua_call_alloc", callBytes / Rounds, "B/call");
        report("lua.local_position_get", Median(posGetNs), "ns");
        report("lua.local_position_set", Median(posSetNs), "ns");
        report("lua.local_position_get_vs_c", Median(posGetRatio), "x");
        report("lua.local_position_set_vs_c", Median(posSetRatio), "x");
        report("lua.local_position_get_alloc", posGetBytes / Rounds, "B/call");
        report("lua.local_position_set_alloc", posSetBytes / Rounds, "B/call");
        report("lua.transform_name", Median(nameNs), "ns");
        report("lua.transform_name_alloc", nameBytes / Rounds, "B/call");
        report("lua.time_delta_time", Median(dtNs), "ns");
        report("lua.time_delta_time_vs_c", Median(dtRatio), "x");
        report("lua.time_delta_time_alloc", dtBytes / Rounds, "B/call");
        // Measured with Frames as the count, so the median is nanoseconds per frame; 50,000 ns is
        // reported as 50 us.
        report("lua.frame_64_units", Median(frameNs) / 1000, "us/frame");
        report("lua.frame_64_units_alloc", frameBytes / Rounds, "B/frame");
    }

    /// <summary>A new state with the whole runtime surface registered: the first in the process, then the median of later ones.</summary>
    private static void StateCreation(Action<string, double, string> report)
    {
        var first = Stopwatch.GetTimestamp();
        using (var s = new LuaState())
        {
            ScriptApi.Register(s);
        }

        // Read after the using block has ended, so the figure covers creation, registration and
        // disposal.
        report("lua.state_create_first_ms", Stopwatch.GetElapsedTime(first).TotalMilliseconds, "ms");
        var ms = new double[StateRounds];
        for (var i = 0; i < ms.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            using (var s = new LuaState())
            {
                ScriptApi.Register(s);
            }

            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        report("lua.state_create_ms", Median(ms), "ms");
    }

    /// <summary>
    /// Repeats by time, not by count, since optimized code arrives only after a delay. The clock is
    /// checked between calls, so a slow body can run well past 500 ms.
    /// </summary>
    private static void Warm(Action body)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
        {
            body();
        }
    }

    /// <summary>Runs body once (Iterations calls); returns ns and managed bytes allocated per call.</summary>
    private static (double Ns, double Bytes) Measure(Action body, int count = Iterations)
    {
        // The byte counter is read outside the two timestamps, so reading it is not timed. It
        // counts this thread only, which suffices as long as the body does its work synchronously.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        body();
        var elapsed = Stopwatch.GetElapsedTime(start);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The count must match the body's calls: 2,000 frames divided by the default 1,000,000
        // would come out 500 times too small. The cast keeps small fractions, so 24 bytes over
        // 1,000,000 calls gives 0.000024, not 0.
        return (elapsed.TotalNanoseconds / count, (double)bytes / count);
    }

    /// <summary>
    /// Crosses from C# into Lua on every pass, whereas the other bodies cross once and loop inside
    /// Lua.
    /// </summary>
    private static void CallLoop(LuaFunction add, int n)
    {
        var s = 0.0;
        for (var i = 0; i < n; i++)
        {
            s += add.Invoke<double, double, double>(i, 1);
        }

        // Makes the sum count as used. The double is boxed for this once per loop, not once per
        // Lua call.
        GC.KeepAlive(s);
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the caller's array stays in round order. With an even count the upper
        // middle value is taken (index 2 of 4), and an empty array would throw.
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
