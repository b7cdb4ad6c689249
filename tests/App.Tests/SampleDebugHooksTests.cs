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
        var source = SampleSource.Folder;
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
              { "wait": "MatchStartBtn" },
              { "frame": 10, "click": "DebugTools/DebugBtn" },
              { "frame": 20, "click": "{{Panel}}/PvpLose" },
              { "frame": 21, "wait": "MatchBanner" },
              { "frame": 5, "click": "{{Panel}}/PvpWin" },
              { "frame": 70, "click": "{{Panel}}/SetLevelSuccess" },
              { "frame": 71, "wait": "MatchBanner" },
              { "frame": 5, "click": "{{Panel}}/CloseTutorial" },
              { "frame": 50, "click": "{{Panel}}/ClearAllData" },
              { "frame": 90, "quit": true }
            ]
            """);
        var (code, output) = _app.Run("play", source, "--headless", "--frames", "60000", "--fixed-dt", "0.033", "--input", script,
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(code == 0, output);
        // A test build's server grants the debug gold.
        Assert.Contains("[Sample] reward debug granted: gold +1000 = 1100", output);
        // Without a match the battle buttons say so; in a match they end the round's battle through the match's
        // round result (the server hears of it), and while a round's banner shows there is no battle to end.
        Assert.Contains("[Sample] toast: 当前没有进行中的对战", output);
        int At(string line) => output.IndexOf(line, StringComparison.Ordinal);
        var order = new[]
        {
            "[Match] battle round 1 ended by the debug panel: lost", "[Sample] round 1 lost: dealt 0, taken ",
            "[Sample] debug: no battle to end now", "[Match] round 2 shop",
            "[Match] battle round 2 ended by the debug panel: won", "[Sample] round 2 won: dealt ",
        }.Select(At).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), output);
        Assert.Matches(@"\[GameServer\] match \d+ round 1 result: lost", output);
        Assert.Matches(@"\[GameServer\] match \d+ round 2 result: won", output);
        Assert.Contains("[Sample] debug: 新手引导已关闭", output);
        Assert.Contains("[Sample] debug: 本地数据已清除 (版本 1)", output);
        // The data clear removed the store; the profile starts again (a new guest id) and the history is empty.
        var cleared = output[output.IndexOf("[Sample] debug: 新手引导已关闭", StringComparison.Ordinal)..];
        Assert.Contains("[Sample] profile loaded: gold 0, session 1", cleared);
        Assert.Contains("[Sample] history: 0 matches", cleared);
    }

    [Fact]
    public void TheOtherButtonsSayWhatTheyDidAndTheRestartBringsTheLobbyBack()
    {
        SampleSource.SkipTutorial(_app.DataFolder);
        // The daily claim is answered by the game server after a time no frame count can promise: its
        // toast (the first of the run) is what the script waits for before the other buttons.
        var script = Path.Combine(_app.Work, "buttons.json");
        File.WriteAllText(script, $$"""
            [
              { "wait": "{{Lobby}}/PlayerCard/OnlineDot" },
              { "frame": 10, "click": "DebugTools/DebugBtn" },
              { "frame": 20, "click": "{{Panel}}/AddSign" },
              { "wait": "UICanvas/Toast(Clone)" },
              { "frame": 10, "click": "{{Panel}}/AddCup" },
              { "frame": 20, "click": "{{Panel}}/AddAllCard" },
              { "frame": 30, "click": "{{Panel}}/SetAddLevel" },
              { "frame": 40, "click": "{{Panel}}/ClearLevel" },
              { "frame": 50, "click": "{{Panel}}/SwitchAd" },
              { "frame": 60, "click": "{{Panel}}/DebugTask" },
              { "frame": 70, "click": "{{Panel}}/RestartGame" },
              { "frame": 160, "wait": "{{Lobby}}/PlayerCard/OnlineDot" },
              { "frame": 10, "quit": true }
            ]
            """);
        var (code, output) = _app.Run("play", SampleSource.Folder, "--headless", "--frames", "60000", "--fixed-dt", "0.033", "--input", script,
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
        Assert.True(code == 0, output);
        int At(string line, int from = 0) => output.IndexOf(line, from, StringComparison.Ordinal);
        var said = new[]
        {
            "[Sample] reward daily ", "[Sample] debug: 奖杯只在对战结算时变化", "[Sample] debug: 棋子在对战的商店里招募",
            "[Sample] debug: 本游戏没有关卡", "[Sample] debug: 广告由发行商 SDK 控制", "[Sample] debug: 事件 DebugTask",
        }.Select(l => At(l)).ToArray();
        Assert.True(said.All(i => i >= 0) && said.SequenceEqual(said.Order()), output);
        Assert.True(At("[Sample] debug: 本游戏没有关卡", said[3] + 1) > said[3], "ClearLevel says nothing: " + output);
        // The restart boots again into the lobby (a second "lobby shown" after the restart's line).
        int restart = At("\nRestartGame\n");
        Assert.True(restart > said[^1] && At("[Sample] lobby shown", restart) > restart, output);
    }
}
