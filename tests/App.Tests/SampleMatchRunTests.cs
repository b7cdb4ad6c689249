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
              { "wait": "MatchStartBtn" },
              { "frame": 5, "click": "MatchStartBtn" },
              { "frame": 6, "wait": "MatchStartBtn" },
              { "frame": 5, "click": "MatchStartBtn" },
              { "frame": 6, "wait": "MatchStartBtn" },
              { "frame": 5, "click": "MatchStartBtn" },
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

    private const string BackToLobby = "UICanvas/MatchResultPanel(Clone)/Card/BackToLobbyBtn";

    [Fact]
    public void AWholeMatchIsPlayedByTheObjectNamesOfTheMatchScreen()
    {
        // Round 1 by hand: buy the first offer, drag it from the bench onto the board, start, double the speed.
        // Each later round begins when the last one's banner has shown: buy the first offer again, drag the first
        // bench unit to the second row (a full board or an empty bench leaves things as they are), start. The last
        // banner stays under the result panel, so the rounds a match does not reach pass at once; the panel's way
        // back appears when the server has taken the result.
        SampleSource.SkipTutorial(_app.DataFolder);
        // (A wait's own frame counts from the wait before it: each one starts looking after the clicks before it.)
        var rounds = string.Concat(Enumerable.Range(0, 15).Select(k => $$"""
              { "frame": {{(k == 0 ? 1 : 56)}}, "wait": "MatchBanner" },
              { "frame": 35, "click": "MatchOffer_1" },
              { "frame": 40, "drag": { "from": "MatchBench_0", "to": "MatchCell_{{k % 8}}_1", "frames": 5 } },
              { "frame": 55, "click": "MatchStartBtn" },
            """));
        var (code, output) = Play(SampleSource.Folder, $$"""
            [
            {{LobbySteps}}
              { "wait": "MatchOffer_1" },
              { "frame": 10, "click": "MatchOffer_1" },
              { "frame": 20, "drag": { "from": "MatchBench_0", "to": "MatchCell_3_0", "frames": 10 } },
              { "frame": 40, "click": "MatchStartBtn" },
              { "wait": "MatchSpeedBtn" },
              { "frame": 5, "click": "MatchSpeedBtn" },
            {{rounds}}
              { "frame": 56, "wait": "{{BackToLobby}}" },
              { "frame": 10, "click": "{{BackToLobby}}" },
              { "frame": 30, "quit": true }
            ]
            """);
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        int At(string line) => Array.FindIndex(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        var order = new[]
        {
            "[Sample] match 1 started", "[Match] bought ", "[Match] moved unit 1 to board 3,0", "[Match] round 1 battle: 1 units on the board",
            "[Match] battle speed 2", "[Match] battle round 1: ", "[Match] round 2 shop", "[Match] finished: ", "[Sample] match finished: ",
            "[Sample] match reward: ", "[Match] stopped", "[Sample] back in the lobby",
        }.Select(At).ToArray();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()),
            string.Join("\n", lines.Where(l => l.StartsWith("[Match", StringComparison.Ordinal) || l.StartsWith("[Sample", StringComparison.Ordinal) || l.StartsWith("[Input", StringComparison.Ordinal))));
        Assert.DoesNotContain(lines, l => l.Contains("stack traceback", StringComparison.Ordinal));

        // Melee blows land on the strike event of the attacker's lunge clip, which the listener placed in the clip.
        Assert.Contains(lines, l => l.StartsWith("OnEvent Body   fighter_attack", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[Match] first blow of the battle: ", StringComparison.Ordinal));

        // Every round's opponent came from the game server and every round's result went back to it; the match
        // ended as the rules say (a health gone, or the last round).
        var played = lines.Count(l => l.StartsWith("[Sample] round ", StringComparison.Ordinal) && l.Contains(" opponent: ", StringComparison.Ordinal));
        Assert.InRange(played, 2, 15);
        for (int round = 1; round <= played; round++)
        {
            Assert.Matches($@"\[GameServer\] match \d+ round {round}: \S+ with \d+ units", output);
            Assert.Matches($@"\[GameServer\] match \d+ round {round} result: (won|lost)", output);
        }

        var last = Array.FindLast(lines, l => l.StartsWith("[Sample] round ", StringComparison.Ordinal) && l.Contains(" hp ", StringComparison.Ordinal))!;
        Assert.True(played == 15 || Regex.IsMatch(last, @"hp 0 vs|vs 0$"), last);
        Assert.Contains($"rounds {played},", lines[At("[Match] finished: ")]);
        AssertTheResultReachedTheServerAndTheStore(SampleSource.Folder, output);
    }

    [GeneratedRegex(@"\[GameServer\] match \d+ finished by (\d+): placement (\d) after \d+ rounds")]
    private static partial Regex Finished();
}
