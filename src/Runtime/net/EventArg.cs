namespace Rookery.Runtime.Net;

/// <summary>One event of the game-server session waiting for delivery to the script handler.</summary>
/// <remarks>
/// A value, kept inline in the event list: a queued message costs its payload array and nothing else on
/// the heap. Every event has a buffer array of its own, so the buffer tells two events apart.
/// </remarks>
public readonly struct EventArg
{
    /// <summary>The event name (one of the NetworkManager event constants).</summary>
    public readonly string eventName;

    /// <summary>The message's protocol id or the heartbeat reply's value; null for connection events.</summary>
    public readonly int? protoId;

    /// <summary>The event's bytes; never null (a single zero byte when the event has none).</summary>
    public readonly byte[] buffer;

    /// <summary>The login reply's user id as decimal text, "" for a message, null otherwise.</summary>
    public readonly string? uid;

    /// <summary>An event with all four fields.</summary>
    public EventArg(string eventName, int? protoId, byte[] buffer, string? uid)
    {
        this.eventName = eventName;
        this.protoId = protoId;
        this.buffer = buffer;
        this.uid = uid;
    }
}
