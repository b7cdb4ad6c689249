/*
 * Loads the sample's util.lua into a fresh Lua state for each test case, then calls its helpers by
 * running one-line chunks and compares the first returned value. The constructor must run the
 * script first, because the chunks rely on the global util table it leaves behind.
 */
using Rookery.Lua;

namespace Rookery.App.Tests;

/// <summary>The sample's small Lua helpers (game/util.lua) in a real LuaJIT state: the lobby's dates and numbers.</summary>
public sealed class SampleUtilScriptTests : IDisposable
{
    private readonly LuaState _lua = new(new LuaStateOptions());

    public SampleUtilScriptTests() =>
        _lua.DoString(File.ReadAllText(Path.Combine(SampleSource.Folder, "lua", "game", "util.lua")), "util.lua");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Times are Unix milliseconds read as UTC, and seconds are dropped: 1798761599000 is 23:59:59
    /// and shows as 23:59.
    /// </summary>
    [Theory]
    [InlineData(0L, "01-01 00:00")]
    [InlineData(951829620000L, "02-29 13:07")]      // a leap day
    [InlineData(1798761599000L, "12-31 23:59")]
    [InlineData(1798848000000L, "01-02 00:00")]
    [InlineData(4107542400000L, "03-01 00:00")]     // 2100 is no leap year
    public void DatesOfTheHistoryReadAsMonthDayAndTime(long ms, string expected) =>
        Assert.Equal(expected, _lua.DoString($"return util.DateTime({ms})")[0]);

    /// <summary>
    /// The text is pasted into the chunk as a Lua number; 12.9 loses its fraction rather than
    /// rounding up to 13.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1860", "1,860")]
    [InlineData("-1234567", "-1,234,567")]
    [InlineData("12.9", "12")]
    public void NumbersGetThousandsSeparators(string n, string expected) =>
        Assert.Equal(expected, _lua.DoString($"return util.Thousands({n})")[0]);
}
