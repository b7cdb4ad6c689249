/*
 * Checks a bounded log ring in three ways: adding past its capacity, querying it through a filter,
 * and collapsing equal lines. Each test fills a ring of its own through the E helper, so tests
 * share no state. Query puts its result into a list supplied by the caller, and the tests compare
 * the order, messages and repeat counts found there.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Logging;

namespace Rookery.Engine.Tests.Diagnostics;

public class LogRingTests
{
    private static LogEntry E(LogType type, string message, string stack = "") => new(type, message, stack, 0);

    [Fact]
    public void FullRingDropsTheOldestAndKeepsCountsOfWhatItHolds()
    {
        var ring = new LogRing(3);
        ring.Add(E(LogType.Error, "e1"));
        ring.Add(E(LogType.Log, "i1"));
        ring.Add(E(LogType.Warning, "w1"));
        ring.Add(E(LogType.Log, "i2"));
        ring.Add(E(LogType.Exception, "x1"));

        // Five adds into three slots push out e1 and i1, and the level counts must drop with them:
        // Error is 1 for x1 alone, because an Exception counts as an error, and Info is 1 for i2.
        Assert.Equal(3, ring.Count);
        Assert.Equal(["w1", "i2", "x1"], Enumerable.Range(0, ring.Count).Select(i => ring[i].Message));
        Assert.Equal(1, ring.CountOf(LogLevel.Info));
        Assert.Equal(1, ring.CountOf(LogLevel.Warning));
        Assert.Equal(1, ring.CountOf(LogLevel.Error));
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[3]);

        int version = ring.Version;
        ring.Clear();
        Assert.Equal(0, ring.Count);
        Assert.Equal(0, ring.CountOf(LogLevel.Error));
        // Clear must raise Version too, so that a reader comparing versions notices the ring was
        // emptied.
        Assert.True(ring.Version > version);
    }

    /// <summary>
    /// In the last case "slow frame" contains an o but its level is hidden, "nil value" has no o,
    /// and the three equal boots merge into one row.
    /// </summary>
    public static TheoryData<string, Action<LogFilter>, string[]> Filters => new()
    {
        { "everything", _ => { }, ["boot", "slow frame", "boot", "nil value", "boot", "Boot done"] },
        { "errors only", f => { f.SetShown(LogLevel.Info, false); f.SetShown(LogLevel.Warning, false); }, ["nil value"] },
        { "text, any case", f => f.Text = "BOOT", ["boot", "boot", "boot", "Boot done"] },
        { "collapsed in first place", f => f.Collapse = true, ["boot x3", "slow frame", "nil value", "Boot done"] },
        { "collapsed and filtered", f => { f.Collapse = true; f.SetShown(LogLevel.Warning, false); f.Text = "o"; }, ["boot x3", "Boot done"] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void QueryListsWhatTheFilterAccepts(string name, Action<LogFilter> setUp, string[] expected)
    {
        _ = name;
        var ring = new LogRing(10);
        ring.Add(E(LogType.Log, "boot"));
        ring.Add(E(LogType.Warning, "slow frame"));
        ring.Add(E(LogType.Log, "boot"));
        ring.Add(E(LogType.Error, "nil value", "at Main.lua:3"));
        ring.Add(E(LogType.Log, "boot"));
        ring.Add(E(LogType.Log, "Boot done"));
        var filter = new LogFilter();
        setUp(filter);

        var rows = new List<LogRow>();
        ring.Query(filter, rows);

        Assert.Equal(expected, rows.Select(r => r.Repeats > 1 ? $"{r.Entry.Message} x{r.Repeats}" : r.Entry.Message));
    }

    [Fact]
    public void CollapseKeepsLinesWithDifferentStacksOrTypesApart()
    {
        var ring = new LogRing(10);
        ring.Add(E(LogType.Error, "failed", "a"));
        ring.Add(E(LogType.Error, "failed", "b"));
        ring.Add(E(LogType.Warning, "failed", "a"));
        ring.Add(E(LogType.Error, "failed", "a"));
        var rows = new List<LogRow>();
        ring.Query(new LogFilter { Collapse = true }, rows);
        // The first and fourth lines agree in type, message and stack, so they share the first
        // row; stack b and the Warning keep rows of their own.
        Assert.Equal([2, 1, 1], rows.Select(r => r.Repeats));
    }
}
