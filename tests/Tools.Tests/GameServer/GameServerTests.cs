/*
 * Runs SampleGameServer on a loopback port and checks it from two sides. Most tests dial it with a
 * bare socket and compare single replies through Ask; the others connect the engine's
 * NetworkManager and compare the events an EventRecorder collects while the world is stepped.
 * Serve starts the server, optionally with a script that dictates the bytes it sends, and
 * DisposeAsync stops it. The remaining tests cover script parsing and the exit codes of the
 * command line.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Rookery.Engine;
using Rookery.Runtime.Net;
using Rookery.Tools.GameServer;
using Rookery.Tools.GameServer.Sproto;

namespace Rookery.Tools.Tests.GameServer;

public sealed class GameServerTests : IAsyncDisposable
{
    private SampleGameServer? _server;

    public async ValueTask DisposeAsync()
    {
        // Stays null in tests that never call Serve, such as those for bad arguments.
        if (_server != null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which callers read from server.Port. Call it once
    /// in a test, because only the latest server is kept for disposal.
    /// </summary>
    private SampleGameServer Serve(string? script = null)
    {
        _server = new SampleGameServer(0, script == null ? null : ServerScript.Parse(script));
        _server.Start();
        return _server;
    }

    /// <summary>
    /// Disposing the returned stream closes the connection, as the stream owns the socket. The read
    /// timeout makes a silent server fail the test after 10 s instead of hanging it.
    /// </summary>
    private static NetworkStream Dial(SampleGameServer server)
    {
        var client = new TcpClient();
        client.Connect("127.0.0.1", server.Port);
        var stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        return stream;
    }

    /// <summary>
    /// A frame is a two-byte big-endian length, a two-byte id and the body. The length counts the
    /// id but not itself: a login reply with its 8-byte body has length 10, and 10 - 2 gives the
    /// bytes to read. The next frame to arrive is taken as the reply.
    /// </summary>
    private static (int Id, byte[] Payload) Ask(NetworkStream s, int id, byte[] payload)
    {
        s.Write(FrameCodec.Pack(id, payload));
        var header = new byte[4];
        s.ReadExactly(header);
        var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(header) - 2];
        s.ReadExactly(body);
        return (BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)), body);
    }

    private static JsonElement Json(byte[] payload) => JsonDocument.Parse(payload).RootElement;

    [Theory]
    [InlineData("")]
    [InlineData("session-1")]
    [InlineData("令牌")]
    public void LoginIsAnsweredWithTheUserIdOfTheSessionText(string session)
    {
        using var s = Dial(Serve());
        var (id, payload) = Ask(s, 0, Encoding.UTF8.GetBytes(session));
        Assert.Equal(0, id);
        Assert.Equal(SampleGameServer.UserIdFor(session), BinaryPrimitives.ReadUInt64BigEndian(payload));
        Assert.Equal(8, payload.Length);
    }

    [Fact]
    public void UserIdsDifferBySessionAndStayTheSame()
    {
        Assert.Equal(SampleGameServer.UserIdFor("a"), SampleGameServer.UserIdFor("a"));
        Assert.NotEqual(SampleGameServer.UserIdFor("a"), SampleGameServer.UserIdFor("b"));
    }

    [Fact]
    public void HeartbeatIsAnsweredWithTheServerTime()
    {
        using var s = Dial(Serve());
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var (id, payload) = Ask(s, 1, []);
        Assert.Equal(1, id);
        // The server sends whole seconds, so the range leaves one second below for rounding and
        // five above for a slow run.
        Assert.InRange(BinaryPrimitives.ReadInt32BigEndian(payload), before - 1, before + 5);
    }

    private static Dictionary<string, object> Sproto(string type, byte[] payload) => SprotoCodec.UnpackDecode(MatchSchema.Schema, type, payload);

    private static byte[] Packed(string type, Dictionary<string, object> message) => SprotoCodec.PackEncode(MatchSchema.Schema, type, message);

    [Fact]
    public void ProfileNeedsALoginAndThenNamesTheUser()
    {
        using var s = Dial(Serve());
        var (id, payload) = Ask(s, GameMessages.ProfileRequest, []);
        Assert.Equal(GameMessages.Error, id);
        Assert.Equal("not logged in", Json(payload).GetProperty("error").GetString());
        // Uses the same connection again, so the refusal above must not have ended the session.
        Ask(s, 0, "p1"u8.ToArray());
        (id, payload) = Ask(s, GameMessages.ProfileRequest, Packed("ProfileRequest", new() { ["name"] = "  Ada 你好  " }));
        Assert.Equal(GameMessages.ProfileReply, id);
        var profile = Sproto("Profile", payload);
        // The profile carries the user id as decimal text, while the login reply carries it as
        // eight raw bytes.
        Assert.Equal(SampleGameServer.UserIdFor("p1").ToString(), profile["uid"]);
        // The name was sent with blanks around it: the outer ones are trimmed, the inner one
        // stays.
        Assert.Equal("Ada 你好", profile["name"]);
        Assert.Equal((1L, (long)PlayerRecord.StartGold, 0L), ((long)profile["level"], (long)profile["gold"], (long)profile["trophies"]));
    }

    /// <summary>
    /// A count of 0 stands for an empty request here, which gets ten entries. Asking for 50 is
    /// allowed but yields 16, all that a fresh server lists.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(3, 3)]
    [InlineData(50, 16)]
    public void LeaderboardListsTheAskedNumberBestFirst(int count, int expected)
    {
        using var s = Dial(Serve());
        var request = count == 0 ? [] : Packed("LeaderboardRequest", new() { ["count"] = (long)count });
        var (id, payload) = Ask(s, GameMessages.LeaderboardRequest, request);
        Assert.Equal(GameMessages.LeaderboardReply, id);
        var entries = ((List<object>)Sproto("Leaderboard", payload)["entries"]).Cast<Dictionary<string, object>>().ToList();
        Assert.Equal(expected, entries.Count);
        Assert.Equal(Enumerable.Range(1, expected).Select(i => (long)i), entries.Select(e => (long)e["rank"]));
        var trophies = entries.Select(e => (long)e["trophies"]).ToList();
        Assert.Equal(trophies.OrderDescending(), trophies);
    }

    /// <summary>
    /// Here the count of 0 is really sent, and refused, unlike the empty request above; 51 lies
    /// just past the accepted 50. The last three rows send an empty body without logging in.
    /// </summary>
    [Theory]
    [InlineData(GameMessages.LeaderboardRequest, "count", 0L, "bad leaderboard request")]
    [InlineData(GameMessages.LeaderboardRequest, "count", 51L, "bad leaderboard request")]
    [InlineData(999, null, null, "unknown message")]
    [InlineData(GameMessages.MatchRequest, null, null, "not logged in")]
    [InlineData(GameMessages.RewardRequest, null, null, "not logged in")]
    public void RequestsThatCannotBeServedGetAnErrorNamingThem(int request, string? field, object? value, string error)
    {
        using var s = Dial(Serve());
        var payload = field == null ? [] : Packed("LeaderboardRequest", new() { [field] = value! });
        var (id, reply) = Ask(s, request, payload);
        Assert.Equal(GameMessages.Error, id);
        Assert.Equal(error, Json(reply).GetProperty("error").GetString());
        Assert.Equal(request, Json(reply).GetProperty("id").GetInt32());
    }

    [Fact]
    public void AnUnreadableRequestIsRefusedAndTheSessionGoesOn()
    {
        using var s = Dial(Serve());
        // Logs in first, so the refusal cannot be for want of a login.
        Ask(s, 0, "p"u8.ToArray());
        var (id, reply) = Ask(s, GameMessages.OpponentRequest, [0x05, 0xFF]);
        Assert.Equal(GameMessages.Error, id);
        Assert.StartsWith("unreadable OpponentRequest", Json(reply).GetProperty("error").GetString());
        // A profile reply proves that the connection is still open and still logged in.
        Assert.Equal(GameMessages.ProfileReply, Ask(s, GameMessages.ProfileRequest, []).Id);
    }

    [Fact]
    public void EchoSendsThePayloadBack()
    {
        using var s = Dial(Serve());
        var (id, payload) = Ask(s, GameMessages.EchoRequest, [0, 255, 7]);
        Assert.Equal(GameMessages.EchoReply, id);
        Assert.Equal(new byte[] { 0, 255, 7 }, payload);
    }

    [Fact]
    public void MalformedClientFrameEndsTheSession()
    {
        using var s = Dial(Serve());
        // The length says 1, less than the two bytes an id needs, so no valid frame can follow. A
        // read of 0 bytes then means the server closed its end.
        s.Write([0, 1, 5]);
        Assert.Equal(0, s.Read(new byte[1]));
    }

    [Theory]
    [InlineData("sned 00", "line 1: unknown command 'sned'")]
    [InlineData("# ok\nframe 70000 00", "line 2: protocol id 70000")]
    [InlineData("send 0G", "line 1:")]
    [InlineData("pause soon", "line 1:")]
    public void BadScriptLinesAreReportedWithTheirNumber(string script, string message)
    {
        var e = Assert.Throws<FormatException>(() => ServerScript.Parse(script));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Each script is paired with the events expected after the connect event. In the first, 0003
    /// covers a two-byte id and one byte of body, twice in one write. The second breaks a frame in
    /// the middle of its id, so the client must join the parts. In the third, FFFFFFFE reads as the
    /// signed number -2. The fourth is a login reply with four bytes instead of eight, which ends
    /// the session.
    /// </summary>
    public static TheoryData<string, string[]> Scripts => new()
    {
        { "send 00030009 01 0003000A 02   # two frames merged in one write", ["message|9|01|", "message|10|02|"] },
        { "send 000500\npause 50\nsend 07 414243", ["message|7|414243|"] },
        { "frame 1 FFFFFFFE\njson 30 {\"a\":\"#1\"}", ["heart_beat_event|-2|00|nil", "message|30|" + Convert.ToHexString("{\"a\":\"#1\"}"u8) + "|"] },
        { "send 00060000 00000000", ["connect_close|nil|00|nil"] },
        // The server closing its end closes the session: the client hears of it at once.
        { "wait 0\nsend 00020007\nclose", ["login_event", "message|7||", "connect_close|nil|00|nil"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptedFramesReachTheClientSession(string script, string[] expected)
    {
        var server = Serve(script);
        using var world = new World();
        var net = new SceneObject("GameManager").AddComponent<NetworkManager>();
        var events = new EventRecorder();
        net.registerHandler(events);
        net.ConnectServer("127.0.0.1", server.Port);
        // The first event reports the connection. It is not in the expected list, hence the extra
        // one in the next wait and the Skip(1) below.
        StepUntil(world, () => events.Events.Count >= 1);
        if (script.StartsWith("wait 0", StringComparison.Ordinal))
        {
            // Only a script that waits for the login may get one: a reply would land inside its frames otherwise.
            net.SendLoginMessage("s");
        }

        StepUntil(world, () => events.Events.Count >= expected.Length + 1);
        // Gives a surplus event time to show up, so that the count below would catch it.
        world.RunFrames(5);
        var seen = events.Events.Skip(1).ToList();
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] == "login_event")
            {
                // The payload in the middle is left unchecked; the user id at the end shows that
                // the login was answered for this session text.
                Assert.StartsWith("login_event|0|", seen[i]);
                Assert.EndsWith("|" + SampleGameServer.UserIdFor("s"), seen[i]);
            }
            else
            {
                Assert.Equal(expected[i], seen[i]);
            }
        }
    }

    [Fact]
    public void TheClientSessionLogsInBeatsAndReadsTheServersMessages()
    {
        var server = Serve();
        using var world = new World();
        var net = new SceneObject("GameManager").AddComponent<NetworkManager>();
        var events = new EventRecorder();
        net.registerHandler(events);
        net.ConnectServer("127.0.0.1", server.Port);
        StepUntil(world, () => events.Events.Count == 1);
        // Sends three requests without waiting and expects the answers in the same order. The
        // login must go first, because a profile request is refused without one.
        net.SendLoginMessage("player-7");
        net.SendHeartBeat();
        net.SendMessage(GameMessages.ProfileRequest, []);
        StepUntil(world, () => events.Events.Count == 4);
        Assert.StartsWith("login_event|0|", events.Events[1]);
        Assert.EndsWith("|" + SampleGameServer.UserIdFor("player-7"), events.Events[1]);
        Assert.StartsWith("heart_beat_event|", events.Events[2]);
        Assert.StartsWith($"message|{GameMessages.ProfileReply}|", events.Events[3]);
        // Works because the recorder adds to Events and Buffers together, so index 3 is the same
        // message in both.
        Assert.Equal(SampleGameServer.UserIdFor("player-7").ToString(), Sproto("Profile", events.Buffers[3])["uid"]);
    }

    /// <summary>
    /// Covers a missing value, a value that is no number, a port above 65535, an unknown option and
    /// a script file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--what")]
    [InlineData("--script", "/nonexistent/script.txt")]
    public void BadArgumentsExitWithTwo(params string[] args) => Assert.Equal(2, GameServerCommand.Run(args));

    [Fact]
    public void AStateFileThatIsNotAPlayerListExitsWithTwo()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("state").FullName, "players.json");
        File.WriteAllText(file, "{ not json");
        // Port 0 is a valid argument, so the exit code must come from the state file.
        Assert.Equal(2, GameServerCommand.Run(["--state", file, "--port", "0"]));
    }

    /// <summary>
    /// Steps the world between checks so that its components, NetworkManager among them, get to
    /// run. Each pass adds 0.02 s of world time but sleeps only 1 ms, and the 10 s limit is real
    /// time.
    /// </summary>
    private static void StepUntil(World world, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("condition not met");
            }

            world.Step(0.02f);
            Thread.Sleep(1);
        }
    }
}
