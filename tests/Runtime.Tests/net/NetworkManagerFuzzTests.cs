/*
 * Feeds random frame streams to NetworkManager and compares the events it raises with a list built
 * alongside the bytes. MakeStream produces both, Cuts decides where reads end, and a Recorder
 * collects the events. One test calls OnReceive directly, the other goes through a real socket and
 * also covers malformed input. Every random choice comes from the seed, so the seed in a failure
 * message is enough to repeat the case.
 */
using Rookery.Tests.Shared;
using System.Buffers.Binary;
using Rookery.Engine;
using Rookery.Runtime.Net;

namespace Rookery.Runtime.Tests.Net;

/// <summary>Seeded random frame streams, valid and malformed, cut at random read boundaries.</summary>
public class NetworkManagerFuzzTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A stream of frames with the events they must give.</summary>
    private sealed record Stream(byte[] Bytes, List<string> Expected);

    /// <summary>
    /// A frame is a two-byte big-endian length, a two-byte id and the payload, where the length
    /// counts id and payload: 0,4,0,1,9,9 is length 4, id 1, payload 9,9. Expected covers only the
    /// frames before a bad one.
    /// </summary>
    private static Stream MakeStream(Random rng, int frames, bool malformed)
    {
        var bytes = new List<byte>();
        var expected = new List<string>();
        // The value -1 matches no index, so a valid stream gets no bad frame.
        int badIndex = malformed ? rng.Next(frames) : -1;
        for (int i = 0; i < frames; i++)
        {
            if (i == badIndex)
            {
                // In order: length 0 and length 1, both too short to hold an id; id 0 with four
                // payload bytes where a login needs eight; and id 1 with two where a heartbeat
                // needs four.
                bytes.AddRange(rng.Next(4) switch
                {
                    0 => [0, 0, 0],
                    1 => [0, 1, 7],
                    2 => [0, 6, 0, 0, 1, 2, 3, 4],
                    _ => [0, 4, 0, 1, 9, 9],
                });

                // Whatever follows the bad frame must never be delivered.
                bytes.AddRange(NetworkManager.GetPackBytes(77, [1, 2, 3]));
                break;
            }

            // One frame in ten is a login, one a heartbeat and the rest are messages. About one
            // payload in twenty is 9000 bytes or more, longer than any cut, so it has to be
            // assembled from several reads.
            int kind = rng.Next(10);
            int size = rng.Next(20) == 0 ? rng.Next(9000, 30000) : rng.Next(0, 300);
            var payload = new byte[size];
            rng.NextBytes(payload);
            if (kind == 0)
            {
                // Short payloads are padded to the eight bytes a login needs. The event carries
                // the whole payload reversed, plus its last eight bytes read as a big-endian
                // number.
                payload = payload.Length >= 8 ? payload : [.. payload, .. new byte[8 - payload.Length]];
                var reversed = payload.Reverse().ToArray();
                expected.Add($"login_event|0|{Convert.ToHexString(reversed)}|{BinaryPrimitives.ReadUInt64BigEndian(payload.AsSpan(payload.Length - 8))}");
                bytes.AddRange(NetworkManager.GetPackBytes(0, payload));
            }
            else if (kind == 1)
            {
                // A heartbeat needs four bytes, and its last four are the big-endian value in the
                // event.
                payload = payload.Length >= 4 ? payload : [.. payload, .. new byte[4 - payload.Length]];
                expected.Add($"heart_beat_event|{BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(payload.Length - 4))}|00|nil");
                bytes.AddRange(NetworkManager.GetPackBytes(1, payload));
            }
            else
            {
                int id = rng.Next(2, 65536);
                expected.Add($"message|{id}|{Convert.ToHexString(payload)}|");
                bytes.AddRange(NetworkManager.GetPackBytes(id, payload));
            }
        }

        return new Stream(bytes.ToArray(), expected);
    }

    private static List<(int Start, int Length)> Cuts(Random rng, int total)
    {
        var cuts = new List<(int, int)>();
        for (int at = 0; at < total;)
        {
            // A quarter of the cuts are 1 to 3 bytes long, which splits even the four-byte header.
            // The length is at least 1, so the loop ends, and the cuts cover the stream without
            // gaps.
            int len = Math.Min(total - at, rng.Next(4) == 0 ? rng.Next(1, 4) : rng.Next(1, 9000));
            cuts.Add((at, len));
            at += len;
        }

        return cuts;
    }

    [Fact]
    public void ValidStreamsCutAnywhereGiveEveryFrameOnceInOrderWithABoundedTail()
    {
        for (int seed = 0; seed < 300; seed++)
        {
            var rng = new Random(seed);
            var stream = MakeStream(rng, rng.Next(1, 40), malformed: false);
            var net = new SceneObject("n" + seed).AddComponent<NetworkManager>();
            var handler = new Recorder();
            net.registerHandler(handler);
            foreach (var (start, length) in Cuts(rng, stream.Bytes.Length))
            {
                // Reads reuse one buffer: hand each cut over in a fresh, larger array as a read would.
                var read = new byte[NetworkManager.MAX_READ + 16];
                int done = 0;
                while (done < length)
                {
                    // A cut may exceed what one read can deliver, so it is passed on in pieces of
                    // at most MAX_READ.
                    int n = Math.Min(NetworkManager.MAX_READ, length - done);
                    Buffer.BlockCopy(stream.Bytes, start + done, read, 0, n);
                    net.OnReceive(read, n);
                    done += n;
                    // The longest frame is 2 + 65535 = 65537 bytes, so an unfinished one holds at
                    // most 65536.
                    Assert.True(net.BufferedReceiveBytes <= ushort.MaxValue + 1, $"seed {seed}: tail of {net.BufferedReceiveBytes} bytes");
                }
            }

            // Events wait for a frame, so this one step must deliver the whole stream in order.
            _world.Step(0.02f);
            Assert.True(stream.Expected.SequenceEqual(handler.Events), $"seed {seed}");
            Assert.Equal(0, net.BufferedReceiveBytes);
            EngineObject.DestroyImmediate(net.SceneObject);
        }
    }

    [Theory]
    [InlineData(1000, false)]
    [InlineData(2000, true)]
    public void StreamsOverARealSocketEndInOrderOrWithConnectClose(int firstSeed, bool malformed)
    {
        for (int seed = firstSeed; seed < firstSeed + 15; seed++)
        {
            var rng = new Random(seed);
            var stream = MakeStream(rng, rng.Next(2, 30), malformed);
            using var peer = new LoopbackPeer();
            var net = new SceneObject("n" + seed).AddComponent<NetworkManager>();
            var handler = new Recorder();
            net.registerHandler(handler);
            net.ConnectServer("127.0.0.1", peer.Port);
            // The first event is connect_success; sending starts only after it.
            Frames.StepUntil(_world, () => handler.Calls.Count == 1);
            long sent = 0;
            foreach (var (start, length) in Cuts(rng, stream.Bytes.Length))
            {
                try
                {
                    peer.Send(stream.Bytes[start..(start + length)]);
                }
                catch (IOException)
                {
                    // The client may already have closed after the bad frame, so a failed write
                    // ends the sending and the event check decides.
                    break;
                }

                sent += length;

                // Waiting until the reads have taken this cut puts a read boundary right after it.
                var total = sent;
                Frames.WaitFor(() => net.ReceivedBytes >= total || !net.HasConnection);
                if (!net.HasConnection)
                {
                    break;
                }
            }

            List<string> expected = ["connect_success|nil|00|nil", .. stream.Expected];
            if (malformed)
            {
                expected.Add("connect_close|nil|00|nil");
            }

            Frames.StepUntil(_world, () => handler.Calls.Count >= expected.Count);
            // Two more frames give surplus events a chance to show up before the exact comparison.
            _world.RunFrames(2);
            Assert.True(expected.SequenceEqual(handler.Events), $"seed {seed}: {handler.Calls.Count} events, {expected.Count} expected");
            EngineObject.DestroyImmediate(net.SceneObject);
        }
    }
}
