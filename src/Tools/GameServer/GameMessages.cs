namespace Rookery.Tools.GameServer;

/// <summary>
/// The protocol ids the sample game server speaks. The game's messages are packed sproto of the types in the
/// sample's schema (samples/autochess/assets/proto/match.sproto, see <see cref="MatchSchema"/>); errors are JSON.
/// </summary>
public static class GameMessages
{
    /// <summary>Login: request payload is the session text; the reply payload is the 8-byte big-endian user id.</summary>
    public const int Login = 0;

    /// <summary>Heartbeat: empty request; the reply payload is the server time, 4-byte big-endian Unix seconds.</summary>
    public const int HeartBeat = 1;

    /// <summary>Server to client: the request could not be served; payload {"error": text, "id": request id}.</summary>
    public const int Error = 2;

    /// <summary>Client to server: <c>ProfileRequest</c> (needs a login).</summary>
    public const int ProfileRequest = 100;

    /// <summary>Server to client: <c>Profile</c>.</summary>
    public const int ProfileReply = 101;

    /// <summary>Client to server: <c>LeaderboardRequest</c>.</summary>
    public const int LeaderboardRequest = 102;

    /// <summary>Server to client: <c>Leaderboard</c>, best first.</summary>
    public const int LeaderboardReply = 103;

    /// <summary>Client to server: any payload, sent back unchanged as <see cref="EchoReply"/>.</summary>
    public const int EchoRequest = 104;

    /// <summary>Server to client: the echoed payload.</summary>
    public const int EchoReply = 105;

    /// <summary>Client to server: <c>MatchRequest</c>, a match against AI opponents.</summary>
    public const int MatchRequest = 110;

    /// <summary>Server to client: <c>MatchStart</c>.</summary>
    public const int MatchStart = 111;

    /// <summary>Client to server: <c>OpponentRequest</c>, the next round's opponent.</summary>
    public const int OpponentRequest = 112;

    /// <summary>Server to client: <c>Opponent</c>, an AI board built for that round.</summary>
    public const int OpponentReply = 113;

    /// <summary>Client to server: <c>RoundResult</c>; not answered.</summary>
    public const int RoundResult = 114;

    /// <summary>Client to server: <c>MatchResult</c>.</summary>
    public const int MatchResult = 116;

    /// <summary>Server to client: <c>MatchReward</c>.</summary>
    public const int MatchReward = 117;

    /// <summary>Client to server: <c>RewardRequest</c> (daily, video, debug).</summary>
    public const int RewardRequest = 118;

    /// <summary>Server to client: <c>RewardReply</c>.</summary>
    public const int RewardReply = 119;
}
