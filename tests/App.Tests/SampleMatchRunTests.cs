using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rookery.App.Tests;

/// <summary>
/// The sample played headless through scripted input against its local servers: the lobby's rewarded video, a
/// match from the start button to the result screen and back, the result on the game server and in the store.
/// </summary>
public sealed partial class SampleMatchRunTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    private const string Lobby = "UICanvas/LobbyPanel(Clone)/Frame";

    // The lobby's part: wait for the session, watch the video, start a match.
    private static string LobbySteps => $$"""
          { "wait": "{{Lobby}}/PlayerCard/OnlineDot" },
          { "frame": 30, "click": "{{Lobby}}/VideoBtn" },
          { "wait": "[BrinSDK] RewardVideo/Close" },
          { "frame": 2, "click": "[BrinSDK] RewardVideo/Close" },
          { "frame": 60, "click": "{{Lobby}}/StartMatchBtn" },
        """;

    private (int Code, string Output) Play(string source, string input)
    {
        var script = Path.Combine(_app.Work, "input.json");
        File.WriteAllText(script, input);
        return _app.Run("play", source, "--headless", "--frames", "60000", "--fixed-dt", "0.033", "--input", script,
            "--data", _app.DataFolder, "--log", _app.LogFile, "--consent", "agree");
    }

    // After the match: the server recorded the result, the player's saved state and history show it on the next launch.
    private void AssertTheResultReachedTheServerAndTheStore(string source, string output)
    {
        var finished = Finished().Match(output);
        Assert.True(finished.Success, output);
        int placement = int.Parse(finished.Groups[2].Value);
        Assert.Contains("[Sample] match recorded: placement " + placement, output);

        var players = JsonDocument.Parse(File.ReadAllText(Path.Combine(_app.Work, "cache", "rookery", "packages", "autochess.players.json"))).RootElement;
        var me = players.EnumerateArray().Single();
        Assert.Equal(finished.Groups[1].Value, me.GetProperty("Uid").GetUInt64().ToString());
        Assert.Equal(1, me.GetProperty("Matches").GetInt32());

        // The store is encrypted: the record's words are not in the files as text.
        foreach (var file in new[] { "alldata", "record" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(_app.DataFolder, file));
            Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
            Assert.DoesNotContain("placement", System.Text.Encoding.UTF8.GetString(bytes));
        }

        // The next launch reads the history back from the record file and the gold from the encrypted store.
        var (code, again) = Play(source, $$"""[ { "wait": "{{Lobby}}/PlayerCard/OnlineDot" }, { "frame": 30, "quit": true } ]""");
        Assert.True(code == 0, again);
        Assert.Contains($"[Sample] history: 1 matches, last placement {placement}", again);
        Assert.Contains($"[Sample] profile loaded: gold {me.GetProperty("Gold").GetInt32()},", again);
    }

    [Fact]
    public void AMatchThroughTheContractReachesTheServerAndTheStore()
    {
        // The lobby's side of the match contract, with a stand-in match module: three rounds, then the result.
        var source = SampleSource.WithMatchStub(_app.Work);
        SampleSource.SkipTutorial(_app.DataFolder);
        var (code, output) = Play(source, $$"""
            [
            {{LobbySteps}}
              { "wait": "StartBattleBtn" },
              { "frame": 5, "click": "StartBattleBtn" },
              { "frame": 6, "wait": "StartBattleBtn" },
              { "frame": 5, "click": "StartBattleBtn" },
              { "frame": 6, "wait": "StartBattleBtn" },
              { "frame": 5, "click": "StartBattleBtn" },
              { "wait": "UICanvas/MatchResultPanel(Clone)/Card/BackToLobbyBtn" },
              { "frame": 10, "click": "UICanvas/MatchResultPanel(Clone)/Card/BackToLobbyBtn" },
              { "frame": 30, "quit": true }
            ]
            """);
        Assert.True(code == 0, output);
        // The video granted what its button promises.
        Assert.Contains("[Sample] reward video granted: gold +5 = 105", output);
        // Each round's opponent came from the server, and each round's result went back.
        for (int round = 1; round <= 3; round++)
        {
            Assert.Matches($@"\[GameServer\] match \d+ round {round}: \S+ with {round + 1} units", output);
            Assert.Matches($@"\[GameServer\] match \d+ round {round} result: (won|lost)", output);
        }

        Assert.Contains("[MatchStub] stopped", output);
        Assert.Contains("[Sample] back in the lobby", output);
        AssertTheResultReachedTheServerAndTheStore(source, output);
    }

    // The match screen's objects as the match module names them (names only: they lie somewhere below MatchRoot).
    private const string ShopOffer = "Offer1", BenchSlot = "Slot1", BoardCell = "Cell_3_0", StartBattle = "StartBattleBtn";

    [MatchModuleFact]
    public void AWholeMatchIsPlayedByTheObjectNamesOfTheMatchScreen()
    {
        // Every two seconds of game time: buy the first offer, drag the first bench unit onto the board, start the
        // battle, and leave the result panel once it is there. Steps naming an object that is not there (during a
        // battle, after the match) are skipped with an error line, so the script needs no knowledge of the rounds.
        SampleSource.SkipTutorial(_app.DataFolder);
        var cycles = string.Concat(Enumerable.Range(0, 300).Select(k => $$"""
              { "time": {{2 * k + 0.2}}, "click": "{{ShopOffer}}" },
              { "time": {{2 * k + 0.5}}, "drag": { "from": "{{BenchSlot}}", "to": "{{BoardCell}}", "frames": 8 } },
              { "time": {{2 * k + 1.2}}, "click": "{{StartBattle}}" },
              { "time": {{2 * k + 1.6}}, "click": "UICanvas/MatchResultPanel(Clone)/Card/BackToLobbyBtn" },
            """));
        var (code, output) = Play(SampleSource.Folder, $$"""
            [
            {{LobbySteps}}
              { "wait": "{{StartBattle}}" },
            {{cycles}}
              { "time": 601, "quit": true }
            ]
            """);
        Assert.True(code == 0, output);
        Assert.Contains("[Sample] back in the lobby", output);
        AssertTheResultReachedTheServerAndTheStore(SampleSource.Folder, output);
    }

    [GeneratedRegex(@"\[GameServer\] match \d+ finished by (\d+): placement (\d) after \d+ rounds")]
    private static partial Regex Finished();
}
