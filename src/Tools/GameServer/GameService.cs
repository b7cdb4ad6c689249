using System.Collections.Concurrent;
using System.Globalization;

namespace Rookery.Tools.GameServer;

/// <summary>
/// The sample game's rules on the server: profiles, the trophy leaderboard, matches against AI opponents whose
/// boards are built per round, match rewards and the daily and video rewards. Messages in and out are the
/// schema's types as dictionaries; a request that cannot be served throws <see cref="RequestRefusedException"/>.
/// </summary>
public sealed class GameService
{
    /// <summary>AI opponents in a match.</summary>
    public const int OpponentCount = 7;

    /// <summary>Gold of the daily reward.</summary>
    public const int DailyGold = 20;

    /// <summary>Gold a watched rewarded video grants: what the video itself shows ("金币 ×5", set by the SDK adapter) and the game's button promises.</summary>
    public const int VideoGold = 5;

    /// <summary>Gold of the test builds' debug reward.</summary>
    public const int DebugGold = 1000;

    /// <summary>Highest round a match may reach.</summary>
    public const int MaxRound = 60;

    // Trophies by placement 1..8.
    private static readonly int[] TrophiesByPlacement = [40, 30, 20, 10, -5, -10, -15, -20];

    // AI players: the opponents' names, and the leaderboard's other rows with their trophies.
    private static readonly (string Name, int Trophies)[] Bots =
    [
        ("白起", 1860), ("韩信", 1640), ("诸葛亮", 1515), ("花木兰", 1390), ("赵云", 1255), ("李白", 1120),
        ("貂蝉", 980), ("孙尚香", 860), ("关羽", 745), ("张飞", 630), ("鲁班", 520), ("小乔", 410),
        ("黄忠", 300), ("甄姬", 210), ("典韦", 120), ("墨子", 60),
    ];

    private readonly PlayerBook _players;
    private readonly ConcurrentDictionary<long, ActiveMatch> _matches = new();
    private readonly Random _seeds;
    private readonly object _seedGate = new();
    private long _nextMatch;

