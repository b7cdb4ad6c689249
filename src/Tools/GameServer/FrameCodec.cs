using System.Buffers.Binary;

namespace Rookery.Tools.GameServer;

/// <summary>The game session's frame: 16-bit big-endian length (payload + 2), 16-bit big-endian protocol id, payload.</summary>
public static class FrameCodec
{
    /// <summary>The largest payload a frame holds.</summary>
    public const int MaxPayload = 65533;

    /// <summary>Builds one frame.</summary>
    public static byte[] Pack(int protoId, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload)
        {
            throw new ArgumentException($"a payload of {payload.Length} bytes does not fit a frame");
        }

        var frame = new byte[payload.Length + 4];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(payload.Length + 2));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)protoId);
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }

    /// <summary>Reads one frame from a stream: (id, payload), or null at a clean end of stream; throws on a malformed or cut frame.</summary>
    public static async Task<(int Id, byte[] Payload)?> ReadAsync(Stream stream, CancellationToken token)
    {
        var header = new byte[2];
        int got = await stream.ReadAtLeastAsync(header, 2, throwOnEndOfStream: false, token).ConfigureAwait(false);
        if (got == 0)
        {
            return null;
        }

        if (got < 2)
        {
            throw new EndOfStreamException("the stream ended inside a length field");
        }

        int length = BinaryPrimitives.ReadUInt16BigEndian(header);
        if (length < 2)
        {
            throw new InvalidDataException($"a frame of length {length} has no protocol id");
        }

        var body = new byte[length];
        await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
        return (BinaryPrimitives.ReadUInt16BigEndian(body), body[2..]);
    }
}
