/*
 * Covers the SDK's local records: the event file, the A/B values, the session id and the crash
 * file. Events and crashes are written as one JSON object per line, which the tests read back from
 * disk. A/B values go the other way, read from a file that the test writes first. The fixture also
 * collects the engine's log lines, so that the echo of an event and the warning for a broken file
 * can be checked.
 */
using Rookery.Engine.Logging;

namespace Rookery.Sdk.Tests;

public sealed class BrinEventLogTests : IDisposable
{
    private readonly SdkFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EachEventIsOneJsonLineWithTimeNameAndParameterTextAndALogLine()
    {
        BrinEventLog.RecordEvent("gt_ad_request", "{\"ad_type\":\"激励视频\",\"rit_id\":901234567}");
        // The line break in the name must be escaped in the file; written raw it would make three
        // lines out of two events.
        BrinEventLog.RecordEvent("line\nbreak", "a \"quoted\" \\ text");
        var lines = File.ReadAllLines(BrinEventLog.EventFile);
        Assert.Equal(2, lines.Length);
        var events = _f.EventLines();
        Assert.Equal("gt_ad_request", events[0].GetProperty("name").GetString());
        // The parameters are stored as a string that contains JSON, not as a nested object, so
        // text that is not JSON can be stored as well.
        Assert.Equal("{\"ad_type\":\"激励视频\",\"rit_id\":901234567}", events[0].GetProperty("params").GetString());
        Assert.True(DateTimeOffset.TryParse(events[0].GetProperty("time").GetString(), out _));
        Assert.Equal("line\nbreak", events[1].GetProperty("name").GetString());
        Assert.Equal("a \"quoted\" \\ text", events[1].GetProperty("params").GetString());
        Assert.Contains("[BrinSDK] onEvent gt_ad_request {\"ad_type\":\"激励视频\",\"rit_id\":901234567}", _f.Texts);
    }

    [Theory]
    [InlineData(null, "shop_layout", "A", "A")] // no file
    [InlineData("{\"shop_layout\":\"B\"}", "shop_layout", "A", "B")]
    [InlineData("{\"shop_layout\":\"B\"}", "other", "x", "x")] // absent key
    [InlineData("{\"rounds\":12,\"on\":true}", "rounds", "0", "12")] // numbers come as their text
    [InlineData("{\"on\":null}", "on", "d", "d")]
    [InlineData("{ not json", "shop_layout", "A", "A")] // broken file: default, with a warning
    public void AbValuesComeFromThePackageFileElseTheDefault(string? file, string key, string defaultValue, string expected)
    {
        // With null no file is written, which is the case of a package without A/B values.
        if (file != null)
        {
            File.WriteAllText(BrinEventLog.AbConfigFile, file);
        }

        Assert.Equal(expected, BrinEventLog.GetAbConfig(key, defaultValue));
        // A warning is expected for the broken file alone; a missing file, a missing key and a
        // null value fall back to the default quietly.
        Assert.Equal(file == "{ not json", _f.Lines.Any(l => l.Type == LogType.Warning && l.Text.Contains("A/B file")));
    }

    [Fact]
    public void EveryInitialisationStartsANewSession()
    {
        var before = BrinEventLog.SessionId;
        new BrinServicesSDK().Init(SdkFixture.Config());
        Assert.NotEqual(before, BrinEventLog.SessionId);
        // The session id is 32 characters long, the length of a GUID written without hyphens.
        Assert.Equal(32, BrinEventLog.SessionId.Length);
    }

    [Fact]
    public void TheApmAgentRecordsEngineExceptionLinesOnly()
    {
        BrinApmAgent.Start();
        BrinApmAgent.Start(); // twice: still one record per line
        Log.Exception(new InvalidOperationException("board state lost"));
        Log.Error("an error is not a crash");
        Log.Warning("nor a warning");
        var lines = File.ReadAllLines(BrinApmAgent.CrashFile);
        // Three lines were logged but one record is expected: the error and the warning are left
        // out, and the second Start must not add a second copy.
        Assert.Single(lines);
        Assert.Contains("InvalidOperationException: board state lost", lines[0]);
        Assert.Contains("\"kind\":\"exception\"", lines[0]);
    }
}
