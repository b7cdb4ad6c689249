/*
 * Runs the Profiler and Logger globals from scripts and compares the samples and log entries the
 * state hands back. Time moves only when a script calls advance, so the totals are exact.
 */
namespace Rookery.Lua.Tests;

/// <summary>The layer's logger and profiler globals, driven from Lua over a clock the test steps.</summary>
public class LuaProfilerTests
{
    [Fact]
    public void ScriptSamplesNestAndAddUpOnTheGivenClock()
    {
        long now = 0;
        var log = new List<(LuaLogLevel, string)>();
        // With 1000 as the second value, one step of now counts as one millisecond in the report.
        using var state = new LuaState(new LuaStateOptions { Log = (l, t) => log.Add((l, t)), ProfilerClock = (() => now, 1000) });
        state.RegisterFunction("advance", (Action<double>)(ms => now += (long)ms));
        state.DoString("""
            for i = 1, 3 do
              Profiler.BeginSample("frame")
              advance(10)
              Profiler.BeginSample("ai")
              advance(5)
              Profiler.EndSample()
              Profiler.EndSample()
            end
            Profiler.EndSample() -- unmatched: ignored
            report = Profiler.Report()
            """);

        // An outer sample includes its inner ones: frame is 3 × (10 + 5) = 45, ai is 3 × 5 = 15.
        Assert.Equal(new LuaProfileSample(3, 45), state.Profiler.Samples["frame"]);
        Assert.Equal(new LuaProfileSample(3, 15), state.Profiler.Samples["ai"]);
        Assert.Equal("frame: 3 × 45 ms\nai: 3 × 15 ms\n", state.GetGlobal("report"));
        state.DoString("Profiler.Reset()");
        Assert.Empty(state.Profiler.Samples);
    }

    [Theory]
    [InlineData("Logger.Log('a', 1, nil)", LuaLogLevel.Info, "a\t1\tnil")]
    [InlineData("Logger.LogWarning('careful', true)", LuaLogLevel.Warning, "careful\ttrue")]
    [InlineData("Logger.LogError('broken')", LuaLogLevel.Error, "broken\nstack traceback:")]
    public void LoggerWritesAtItsLevel(string code, LuaLogLevel level, string start)
    {
        var log = new List<(LuaLogLevel Level, string Text)>();
        using var state = new LuaState(new LuaStateOptions { Log = (l, t) => log.Add((l, t)) });
        state.DoString(code);
        // Only the first line picks the entry, whatever its level, so a wrong level or a missing
        // traceback fails in its own assertion below.
        var line = Assert.Single(log, e => e.Text.StartsWith(start.Split('\n')[0], StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        Assert.StartsWith(start, line.Text);
    }
}
