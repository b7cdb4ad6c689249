namespace Rookery.App.Tests;

/// <summary>The debug panel's buttons on the sample's own state, pressed by scripted input in a headless run.</summary>
public sealed class SampleDebugHooksTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    private const string Lobby = "UICanvas/LobbyPanel(Clone)/Frame";
    private const string Panel = "DebugTools/DebugPanel";

    [Fact]
    public void GoldBattleOutcomesTheTutorialSwitchAndTheDataClearActOnTheSample()
    {
        var source = SampleSource.WithMatchStub(_app.Work);
        SampleSource.SkipTutorial(_app.DataFolder);
        var script = Path.Combine(_app.Work, "debug.json");
        File.WriteAllText(script, $$"""
            [
              { "wait": "{{Lobby}}/PlayerCard/OnlineDot" },
              { "frame": 10, "click": "DebugTools/DebugBtn" },
              { "frame": 20, "click": "{{Panel}}/AddGoldAndDiamond" },
              { "frame": 60, "click": "{{Panel}}/PvpWin" },
              { "frame": 70, "click": "{{Panel}}/OnClickPanel" },
              { "frame": 80, "click": "{{Lobby}}/StartMatchBtn" },
              { "wait": "StartBattleBtn" },
              { "frame": 10, "click": "DebugTools/DebugBtn" },
              { "frame": 20, "click": "{{Panel}}/PvpLose" },
              { "frame": 30, "click": "{{Panel}}/SetLevelSuccess" },
              { "frame": 40, "click": "{{Panel}}/CloseTutorial" },
              { "frame": 50, "click": "{{Panel}}/ClearAllData" },
              { "frame": 90, "quit": true }
            ]
            """);
        var (code, output) = _app.Run("play", source, "--headless", "--frames", "60000", "--fixed-dt", "0.033", "--input", script,
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(code == 0, output);
        // A test build's server grants the debug gold.
        Assert.Contains("[Sample] reward debug granted: gold +1000 = 1100", output);
        // Without a match the battle buttons say so; in a match they reach the match module's hook.
        Assert.Contains("[Sample] toast: 当前没有进行中的对战", output);
        Assert.Contains("[MatchStub] battle ended by the debug panel: false", output);
        Assert.Contains("[MatchStub] battle ended by the debug panel: true", output);
        Assert.Contains("[Sample] debug: 新手引导已关闭", output);
        Assert.Contains("[Sample] debug: 本地数据已清除 (版本 1)", output);
        // The data clear removed the store; the profile starts again (a new guest id) and the history is empty.
        var cleared = output[output.IndexOf("[Sample] debug: 新手引导已关闭", StringComparison.Ordinal)..];
        Assert.Contains("[Sample] profile loaded: gold 0, session 1", cleared);
        Assert.Contains("[Sample] history: 0 matches", cleared);
    }
}
