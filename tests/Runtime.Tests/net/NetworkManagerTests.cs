/*
 * Tests the TCP session of NetworkManager against a loopback peer, by the exact bytes on the wire
 * and the events that reach the script handler. A frame is a two-byte big-endian length, a
 * two-byte id and the payload, and the length counts the id and the payload. Frames are read on a
 * socket thread and queued as events, and a step of the world passes them to the registered
 * handler. Tests therefore use Frames.WaitFor when the queue must fill before a pass, and
 * StepUntilEvents when delivery itself is awaited. Expected events are written as name|id|payload
 * in hex|user.
 */
using Rookery.Tests.Shared;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Net;

namespace Rookery.Runtime.Tests.Net;

public class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// The single zero byte, in hex, that connection events and heartbeat replies carry in place of
    /// a payload.
    /// </summary>
    private const string Zero = "00";
    private readonly World _world = new();
    private readonly LoopbackPeer _peer = new();
    private readonly NetworkManager _net;
    private readonly Recorder _handler = new();
    private readonly LogCapture _log = new();

    public NetworkManagerTests()
    {
        _net = new SceneObject("GameManager").AddComponent<NetworkManager>();
        // The flag is static and outlives a test instance, so it is reset here to keep one test
        // from affecting the next.
        NetworkManager.loggedIn = false;
    }

    public void Dispose()
    {
        _world.Dispose();
        _peer.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Brings the session to the connected state. The handler is registered first, because events
    /// that occur without one are dropped. The recorded calls are cleared at the end, so tests
    /// count from zero and do not see connect_success.
    /// </summary>
    private void Connect()
    {
        _net.registerHandler(_handler);
        _net.ConnectServer("127.0.0.1", _peer.Port);
        Frames.StepUntil(_world, () => _handler.Calls.Count > 0);
        Assert.Equal([$"connect_success|nil|{Zero}|nil"], _handler.Events);
        _handler.Calls.Clear();
    }

    /// <summary>
    /// The count is the total since the recorder was last cleared, not the number of new events, so
    /// a test that waits twice passes a rising number.
    /// </summary>
    private void StepUntilEvents(int count) => Frames.StepUntil(_world, () => _handler.Calls.Count >= count);

    /// <summary>
    /// Message 300 with three bytes has length 2 + 3 = 5, id 0x012C and then 01 02 03. 65537 is
    /// 0x10001, of which the id field keeps 0001. The accented letter takes two bytes in UTF-8, so
    /// its length field is 4, not 3.
    /// </summary>
    public static TheoryData<string, Action<NetworkManager>, string> Sends => new()
    {
        { "heartbeat", n => n.SendHeartBeat(), "00020001" },
        { "login with empty session", n => n.SendLoginMessage(""), "00020000" },
        { "login ab", n => n.SendLoginMessage("ab"), "000400006162" },
        { "login utf-8", n => n.SendLoginMessage("é"), "00040000C3A9" },
        { "message 300", n => n.SendMessage(300, [1, 2, 3]), "0005012C010203" },
        { "message 65537 keeps the low 16 bits", n => n.SendMessage(65537, [9]), "0003000109" },
        { "empty message", n => n.SendMessage(7, []), "00020007" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void SendsPutExactlyTheFrameOnTheWire(string name, Action<NetworkManager> send, string wire)
    {
        Connect();
        send(_net);
        // Two hex digits make one byte, hence the halved count. The name is passed on so that a
        // failing row can be recognised.
        Assert.True(wire == Convert.ToHexString(_peer.Read(wire.Length / 2)), name);
    }

    [Fact]
    public void FramesOfSeveralSendsArriveWholeAndInCallOrder()
    {
        Connect();
        // With the id the length is 60,002, or 0xEA62, and the whole frame takes 60,004 bytes. The
        // two small frames behind it add 5 + 4 = 9 bytes, which must follow without being mixed
        // into the big one.
        var big = Enumerable.Range(0, 60_000).Select(i => (byte)i).ToArray();
        _net.SendMessage(10, big);
        _net.SendMessage(11, [1]);
        _net.SendHeartBeat();
        var first = _peer.Read(60_004);
        Assert.Equal("EA62000A", Convert.ToHexString(first, 0, 4));
        Assert.Equal(big, first[4..]);
        Assert.Equal("0003000B0100020001", Convert.ToHexString(_peer.Read(9)));
    }

    /// <summary>
    /// A login reply hands over its payload in reversed byte order and the last eight bytes as a
    /// number: 0x0102 gives 258. In the longer reply all ten bytes are reversed, but AABB stays out
    /// of the number, which is 0x0103 = 259. A heartbeat reply puts its last four bytes into the id
    /// field as a signed number, so FFFFFFFE becomes -2.
    /// </summary>
    public static TheoryData<string, string, string[]> Receives => new()
    {
        { "login reply", "000A0000 0000000000000102", ["login_event|0|0201000000000000|258"] },
        { "login reply longer than 8 bytes uses the last 8", "000C0000 AABB 0000000000000103", ["login_event|0|0301000000000000BBAA|259"] },
        { "heartbeat reply", "00060001 FFFFFFFE", [$"heart_beat_event|-2|{Zero}|nil"] },
        { "heartbeat reply longer than 4 bytes uses the last 4", "00070001 7F 00000102", [$"heart_beat_event|258|{Zero}|nil"] },
        { "empty message", "00020007", ["message|7||"] },
        { "message", "0005FFFF 414243", ["message|65535|414243|"] },
        { "two frames in one read, in wire order", "00030009 01 00040002 0203", ["message|9|01|", "message|2|0203|"] },
    };

    [Theory]
    [MemberData(nameof(Receives))]
    public void ReceivedFramesBecomeEvents(string name, string wire, string[] events)
    {
        Connect();
        _peer.Send(wire);
        // Waits for the queue without stepping, so that a single step has to deliver everything.
        // The read count of 1 then confirms that the frames came out of one read.
        Frames.WaitFor(() => _net.PendingEventCount == events.Length);
        _world.Step(0.02f);
        Assert.True(events.SequenceEqual(_handler.Events), $"{name}: {string.Join(", ", _handler.Events)}");
        Assert.Equal(1, _net.ReadCount);
    }

    [Theory]
    [InlineData("000500", 3, "07 414243")] // split inside the header
    [InlineData("00050007 41", 5, "4243")] // header whole, payload split
    public void FrameSplitAcrossReadsIsDeliveredAfterTheReadThatCompletesIt(string first, int held, string rest)
    {
        Connect();
        _peer.Send(first);
        // Seeing the held bytes proves that the first part was read on its own; sending the rest
        // sooner could merge both parts into one read.
        Frames.WaitFor(() => _net.BufferedReceiveBytes == held);
        _world.RunFrames(3);
        Assert.Empty(_handler.Calls);
        _peer.Send(rest);
        StepUntilEvents(1);
        Assert.Equal(["message|7|414243|"], _handler.Events);
        Assert.Equal(2, _net.ReadCount);
        Assert.Equal(0, _net.BufferedReceiveBytes);
    }

    /// <summary>
    /// The first read holds a whole frame of five bytes and the length field of another. The whole
    /// frame is delivered at once and the two bytes 0004 stay buffered; 0002 0203 then completes
    /// the second frame with id 2.
    /// </summary>
    [Fact]
    public void ReadEndingAfterTheLengthBytesKeepsThemForTheNextRead()
    {
        Connect();
        _peer.Send("00030009 01 0004");
        Frames.WaitFor(() => _net.BufferedReceiveBytes == 2);
        _world.Step(0.02f);
        Assert.Equal(["message|9|01|"], _handler.Events);
        _peer.Send("0002 0203");
        StepUntilEvents(2);
        Assert.Equal("message|2|0203|", _handler.Events[1]);
    }

    /// <summary>
    /// Even the length field arrives in two reads here. Waiting for the buffered count between the
    /// sends keeps the pieces from being joined on the way.
    /// </summary>
    [Fact]
    public void OneOrTwoTrailingBytesWaitForMore()
    {
        Connect();
        _peer.Send("00");
        Frames.WaitFor(() => _net.BufferedReceiveBytes == 1);
        _peer.Send("02");
        Frames.WaitFor(() => _net.BufferedReceiveBytes == 2);
        _peer.Send("0007");
        StepUntilEvents(1);
        Assert.Equal(["message|7||"], _handler.Events);
    }

    /// <summary>
    /// The limits behind these rows: a login payload needs at least 8 bytes, a heartbeat payload at
    /// least 4, and a length must be at least 2 to cover the id.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "login reply with a 4-byte payload", "00060000 00000000" },
        { "heartbeat reply with a 2-byte payload", "00040001 0001" },
        { "frame of length 0", "0000 00" },
        { "frame of length 1", "0001 05" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFrameEndsTheSessionAndDropsTheRestOfTheRead(string name, string wire)
    {
        Connect();
        NetworkManager.loggedIn = true;
        // A valid message is appended to the bad frame. It must not be delivered, because nothing
        // after a malformed frame in the same read is processed.
        _peer.Send(wire + "00030009 01");
        StepUntilEvents(1);
        _world.RunFrames(3);
        Assert.True(_handler.Events.SequenceEqual([$"connect_close|nil|{Zero}|nil"]), name);
        Assert.False(NetworkManager.loggedIn);
        Assert.True(_peer.SeesEndOfStream());
        Assert.True(_log.Has(LogType.Log, "Connection was closed by the server:>"));
        // A send on the ended session is answered with another connect_close.
        _net.SendHeartBeat();
        _world.Step(0.02f);
        Assert.Equal("connect_close", _handler.Names[^1]);
    }

    /// <summary>
    /// The send comes before any connection exists, so it queues a connect_close, and the later
    /// connect adds its success behind it.
    /// </summary>
    [Fact]
    public void ConnectionEventsCarryOneZeroByteAndNoIdOrUser()
    {
        _net.registerHandler(_handler);
        _net.SendMessage(5, [1]);
        _net.ConnectServer("127.0.0.1", _peer.Port);
        StepUntilEvents(2);
        Assert.Equal([$"connect_close|nil|{Zero}|nil", $"connect_success|nil|{Zero}|nil"], _handler.Events);
        Assert.All(_handler.Calls, c => Assert.Null(c[1]));
        Assert.All(_handler.Calls, c => Assert.Null(c[3]));
    }

    /// <summary>
    /// The peer sends as soon as it has accepted, so its frame races with the client's own notice
    /// of the connection. Twenty rounds with new objects give a wrong order a chance to show.
    /// </summary>
    [Fact]
    public void ConnectSuccessComesBeforeWhatTheServerSendsAtOnce()
    {
        for (int i = 0; i < 20; i++)
        {
            using var peer = new LoopbackPeer();
            var net = new SceneObject("n" + i).AddComponent<NetworkManager>();
            var handler = new Recorder();
            net.registerHandler(handler);
            net.ConnectServer("127.0.0.1", peer.Port);
            peer.Send("00020007");
            Frames.StepUntil(_world, () => handler.Calls.Count == 2);
            Assert.Equal(["connect_success", "message"], handler.Names);
            EngineObject.DestroyImmediate(net.SceneObject);
        }
    }

    [Fact]
    public void RegisteringAgainDropsUndeliveredEvents()
    {
        Connect();
        _peer.Send("00030009 01");
        // The event has to be in the queue before the second handler is registered, or there would
        // be nothing to drop. It must then reach neither handler.
        Frames.WaitFor(() => _net.PendingEventCount == 1);
        var second = new Recorder();
        _net.registerHandler(second);
        _peer.Send("0003000A 02");
        Frames.StepUntil(_world, () => second.Calls.Count == 1);
        Assert.Equal(["message|10|02|"], second.Events);
        Assert.Empty(_handler.Calls);
    }

    /// <summary>
    /// A released handler differs from a missing one: events are kept, not dropped. Reading and
    /// sending go on meanwhile, as the heartbeat on the wire and the third queued event show.
    /// </summary>
    [Fact]
    public void EventsAccumulateWhileTheHandlerIsReleasedAndTheSessionKeepsRunning()
    {
        Connect();
        _handler.Release();
        _peer.Send("00030009 01");
        _peer.Send("0003000A 02");
        Frames.StepUntil(_world, () => _net.PendingEventCount == 2);
        _world.RunFrames(3);
        Assert.Equal(2, _net.PendingEventCount);
        Assert.Empty(_handler.Calls);
        _net.SendHeartBeat();
        Assert.Equal("00020001", Convert.ToHexString(_peer.Read(4)));
        _peer.Send("0003000B 03");
        Frames.WaitFor(() => _net.PendingEventCount == 3);
    }

    /// <summary>
    /// Two failures and one success make three calls for message 10. A handler that keeps failing
    /// gets four, the first attempt and three retries, after which the event is dropped and message
    /// 11 follows.
    /// </summary>
    public static TheoryData<string, int, string[]> FailingHandler => new()
    {
        // The handler fails on message 10 the given number of times, then takes it.
        {
            "recovers on a retry", 2,
            ["message|9|01|", "message|10|02|", "message|10|02|", "message|10|02|", "message|11|03|"]
        },
        {
            "always fails: dropped after three retries", int.MaxValue,
            ["message|9|01|", "message|10|02|", "message|10|02|", "message|10|02|", "message|10|02|", "message|11|03|"]
        },
    };

    [Theory]
    [MemberData(nameof(FailingHandler))]
    public void HandlerErrorRetriesOnlyTheFailingEventAndNeverRepeatsTheOnesBefore(string name, int failures, string[] delivered)
    {
        _ = name;
        Connect();
        int failed = 0;
        _handler.OnCall = args =>
        {
            // The id is null for connection events, so the nullable cast lets them pass without an
            // exception. The recorder notes a call before this code throws, which is why failed
            // attempts are listed too.
            if ((int?)args[1] == 10 && failed < failures)
            {
                failed++;
                throw new InvalidOperationException("script error");
            }
        };
        _peer.Send("00030009 01 0003000A 02 0003000B 03");
        Frames.WaitFor(() => _net.PendingEventCount == 3);
        _world.Step(0.02f);
        // The failure ends the pass. Message 9 is done with, while 10 and 11 stay queued, which
        // makes two.
        Assert.Equal(["message|9|01|", "message|10|02|"], _handler.Events);
        Assert.True(_log.Has(LogType.Exception, "script error"));
        Assert.Equal(2, _net.PendingEventCount);

        // Retries come in later passes; six frames are enough for three of them and for message
        // 11.
        _world.RunFrames(6);
        Assert.Equal(delivered, _handler.Events);
        Assert.Equal(0, _net.PendingEventCount);
        Assert.Equal(failures == int.MaxValue, _log.Has(LogType.Error, "dropped the message event with id 10"));
    }

    /// <summary>
    /// Closing and then sending from inside the handler queues a connect_close on the same thread.
    /// The single step must deliver it as well, with no second frame needed.
    /// </summary>
    [Fact]
    public void EventsTheHandlerCausesAreDeliveredInTheSamePass()
    {
        Connect();
        _handler.OnCall = args =>
        {
            if ((string)args[0]! == "message")
            {
                _net.Close();
                _net.SendMessage(3, [1]);
            }
        };
        _peer.Send("00030009 01");
        Frames.WaitFor(() => _net.PendingEventCount == 1);
        _world.Step(0.02f);
        Assert.Equal(["message", "connect_close"], _handler.Names);
    }

    [Fact]
    public void FramesReadWhileTheHandlerRunsAreQueuedAtOnceAndComeInTheNextPass()
    {
        Connect();
        bool queuedDuringThePass = false;
        _handler.OnCall = args =>
        {
            if ((int?)args[1] == 9)
            {
                // A slow script: the socket thread must not wait for it to queue what arrives meanwhile
                // (the count holds the event being delivered too).
                _peer.Send("0003000A 02");
                queuedDuringThePass = SpinWait.SpinUntil(() => _net.PendingEventCount == 2, TimeSpan.FromSeconds(5));
            }
        };
        _peer.Send("00030009 01");
        Frames.WaitFor(() => _net.PendingEventCount == 1);
        _world.Step(0.02f);
        // Asserted outside the handler on purpose: an exception thrown inside it would be logged
        // and retried by the manager instead of failing the test.
        Assert.True(queuedDuringThePass, "the frame read during the pass was not queued until the pass ended");
        Assert.Equal(["message|9|01|"], _handler.Events);

        _world.Step(0.02f);
        Assert.Equal(["message|9|01|", "message|10|02|"], _handler.Events);
        Assert.Equal(0, _net.PendingEventCount);
    }

    /// <summary>
    /// The handler releases itself on its first call. That event counts as delivered, and the
    /// second must stay in the queue and not be lost.
    /// </summary>
    [Fact]
    public void HandlerReleasedDuringAPassKeepsTheRestForLater()
    {
        Connect();
        _handler.OnCall = _ => _handler.Release();
        _peer.Send("00030009 01 0003000A 02");
        Frames.WaitFor(() => _net.PendingEventCount == 2);
        _world.Step(0.02f);
        Assert.Single(_handler.Calls);
        Assert.Equal(1, _net.PendingEventCount);
    }

    [Fact]
    public void RefusedConnectQueuesConnectFailAndLeavesTheSessionIdle()
    {
        // The port is read before the peer is disposed; afterwards nothing listens there and the
        // connect is refused.
        int port = _peer.Port;
        _peer.Dispose();
        _net.registerHandler(_handler);
        // Set so that the check below shows a failed connect clearing the flag.
        NetworkManager.loggedIn = true;
        _net.ConnectServer("127.0.0.1", port);
        StepUntilEvents(1);
        Assert.Equal([$"connect_fail|nil|{Zero}|nil"], _handler.Events);
        Assert.True(_log.Has(LogType.Error, "ConnectServer Fail: "));
        Assert.False(NetworkManager.loggedIn);
        _net.SendHeartBeat();
        _world.Step(0.02f);
        Assert.Equal("connect_close", _handler.Names[^1]);
    }

    [Fact]
    public void ConnectSetUpFailureQueuesConnectFailAtOnce()
    {
        _net.registerHandler(_handler);
        // 70,000 is above 65,535, the highest port number, so the attempt fails during set-up. The
        // event is already queued when the call returns, hence no wait before the count.
        _net.ConnectServer("127.0.0.1", 70_000);
        Assert.Equal(1, _net.PendingEventCount);
        _world.Step(0.02f);
        Assert.Equal(["connect_fail"], _handler.Names);
        Assert.True(_log.Has(LogType.Error, "ConnectServer Fail: "));
    }

    /// <summary>
    /// Without a handler the event is dropped for good and not delivered on a later registration.
    /// The connection itself is unaffected, and the next message arrives as usual.
    /// </summary>
    [Fact]
    public void EventsBeforeRegisterHandlerAreDroppedWithAWarning()
    {
        _net.ConnectServer("127.0.0.1", _peer.Port);
        Frames.WaitFor(() => _log.Has(LogType.Warning, "connect_success dropped"));
        _net.registerHandler(_handler);
        _world.RunFrames(2);
        Assert.Empty(_handler.Calls);
        _peer.Send("00020007");
        StepUntilEvents(1);
        Assert.Equal(["message"], _handler.Names);
    }

    /// <summary>
    /// The logged 65,534 is MAX_PAYLOAD + 1, so the limit is 65,533. Together with the two id bytes
    /// that gives 65,535, or FFFF, the largest value the length field can hold. The letter a takes
    /// one byte in UTF-8, so the session string is over the limit by one as well.
    /// </summary>
    [Fact]
    public void PayloadOverTheFrameLimitIsRefusedAndNothingIsSent()
    {
        Connect();
        _net.SendMessage(5, new byte[NetworkManager.MAX_PAYLOAD + 1]);
        _net.SendLoginMessage(new string('a', NetworkManager.MAX_PAYLOAD + 1));
        Assert.True(_log.Has(LogType.Error, "SendMessage: a payload of 65534 bytes"));
        Assert.True(_log.Has(LogType.Error, "SendLoginMessage: a session of 65534 bytes"));
        _net.SendMessage(6, new byte[NetworkManager.MAX_PAYLOAD]);
        // The first bytes the peer reads belong to message 6, which shows that neither refused
        // payload wrote anything.
        Assert.Equal("FFFF0006", Convert.ToHexString(_peer.Read(4)));
        Assert.Equal(NetworkManager.MAX_PAYLOAD, _peer.Read(NetworkManager.MAX_PAYLOAD).Length);
        _world.Step(0.02f);
        Assert.Empty(_handler.Calls);
    }

    [Fact]
    public void CloseOfAConnectedSessionClearsLoggedInAndIsFollowedByConnectClose()
    {
        Connect();
        NetworkManager.loggedIn = true;
        _net.Close();
        Assert.False(NetworkManager.loggedIn);
        Assert.True(_peer.SeesEndOfStream());

        // Close itself queues nothing; the read it makes fail reports the end, once.
        StepUntilEvents(1);
        _world.RunFrames(3);
        Assert.Equal(["connect_close"], _handler.Names);
    }

    [Fact]
    public void OnDisconnectedClosesQueuesConnectCloseAndLogsTheReason()
    {
        Connect();
        _net.OnDisconnected("kicked");
        // At least one, because the event from the failing read may or may not have been queued by
        // this time.
        Assert.True(_net.PendingEventCount >= 1);
        Assert.True(_log.Has(LogType.Log, "Connection was closed by the server:>kicked"));
        Assert.True(_peer.SeesEndOfStream());

        // Its own event, then the one that follows every Close of a session with a read outstanding.
        StepUntilEvents(2);
        _world.RunFrames(3);
        Assert.Equal(["connect_close", "connect_close"], _handler.Names);
    }

    /// <summary>
    /// The flag is set beforehand to show that an end caused by the server clears it too, just as
    /// Close does.
    /// </summary>
    [Fact]
    public void ServerClosingItsSideClosesTheSessionOnce()
    {
        Connect();
        NetworkManager.loggedIn = true;
        _peer.CloseClient();
        StepUntilEvents(1);
        _world.RunFrames(3);
        Assert.Equal([$"connect_close|nil|{Zero}|nil"], _handler.Events);
        Assert.True(_log.Has(LogType.Log, "Connection was closed by the server:>end of stream"));
        Assert.True(_net.ReadLoopEnded);
        Assert.False(NetworkManager.loggedIn);
        Assert.False(_net.HasConnection);
    }

    [Fact]
    public void ConnectThatNeverCompletesGivesUpWithConnectFail()
    {
        // A listener whose one-place queue is taken never answers the next handshake.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        // Connects first and fills the queue, so the manager's own attempt stays pending until its
        // timeout.
        using var filler = new System.Net.Sockets.TcpClient();
        filler.Connect(System.Net.IPAddress.Loopback, port);

        // Must be set before ConnectServer; 300 ms is what the logged 0.3 s refers to.
        _net.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        _net.registerHandler(_handler);
        _net.ConnectServer("127.0.0.1", port);
        StepUntilEvents(1);
        _world.RunFrames(3);
        Assert.Equal([$"connect_fail|nil|{Zero}|nil"], _handler.Events);
        Assert.True(_log.Has(LogType.Error, "ConnectServer Fail: no connection after 0.3 s"));
        Assert.False(_net.HasConnection);
    }

    [Fact]
    public void CloseWhileConnectingReportsConnectFailAndForgetsTheAttemptForGood()
    {
        // The listener's one-place queue is taken, so the connect is still pending when the script closes it.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new System.Net.Sockets.TcpClient();
        filler.Connect(System.Net.IPAddress.Loopback, port);

        _net.registerHandler(_handler);
        _net.ConnectServer("127.0.0.1", port);
        _world.RunFrames(3);
        _net.Close();
        StepUntilEvents(1);

        // Room in the queue now would let a retried handshake through: the forgotten attempt must not come back.
        using var accepted = listener.Accept();
        // TCP usually repeats an unanswered handshake after about one second, so 1.5 s leaves time
        // for an attempt that was not really given up to get through.
        Thread.Sleep(1500);
        _world.RunFrames(5);
        Assert.Equal(["connect_fail"], _handler.Names);
        _net.SendHeartBeat();
        _world.Step(0.02f);
        Assert.Equal(["connect_fail", "connect_close"], _handler.Names);
    }

    /// <summary>
    /// Were the old bytes kept, 0005 followed by 00020007 would read as length 5 and id 2, and the
    /// session would wait for more payload. With the buffer emptied the same four bytes form the
    /// empty message 7.
    /// </summary>
    [Theory]
    [InlineData("0005", 2)] // a length field
    [InlineData("00050009 41", 5)] // a message's header and part of its payload
    public void LeftoverBytesOfAnEndedConnectionAreDiscarded(string leftover, int held)
    {
        Connect();
        _peer.Send(leftover);
        Frames.WaitFor(() => _net.BufferedReceiveBytes == held);
        _net.Close();
        StepUntilEvents(1);
        using var second = new LoopbackPeer();
        _net.ConnectServer("127.0.0.1", second.Port);
        StepUntilEvents(2);
        second.Send("00020007");
        StepUntilEvents(3);
        Assert.Equal(["connect_close", "connect_success", "message"], _handler.Names);
        Assert.Equal(7, _handler.Calls[2][1]);
    }

    /// <summary>
    /// Replacing a connection differs from closing one: the old socket ends without a
    /// connect_close, and the handler sees only the new connect_success. The five frames give a
    /// stray event from the old socket time to appear.
    /// </summary>
    [Fact]
    public void ConnectingWhileConnectedClosesTheOldSocketAndItNeverActsOnTheNewSession()
    {
        Connect();
        using var second = new LoopbackPeer();
        _net.ConnectServer("127.0.0.1", second.Port);
        Assert.True(_peer.SeesEndOfStream());
        StepUntilEvents(1);
        _world.RunFrames(5);
        second.Send("00020007");
        StepUntilEvents(2);
        Assert.Equal(["connect_success", "message"], _handler.Names);
        _net.SendHeartBeat();
        Assert.Equal("00020001", Convert.ToHexString(second.Read(4)));
    }

    /// <summary>
    /// The second manager never connected, yet its Close clears the flag, because the field is
    /// static and shared by all instances.
    /// </summary>
    [Fact]
    public void LoggedInIsOneFlagForTheWholeClass()
    {
        var other = new SceneObject("other").AddComponent<NetworkManager>();
        NetworkManager.loggedIn = true;
        other.Close();
        Assert.False(NetworkManager.loggedIn);
    }

    /// <summary>
    /// Destroying the manager closes the socket, which the peer notices, but the handler is not
    /// told, not even with a connect_close.
    /// </summary>
    [Fact]
    public void DestroyedManagerClosesItsSessionAndDeliversNothingMore()
    {
        Connect();
        EngineObject.DestroyImmediate(_net.SceneObject);
        Assert.True(_peer.SeesEndOfStream());
        _world.RunFrames(3);
        Assert.Empty(_handler.Calls);
    }
}