    /// <summary>Makes the service over a player book; <paramref name="seed"/> fixes the match seeds (tests).</summary>
    public GameService(PlayerBook players, int? seed = null, bool allowDebugRewards = false, Func<DateTimeOffset>? clock = null)
    {
        _players = players;
        _seeds = seed is { } s ? new Random(s) : new Random();
        AllowDebugRewards = allowDebugRewards;
        Clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Whether "debug" rewards are granted (test builds' debug panel).</summary>
    public bool AllowDebugRewards { get; }

    /// <summary>The server's clock (the daily reward's day).</summary>
    public Func<DateTimeOffset> Clock { get; }

    /// <summary>Raised with a line for each match event (start, rounds, result).</summary>
    public event Action<string>? Report;

    /// <summary>The player's profile; a non-empty name (at most 24 characters kept) renames the player.</summary>
    public Dictionary<string, object> Profile(ulong uid, string? name)
    {
        return _players.Change(uid, p =>
        {
            if (!string.IsNullOrWhiteSpace(name))
            {
                p.Name = name.Trim().Length > 24 ? name.Trim()[..24] : name.Trim();
            }

            return ProfileOf(p);
        });
    }

    /// <summary>The leaderboard by trophies, best first, with the player's own row added when it is not among them.</summary>
    public Dictionary<string, object> Leaderboard(ulong? uid, int count)
    {
        if (count is < 1 or > 50)
        {
            throw new RequestRefusedException("bad leaderboard request");
        }

        var rows = Bots.Select(b => (b.Name, b.Trophies, Me: false))
            .Concat(_players.Snapshot().Select(p => (p.Name, p.Trophies, Me: p.Uid == uid)))
            .OrderByDescending(r => r.Trophies).ThenBy(r => r.Me ? 0 : 1).ThenBy(r => r.Name, StringComparer.Ordinal)
            .ToList();
        var entries = new List<object>();
        for (int i = 0; i < rows.Count; i++)
        {
            if (i < count || rows[i].Me)
            {
                entries.Add(new Dictionary<string, object> { ["rank"] = (long)(i + 1), ["name"] = rows[i].Name, ["trophies"] = (long)rows[i].Trophies, ["me"] = rows[i].Me });
            }
        }

        return new Dictionary<string, object> { ["entries"] = entries };
    }

    /// <summary>Starts a match: its id, seed and the AI opponents' names.</summary>
    public Dictionary<string, object> StartMatch(ulong uid)
    {
        long seed;
        lock (_seedGate)
        {
            seed = _seeds.NextInt64(1, int.MaxValue);
        }

        var pick = new Random(unchecked((int)seed));
        var names = Bots.Select(b => b.Name).OrderBy(_ => pick.Next()).Take(OpponentCount).ToList();
        var match = new ActiveMatch(Interlocked.Increment(ref _nextMatch), uid, seed, names);
        _matches[match.Id] = match;
        Report?.Invoke($"match {match.Id} started for {uid}, seed {seed}");
        return new Dictionary<string, object> { ["matchId"] = match.Id, ["seed"] = seed, ["opponents"] = names.Cast<object>().ToList() };
    }

    /// <summary>The AI board of a round of a match.</summary>
    public Dictionary<string, object> Opponent(ulong uid, Dictionary<string, object> request)
    {
        var match = MatchOf(uid, request);
        int round = Round(request);
        int who, hp;
        lock (match)
        {
            // One player may have two sessions; a match's state changes under its own lock.
            who = match.OpponentFor(round);
            hp = Math.Max(1, match.OpponentHp[who]);
        }

        var board = AiBoardBuilder.Build(match.Seed, round, who, match.Opponents[who], hp);
        Report?.Invoke($"match {match.Id} round {round}: {match.Opponents[who]} with {((List<object>)board["units"]).Count} units");
        return new Dictionary<string, object> { ["matchId"] = match.Id, ["round"] = (long)round, ["board"] = board };
    }

    /// <summary>Records a round's outcome.</summary>
    public void RoundResult(ulong uid, Dictionary<string, object> result)
    {
        var match = MatchOf(uid, result);
        int round = Round(result);
        bool won = result.TryGetValue("won", out var w) && w is true;
        lock (match)
        {
            match.Rounds[round] = won;
            if (match.OpponentOfRound.TryGetValue(round, out var who) && result.TryGetValue("opponentHp", out var hp) && hp is long left)
            {
                match.OpponentHp[who] = (int)Math.Clamp(left, 0, ActiveMatch.StartHp);
            }
        }

        Report?.Invoke($"match {match.Id} round {round} result: {(won ? "won" : "lost")}, player hp {Get(result, "playerHp")}, opponent hp {Get(result, "opponentHp")}");
    }

    /// <summary>Ends a match: trophies by placement, gold and experience, and the profile after them.</summary>
    public Dictionary<string, object> FinishMatch(ulong uid, Dictionary<string, object> result)
    {
        var match = MatchOf(uid, result);
        long placement = Get(result, "placement");
        long rounds = Get(result, "rounds");
        if (placement is < 1 or > OpponentCount + 1 || rounds is < 1 or > MaxRound)
        {
            throw new RequestRefusedException("bad match result");
        }

        if (!_matches.TryRemove(match.Id, out _))
        {
            throw new RequestRefusedException("unknown match");
        }

        bool won = placement == 1;
        int trophies = TrophiesByPlacement[placement - 1];
        int gold = (OpponentCount + 1 - (int)placement) * 5 + (won ? 20 : 0);
        int exp = 20 + (int)rounds * 5;
        var profile = _players.Change(uid, p =>
        {
            int before = p.Trophies;
            p.Trophies = Math.Max(0, p.Trophies + trophies);
            trophies = p.Trophies - before;
            p.Gold += gold;
            p.AddExp(exp);
            p.Matches++;
            p.Wins += won ? 1 : 0;
            return ProfileOf(p);
        });
        Report?.Invoke($"match {match.Id} finished by {uid}: placement {placement} after {rounds} rounds, trophies {trophies:+#;-#;0}, gold +{gold}");
        return new Dictionary<string, object> { ["matchId"] = match.Id, ["trophies"] = (long)trophies, ["gold"] = (long)gold, ["exp"] = (long)exp, ["profile"] = profile };
    }

    /// <summary>Grants a reward: "daily" once a UTC day, "video" each time, "debug" only when allowed.</summary>
    public Dictionary<string, object> Reward(ulong uid, string? kind)
    {
        long today = Clock().ToUnixTimeSeconds() / 86400;
        return _players.Change(uid, p =>
        {
            (int gold, string reason) = kind switch
            {
                "daily" when p.DailyDay == today => (0, "今日奖励已领取"),
                "daily" => (DailyGold, string.Empty),
                "video" => (VideoGold, string.Empty),
                "debug" when AllowDebugRewards => (DebugGold, string.Empty),
                "debug" => (0, "调试奖励未开启"),
                _ => throw new RequestRefusedException("unknown reward"),
            };
            if (gold > 0 && kind == "daily")
            {
                p.DailyDay = today;
            }

            p.Gold += gold;
            return new Dictionary<string, object> { ["kind"] = kind!, ["granted"] = gold > 0, ["gold"] = (long)gold, ["reason"] = reason, ["profile"] = ProfileOf(p) };
        });
    }

    private Dictionary<string, object> ProfileOf(PlayerRecord p) => new()
    {
        ["uid"] = p.Uid.ToString(CultureInfo.InvariantCulture),
        ["name"] = p.Name,
        ["level"] = (long)p.Level,
        ["exp"] = (long)p.Exp,
        ["expNext"] = (long)p.ExpNext,
        ["gold"] = (long)p.Gold,
        ["trophies"] = (long)p.Trophies,
        ["matches"] = (long)p.Matches,
        ["wins"] = (long)p.Wins,
        ["dailyClaimed"] = p.DailyDay == Clock().ToUnixTimeSeconds() / 86400,
    };

    private ActiveMatch MatchOf(ulong uid, Dictionary<string, object> message) =>
        message.TryGetValue("matchId", out var id) && id is long matchId && _matches.TryGetValue(matchId, out var match) && match.Owner == uid
            ? match
            : throw new RequestRefusedException("unknown match");

    private static int Round(Dictionary<string, object> message) =>
        message.TryGetValue("round", out var r) && r is long round and >= 1 and <= MaxRound ? (int)round : throw new RequestRefusedException("bad round");

    private static long Get(Dictionary<string, object> message, string field) => message.TryGetValue(field, out var v) && v is long l ? l : 0;
}
