namespace Rookery.Runtime.Net;

/// <summary>One event of the game-server session waiting for delivery to the script handler.</summary>
public sealed class EventArg
{
    /// <summary>The event name (one of the NetworkManager event constants).</summary>
    public string eventName = string.Empty;

    /// <summary>The message's protocol id or the heartbeat reply's value; null for connection events.</summary>
    public int? protoId;

    /// <summary>The event's bytes; never null (a single zero byte when the event has none).</summary>
    public byte[] buffer = Array.Empty<byte>();

    /// <summary>The login reply's user id as decimal text, "" for a message, null otherwise.</summary>
    public string? uid;
}
