using System.Buffers.Binary;
using System.Globalization;

namespace Rookery.Runtime.Net;

/// <summary>One event of the game-server session waiting for delivery to the script handler.</summary>
/// <remarks>
/// A 16-byte value, kept inline in the event queue, with one reference (its buffer): a queued message costs
/// its payload array and nothing else on the heap, storing it marks one card, not three, and four share a
/// cache line on their way from the read loop to the main thread. The name, id and user id text the handler
/// gets are made at delivery: from the kind and the value, and a login reply's user id from its buffer (the
/// payload reversed, so the id is its first 8 bytes read little-endian). Every event has a buffer array of its
/// own, so the buffer tells two events apart.
/// </remarks>
public readonly struct EventArg
{
    private static readonly string[] Names =
    [
        NetworkManager.CONNECT_SUCCESS_EVENT,
        NetworkManager.CONNECT_FAIL_EVENT,
        NetworkManager.CONNECT_CLOSE_EVENT,
        NetworkManager.LOGIN_EVENT,
        NetworkManager.HEART_BEAT_EVENT,
        NetworkManager.MESSAGE_EVENT,
    ];

    /// <summary>The event's bytes; never null (a single zero byte when the event has none).</summary>
    public readonly byte[] buffer;

    // The protocol id of a message, the value of a heartbeat reply.
    private readonly int value;
    private readonly EventKind kind;

    internal EventArg(EventKind kind, int value, byte[] buffer)
    {
        this.buffer = buffer;
        this.value = value;
        this.kind = kind;
    }

    /// <summary>The event name (one of the NetworkManager event constants).</summary>
    public string eventName => Names[(int)kind];

    /// <summary>The message's protocol id, the heartbeat reply's value, 0 for a login reply; null for connection events.</summary>
    public int? protoId => kind switch
    {
        EventKind.Message or EventKind.HeartBeat => (int)value,
        EventKind.Login => 0,
        _ => null,
    };

    /// <summary>The login reply's user id as decimal text, "" for a message, null otherwise.</summary>
    public string? uid => kind switch
    {
        EventKind.Message => string.Empty,
        EventKind.Login => BinaryPrimitives.ReadUInt64LittleEndian(buffer).ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>A connection event (no id, no user id) with a zero byte of its own.</summary>
    internal static EventArg Connection(EventKind kind) => new(kind, 0, [0]);
}
