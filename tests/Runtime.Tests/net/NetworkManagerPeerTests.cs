using System.Diagnostics;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Net;
using Rookery.Tests.Shared;

namespace Rookery.Runtime.Tests.Net;

/// <summary>The session against a separate peer process that floods it or ends the connection in each way TCP allows.</summary>
public class NetworkManagerPeerTests : IDisposable
{
    private readonly World _world = new();
    private readonly NetworkManager _net;
    private readonly Recorder _handler = new();
    private readonly LogCapture _log = new();

    public NetworkManagerPeerTests()
    {
        _net = new SceneObject("GameManager").AddComponent<NetworkManager>();
    }

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    public static TheoryData<string, string?> Closes => new()
    {
        { "half-close", "end of stream" },
        { "full-close", "end of stream" },
        { "mid-frame", "end of stream" },
        { "reset", null },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void PeerEndingTheConnectionIsReportedOnceAndLaterSendsKnowAtOnce(string mode, string? reason)
    {
        using var peer = new PythonPeer(mode);
        _net.registerHandler(_handler);
        _net.ConnectServer("127.0.0.1", peer.Port);
        Frames.StepUntil(_world, () => _handler.Names.Contains("connect_close"));
        _world.RunFrames(10);

        var names = _handler.Names;
        Assert.Equal("connect_success", names[0]);
        Assert.Single(names, n => n == "connect_close");
        Assert.Equal("connect_close", names[^1]);
        if (reason != null)
        {
            // Whatever arrived before the end is delivered; the torn frame of mid-frame is not.
            Assert.Equal(["connect_success", "message", "connect_close"], names);
            Assert.True(_log.Has(LogType.Log, "Connection was closed by the server:>" + reason));
        }

        Assert.False(_log.Has(LogType.Error, "OnWrite"));

        // The session knows it is closed: the very next send reports it, without touching the socket.
        _handler.Calls.Clear();
        _net.SendHeartBeat();
        _world.Step(0.02f);
        Assert.Equal(["connect_close"], _handler.Names);
    }

    public static TheoryData<string, double> Floods => new()
    {
        { "flood-frames", 15 },
        { "flood-random", 5 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void FloodNeitherGrowsTheStackNorTheMemory(string mode, double seconds)
    {
        const long limit = 1 << 20;
        const long HeapLimit = 1L << 30;
        _net.MaxPendingBytes = limit;
        long delivered = 0;
        _handler.OnCall = args =>
        {
            delivered += ((byte[])args[2]!).Length;

            // A script that takes 0.1 ms for each message consumes far slower than loopback delivers.
            long until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10_000);
            while (Stopwatch.GetTimestamp() < until)
            {
            }
        };
        using var peer = new PythonPeer(mode, seconds);
        _net.registerHandler(_handler);
        _net.ConnectServer("127.0.0.1", peer.Port);

        // A slow game: one frame every 20 ms, while the peer writes as fast as loopback allows.
        long maxPending = 0, maxHeap = 0;
        var end = DateTime.UtcNow.AddSeconds(seconds + 20);
        while (!_handler.Names.Contains("connect_close") && DateTime.UtcNow < end && maxHeap < HeapLimit)
        {
            maxPending = Math.Max(maxPending, _net.PendingPayloadBytes);
            maxHeap = Math.Max(maxHeap, GC.GetTotalMemory(forceFullCollection: false));
            _handler.Calls.Clear();
            _world.Step(0.02f);
            Thread.Sleep(20);
        }

        Assert.True(delivered > 0, "nothing was delivered");
        Assert.InRange(maxPending, 0, limit + NetworkManager.MAX_READ + 65_537);

        // The process's heap too (shared with the tests running beside this one, hence the margin): a session
        // that kept reading would hold the whole flood, gigabytes at loopback speed.
        Assert.True(maxHeap < HeapLimit, $"the managed heap reached {maxHeap >> 20} MiB during the flood");
        if (mode == "flood-frames")
        {
            // Whole frames only: the session runs until the peer closes, then reports that once.
            Assert.True(peer.WaitForSent() > 0);
            Assert.True(_log.Has(LogType.Log, "Connection was closed by the server:>end of stream"));
        }
    }
}
