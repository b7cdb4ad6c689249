namespace Rookery.Tools.GameServer;

/// <summary>The protocol ids the sample game server speaks (payloads of the JSON ones are UTF-8 JSON).</summary>
public static class GameMessages
{
    /// <summary>Login: request payload is the session text; the reply payload is the 8-byte big-endian user id.</summary>
    public const int Login = 0;

    /// <summary>Heartbeat: empty request; the reply payload is the server time, 4-byte big-endian Unix seconds.</summary>
    public const int HeartBeat = 1;

    /// <summary>Server to client: the request could not be served; payload {"error": text, "id": request id}.</summary>
    public const int Error = 2;

    /// <summary>Client to server: the logged-in player's profile, empty payload.</summary>
    public const int ProfileRequest = 100;

    /// <summary>Server to client: {"uid": decimal text, "name", "level", "gold"}.</summary>
    public const int ProfileReply = 101;

    /// <summary>Client to server: the leaderboard, payload empty or {"count": n} (1 to 50, default 10).</summary>
    public const int LeaderboardRequest = 102;

    /// <summary>Server to client: {"entries": [{"rank", "name", "score"}, …]} best first.</summary>
    public const int LeaderboardReply = 103;

    /// <summary>Client to server: any payload, sent back unchanged as <see cref="EchoReply"/>.</summary>
    public const int EchoRequest = 104;

    /// <summary>Server to client: the echoed payload.</summary>
    public const int EchoReply = 105;
}
