/*
 * Runs a sample game server inside the test process and plays it through GameClient, checking the
 * replies as dictionaries of decoded fields. Serve starts a server over a fresh or given
 * GameService; Start opens a match, Board asks for an opponent in a round and Finish reports the
 * result, all using the matchId from Start's reply. Ask expects a reply of a named type, while
 * Refused returns the error text. Tests that need a fixed clock, debug rewards or a state file
 * build their own GameService.
 */
using Rookery.Tools.GameServer;

namespace Rookery.Tools.Tests.GameServer;

/// <summary>Matches against AI opponents through the sample game server, by a client over loopback.</summary>
public sealed class MatchServerTests : IAsyncDisposable
{
    /// <summary>
    /// Holds each server handed out by Serve, so that a test which starts two has both stopped at
    /// the end.
    /// </summary>
    private readonly List<SampleGameServer> _servers = [];

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. The clients are using
    /// locals, so they are closed before their servers stop.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var s in _servers)
        {
            await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers must read server.Port. Without a given
    /// game, the seed 42 and an empty PlayerBook give each test the same starting state.
    /// </summary>
    private SampleGameServer Serve(GameService? game = null)
    {
        var server = new SampleGameServer(0, null, game ?? new GameService(new PlayerBook(), seed: 42));
        server.Start();
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// Each call opens another match. Integers travel as long: the values sent need the L suffix,
    /// and the replies must be unboxed with (long), since unboxing to int would throw.
    /// </summary>
    private static Dictionary<string, object> Start(GameClient c) =>
        c.Ask(GameMessages.MatchRequest, "MatchRequest", new() { ["level"] = 1L }, GameMessages.MatchStart, "MatchStart");

    /// <summary>
    /// Sends an empty player board and returns only the nested "board" of the reply, which is the
    /// opponent's.
    /// </summary>
    private static Dictionary<string, object> Board(GameClient c, long match, int round) =>
        (Dictionary<string, object>)c.Ask(GameMessages.OpponentRequest, "OpponentRequest",
            new() { ["matchId"] = match, ["round"] = (long)round, ["board"] = new Dictionary<string, object> { ["name"] = "me", ["hp"] = 100L, ["units"] = new List<object>() } },
            GameMessages.OpponentReply, "Opponent")["board"];

    /// <summary>
    /// Derives won from placement, so the two can't contradict each other. goldEarned and unitsUsed
    /// stay the same, so results with equal rounds differ only by placement.
    /// </summary>
    private static Dictionary<string, object> Finish(GameClient c, long match, int placement, int rounds) =>
        c.Ask(GameMessages.MatchResult, "MatchResult",
            new() { ["matchId"] = match, ["won"] = placement == 1, ["rounds"] = (long)rounds, ["placement"] = (long)placement, ["goldEarned"] = 30L, ["unitsUsed"] = new List<object> { "knight" } },
            GameMessages.MatchReward, "MatchReward");

    [Fact]
    public void AMatchHasSevenOpponentsWhoseBoardsGrowRoundByRound()
    {
        using var c = new GameClient(Serve().Port, "player");
        var start = Start(c);
        long id = (long)start["matchId"];
        var names = ((List<object>)start["opponents"]).Cast<string>().ToList();
        Assert.Equal(GameService.OpponentCount, names.Distinct().Count());

        var counts = new List<int>();
        for (int round = 1; round <= 10; round++)
        {
            var board = Board(c, id, round);
            var units = ((List<object>)board["units"]).Cast<Dictionary<string, object>>().ToList();
            counts.Add(units.Count);
            Assert.Contains((string)board["name"], names);
            Assert.Equal(100L, board["hp"]);
            // The server's board is the builder's for the match's seed: the game and the tests can rebuild it.
            Assert.Equal(AiBoardBuilder.UnitCount(round), units.Count);
            // The cap depends on the round, so a high-tier unit turning up too early fails here
            // even when the unit count is right.
            Assert.All(units, u => Assert.InRange(UnitCatalogue.TierOf((string)u["id"]), 1, AiBoardBuilder.TierCap(round)));
            // Asking again for the same round gives the same board.
            Assert.Equal(units.Select(u => $"{u["id"]}{u["x"]}{u["y"]}"), ((List<object>)Board(c, id, round)["units"]).Cast<Dictionary<string, object>>().Select(u => $"{u["id"]}{u["x"]}{u["y"]}"));
        }

        // The first half allows equal neighbours, as in 2, 2, 3; the second demands growth between
        // round 1 and round 10, so a constant count fails.
        Assert.True(counts.SequenceEqual(counts.Order()) && counts[^1] > counts[0]);
    }

    [Fact]
    public void AnOpponentKnockedOutIsNotMetAgain()
    {
        using var c = new GameClient(Serve().Port, "player");
        long id = (long)Start(c)["matchId"];
        var first = (string)Board(c, id, 1)["name"];
        // Send names no reply type, unlike Ask. The opponentHp of 0 is what marks round 1's
        // opponent as knocked out, and it goes out on the same connection before round 2 is
        // requested.
        c.Send(GameMessages.RoundResult, "RoundResult", new() { ["matchId"] = id, ["round"] = 1L, ["won"] = true, ["opponentHp"] = 0L, ["playerHp"] = 100L });
        // Range takes a start and a count, so this asks for rounds 2 to 13: twelve boards for six
        // remaining opponents. ToList sends the requests once; a lazy query would send them again
        // for the second assertion.
        var met = Enumerable.Range(2, 12).Select(r => (string)Board(c, id, r)["name"]).ToList();
        Assert.DoesNotContain(first, met);
        Assert.Equal(GameService.OpponentCount - 1, met.Distinct().Count());
    }

    /// <summary>
    /// Each case has a new player with 0 trophies, so the reward and the profile must show the same
    /// trophy number. For eighth place the reward itself reports 0, not the -20 that was cut off.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 55)]
    [InlineData(2, 30, 30)]
    [InlineData(4, 10, 20)]
    [InlineData(8, 0, 0)]  // -20, but trophies never go below 0
    public void TheResultGivesTrophiesByPlacementAndGoldAndExperience(int placement, int trophies, int gold)
    {
        using var c = new GameClient(Serve().Port, "player");
        long id = (long)Start(c)["matchId"];
        var reward = Finish(c, id, placement, 6);
        Assert.Equal((long)trophies, reward["trophies"]);
        Assert.Equal((long)gold, reward["gold"]);
        Assert.Equal(50L, reward["exp"]);
        var profile = (Dictionary<string, object>)reward["profile"];
        Assert.Equal((long)trophies, profile["trophies"]);
        Assert.Equal((long)(PlayerRecord.StartGold + gold), profile["gold"]);
        // A match counts for every placement, a win only for first place.
        Assert.Equal((1L, placement == 1 ? 1L : 0L), ((long)profile["matches"], (long)profile["wins"]));

        // A second result for the same match is refused; it counted once.
        Assert.Equal("unknown match", c.Refused(GameMessages.MatchResult, "MatchResult", new() { ["matchId"] = id, ["rounds"] = 6L, ["placement"] = 1L }));
    }

    [Fact]
    public void MatchesBelongToThePlayerWhoStartedThem()
    {
        // Both clients must share one server. With a server each, b's requests would fail merely
        // because its game had no such match.
        var server = Serve();
        using var a = new GameClient(server.Port, "a");
        using var b = new GameClient(server.Port, "b");
        long id = (long)Start(a)["matchId"];
        Assert.Equal("unknown match", b.Refused(GameMessages.OpponentRequest, "OpponentRequest", new() { ["matchId"] = id, ["round"] = 1L }));
        Assert.Equal("unknown match", b.Refused(GameMessages.MatchResult, "MatchResult", new() { ["matchId"] = id, ["rounds"] = 3L, ["placement"] = 1L }));
        // The match is a's own here, so the refusal can only come from the round: 0 lies below the
        // first round, 1.
        Assert.Equal("bad round", a.Refused(GameMessages.OpponentRequest, "OpponentRequest", new() { ["matchId"] = id, ["round"] = 0L }));
        // Seven opponents and the player make eight places, so 9 is out of range while 8 is
        // accepted.
        Assert.Equal("bad match result", a.Refused(GameMessages.MatchResult, "MatchResult", new() { ["matchId"] = id, ["rounds"] = 3L, ["placement"] = 9L }));
        // The refused requests, b's included, must leave the match open: its owner can still
        // finish it, and third place earns 20 trophies.
        Assert.Equal(20L, Finish(a, id, 3, 3)["trophies"]);
    }

    [Fact]
    public void TheLeaderboardRanksPlayersByTrophiesAndAddsTheAskersOwnRow()
    {
        var server = Serve();
        using var champion = new GameClient(server.Port, "champion");
        champion.Ask(GameMessages.ProfileRequest, "ProfileRequest", new() { ["name"] = "冠军" }, GameMessages.ProfileReply, "Profile");
        // Fifty first places at 40 trophies each give the 2000 expected in the top row.
        for (int i = 0; i < 50; i++)
        {
            Finish(champion, (long)Start(champion)["matchId"], 1, 10);
        }

        using var newcomer = new GameClient(server.Port, "newcomer");
        newcomer.Ask(GameMessages.ProfileRequest, "ProfileRequest", new(), GameMessages.ProfileReply, "Profile");
        var rows = ((List<object>)newcomer.Ask(GameMessages.LeaderboardRequest, "LeaderboardRequest", new() { ["count"] = 3L }, GameMessages.LeaderboardReply, "Leaderboard")["entries"])
            .Cast<Dictionary<string, object>>().ToList();
        Assert.Equal(("冠军", 2000L, false), ((string)rows[0]["name"], (long)rows[0]["trophies"], (bool)rows[0]["me"]));
        // Three rows were asked for; the fourth is the asker's own, added because rank 18 lies
        // outside the top three.
        Assert.Equal(4, rows.Count);
        Assert.True((bool)rows[3]["me"]);
        Assert.Equal(18L, rows[3]["rank"]); // 16 AI players and the champion before the newcomer's 0
    }

    [Fact]
    public void TheDailyRewardComesOnceADayAndTheVideoEveryTime()
    {
        var now = new DateTimeOffset(2027, 1, 2, 23, 0, 0, TimeSpan.Zero);
        // The clock lambda captures the variable now, not its value, so assigning now later moves
        // the server's time.
        using var c = new GameClient(Serve(new GameService(new PlayerBook(), clock: () => now)).Port, "p");
        Dictionary<string, object> Claim(string kind) => c.Ask(GameMessages.RewardRequest, "RewardRequest", new() { ["kind"] = kind }, GameMessages.RewardReply, "RewardReply");

        var daily = Claim("daily");
        Assert.Equal((true, (long)GameService.DailyGold), ((bool)daily["granted"], (long)daily["gold"]));
        Assert.True((bool)((Dictionary<string, object>)daily["profile"])["dailyClaimed"]);
        var again = Claim("daily");
        // A repeated claim gets an ordinary reply with granted false and a reason. An unknown
        // kind, tried at the end of this test, is refused as an error instead.
        Assert.Equal((false, 0L, "今日奖励已领取"), ((bool)again["granted"], (long)again["gold"], (string)again["reason"]));
        // 23:00 plus two hours is 01:00 on 3 January. The reward therefore follows the calendar
        // day, not a wait of 24 hours.
        now = now.AddHours(2); // the next UTC day
        Assert.True((bool)Claim("daily")["granted"]);

        Assert.Equal((long)GameService.VideoGold, Claim("video")["gold"]);
        Assert.Equal((long)GameService.VideoGold, Claim("video")["gold"]);
        var debug = Claim("debug");
        Assert.False((bool)debug["granted"]);
        // Only the two daily and two video grants add gold; the repeated claim and the denied
        // debug claim add nothing. The denied reply still carries the profile, which is read here.
        Assert.Equal((long)(PlayerRecord.StartGold + 2 * GameService.DailyGold + 2 * GameService.VideoGold), ((Dictionary<string, object>)debug["profile"])["gold"]);
        Assert.Equal("unknown reward", c.Refused(GameMessages.RewardRequest, "RewardRequest", new() { ["kind"] = "free" }));
    }

    [Fact]
    public void DebugGoldIsGrantedOnlyByAServerThatAllowsIt()
    {
        using var c = new GameClient(Serve(new GameService(new PlayerBook(), allowDebugRewards: true)).Port, "p");
        var reply = c.Ask(GameMessages.RewardRequest, "RewardRequest", new() { ["kind"] = "debug" }, GameMessages.RewardReply, "RewardReply");
        Assert.Equal((true, (long)GameService.DebugGold), ((bool)reply["granted"], (long)reply["gold"]));
    }

    [Fact]
    public void PlayersOfAStateFileAreThereAfterARestart()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("players").FullName, "players.json");
        // The block closes only the client. The first server runs on until DisposeAsync, so the
        // second PlayerBook must find the data in the file without a shutdown of the first.
        using (var c = new GameClient(Serve(new GameService(new PlayerBook(file))).Port, "keeper"))
        {
            c.Ask(GameMessages.ProfileRequest, "ProfileRequest", new() { ["name"] = "守望者" }, GameMessages.ProfileReply, "Profile");
            Finish(c, (long)Start(c)["matchId"], 2, 8);
        }

        // The same login, "keeper", has to lead back to the same record. The profile request below
        // sends no name, so the name returned must come from the file.
        using var again = new GameClient(Serve(new GameService(new PlayerBook(file))).Port, "keeper");
        var profile = again.Ask(GameMessages.ProfileRequest, "ProfileRequest", new(), GameMessages.ProfileReply, "Profile");
        Assert.Equal(("守望者", 30L, 1L), ((string)profile["name"], (long)profile["trophies"], (long)profile["matches"]));
        // No file with the ".saving" suffix may remain beside the state file after saving.
        Assert.False(File.Exists(file + ".saving"));
    }
}
