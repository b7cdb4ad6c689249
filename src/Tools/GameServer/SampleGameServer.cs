using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rookery.Tools.GameServer.Sproto;

namespace Rookery.Tools.GameServer;

/// <summary>
/// A sample game server on 127.0.0.1 speaking the game session's frames: it answers logins with a user id
/// derived from the session text, heartbeats with its time, and the sample game's sproto messages (see
/// <see cref="GameMessages"/>, served by <see cref="GameService"/>); an optional script sends chosen frames to every new session.
/// </summary>
public sealed class SampleGameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly ServerScript? _script;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Used as a set of running sessions, so that DisposeAsync can wait for them; the bool value
    /// carries nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Task, bool> _sessions = new();
    private Task? _accepting;

    /// <summary>Makes a server for a port (0 picks a free one), an optional script and the game's rules (a fresh in-memory game by default).</summary>
    public SampleGameServer(int port = 0, ServerScript? script = null, GameService? game = null)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _script = script;
        Game = game ?? new GameService(new PlayerBook());
        Game.Report += line => Report?.Invoke(line);
    }

    /// <summary>The game's rules and players behind the messages.</summary>
    public GameService Game { get; }

    /// <summary>The port listened on (after <see cref="Start"/>).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Sessions accepted so far.</summary>
    public int SessionCount { get; private set; }

    /// <summary>Raised on a worker thread with each line the server reports (accepts, logins, errors).</summary>
    public event Action<string>? Report;

    /// <summary>The user id a session text logs in as: FNV-1a, 64 bits, over its UTF-8 bytes.</summary>
    public static ulong UserIdFor(string session)
    {
        // Starts from the FNV offset basis, then for each byte XORs first and multiplies by the
        // prime second, relying on the product wrapping at 64 bits. The same text gives the same
        // id on every run.
        ulong hash = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(session))
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }

    /// <summary>Starts listening and accepting sessions in the background.</summary>
    public void Start()
    {
        _listener.Start();
        _accepting = Task.Run(AcceptLoopAsync);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // The order matters: cancelling and stopping the listener end the accept loop, and
        // awaiting that loop guarantees no session is added after the keys are read below. The
        // token source goes last because running sessions are linked to it.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        if (_accepting != null)
        {
            await _accepting.ConfigureAwait(false);
        }

        await Task.WhenAll(_sessions.Keys).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // A stop request, a stopped listener or a socket error ends the loop quietly;
                // sessions already running continue until their own end or cancellation.
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            SessionCount++;
            Report?.Invoke($"session {SessionCount} from {client.Client.RemoteEndPoint}");
            var session = Task.Run(() => ServeAsync(client, SessionCount));
            _sessions[session] = true;
            // Attached after the task is stored, so even a session that finishes at once is
            // removed after it was added, not before.
            _ = session.ContinueWith(t => _sessions.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    private async Task ServeAsync(TcpClient client, int number)
    {
        using var _ = client;
        using var session = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // Turns off Nagle's algorithm, so a small write is not held back to be merged with the
        // next one; scripts use separate writes to split frames.
        client.NoDelay = true;
        var stream = client.GetStream();
        var writeGate = new SemaphoreSlim(1, 1);
        var received = new ConcurrentDictionary<int, TaskCompletionSource>();
        ulong? uid = null;

        // One writer at a time: replies and script sends come from different tasks, and the gate
        // keeps the bytes of one from landing inside the other.
        async Task Write(byte[] bytes)
        {
            await writeGate.WaitAsync(session.Token).ConfigureAwait(false);
            try
            {
                await stream.WriteAsync(bytes, session.Token).ConfigureAwait(false);
            }
            finally
            {
                writeGate.Release();
            }
        }

        // Whichever side asks first creates the entry, so a wait for an id that has already
        // arrived completes at once, and a second wait for the same id does too. Asynchronous
        // continuations keep script steps from running inside the read loop.
        TaskCompletionSource Seen(int id) => received.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

        async Task RunScript()
        {
            foreach (var step in _script!.Steps)
            {
                switch (step.Verb)
                {
                    case ScriptVerb.Send:
                        await Write(step.Bytes).ConfigureAwait(false);
                        break;
                    case ScriptVerb.Pause:
                        await Task.Delay(step.Value, session.Token).ConfigureAwait(false);
                        break;
                    case ScriptVerb.Wait:
                        await Seen(step.Value).Task.WaitAsync(session.Token).ConfigureAwait(false);
                        break;
                    case ScriptVerb.Close:
                        Report?.Invoke($"session {number}: closed by the script");
                        // Cancelling the session token makes the pending read throw
                        // OperationCanceledException, which is how the read loop learns that the
                        // script closed the session.
                        await session.CancelAsync().ConfigureAwait(false);
                        return;
                }
            }
        }

        var script = _script != null ? Task.Run(RunScript) : Task.CompletedTask;
        try
        {
            // The pattern fails on null, which ReadAsync returns when the client closes between
            // frames; a close in the middle of a frame throws instead.
            while (await FrameCodec.ReadAsync(stream, session.Token).ConfigureAwait(false) is var (id, payload))
            {
                var reply = Answer(id, payload, ref uid, number);
                // Marked after Answer has run, so a script waiting for a login resumes once uid is
                // set, though its next send may go out before or after the reply. TrySetResult
                // tolerates repeated ids.
                Seen(id).TrySetResult();
                if (reply != null)
                {
                    await Write(reply).ConfigureAwait(false);
                }
            }

            Report?.Invoke($"session {number}: the client closed it");
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or SocketException)
        {
            Report?.Invoke($"session {number}: ended: {e.Message}");
        }
        finally
        {
            // Cancelling first releases a script stuck in a pause, wait or write. It is then
            // awaited so that it cannot outlive the token source and client disposed on return;
            // the exceptions this shutdown provokes are swallowed.
            await session.CancelAsync().ConfigureAwait(false);
            client.Close();
            try
            {
                await script.ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    private byte[]? Answer(int id, byte[] payload, ref ulong? uid, int number)
    {
        switch (id)
        {
            case GameMessages.Login:
            {
                string sessionText = Encoding.UTF8.GetString(payload);
                uid = UserIdFor(sessionText);
                Report?.Invoke($"session {number}: login as {uid}");
                var reply = new byte[8];
                BinaryPrimitives.WriteUInt64BigEndian(reply, uid.Value);
                return FrameCodec.Pack(GameMessages.Login, reply);
            }

            case GameMessages.HeartBeat:
            {
                // The server's own clock is the point of a heartbeat reply: real time by definition.
                var reply = new byte[4];
                BinaryPrimitives.WriteInt32BigEndian(reply, (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                return FrameCodec.Pack(GameMessages.HeartBeat, reply);
            }

            case GameMessages.EchoRequest:
                return FrameCodec.Pack(GameMessages.EchoReply, payload);
            case GameMessages.LeaderboardRequest:
            {
                ulong? viewer = uid;
                return Serve(id, payload, "LeaderboardRequest", r => (GameMessages.LeaderboardReply, "Leaderboard",
                    Game.Leaderboard(viewer, r.TryGetValue("count", out var c) && c is long count ? (int)Math.Clamp(count, -1, 1000) : 10)));
            }

            case GameMessages.ProfileRequest or GameMessages.MatchRequest or GameMessages.OpponentRequest or GameMessages.RoundResult
                or GameMessages.MatchResult or GameMessages.RewardRequest when uid == null:
                return Error(id, "not logged in");
            case GameMessages.ProfileRequest:
            {
                ulong who = uid!.Value;
                return Serve(id, payload, "ProfileRequest", r => (GameMessages.ProfileReply, "Profile", Game.Profile(who, r.GetValueOrDefault("name") as string)));
            }

            case GameMessages.MatchRequest:
            {
                ulong who = uid!.Value;
                return Serve(id, payload, "MatchRequest", _ => (GameMessages.MatchStart, "MatchStart", Game.StartMatch(who)));
            }

            case GameMessages.OpponentRequest:
            {
                ulong who = uid!.Value;
                return Serve(id, payload, "OpponentRequest", r => (GameMessages.OpponentReply, "Opponent", Game.Opponent(who, r)));
            }

            case GameMessages.RoundResult:
            {
                ulong who = uid!.Value;
                return Serve(id, payload, "RoundResult", r =>
                {
                    Game.RoundResult(who, r);
                    return (0, string.Empty, null);
                });
            }

            case GameMessages.MatchResult:
            {
                ulong who = uid!.Value;
                return Serve(id, payload, "MatchResult", r => (GameMessages.MatchReward, "MatchReward", Game.FinishMatch(who, r)));
            }

            case GameMessages.RewardRequest:
            {
                ulong who = uid!.Value;
                return Serve(id, payload, "RewardRequest", r => (GameMessages.RewardReply, "RewardReply", Game.Reward(who, r.GetValueOrDefault("kind") as string)));
            }

            default:
                return Error(id, "unknown message");
        }
    }

    // Decodes a request of the schema, runs it and encodes its answer (none when the handler gives no type).
    private static byte[]? Serve(int id, byte[] payload, string requestType, Func<Dictionary<string, object>, (int Id, string Type, Dictionary<string, object>? Message)> handle)
    {
        Dictionary<string, object> request;
        try
        {
            // An empty payload is a request with every field left out.
            request = payload.Length == 0 ? new Dictionary<string, object>() : SprotoCodec.UnpackDecode(MatchSchema.Schema, requestType, payload);
        }
        catch (InvalidDataException e)
        {
            return Error(id, "unreadable " + requestType + ": " + e.Message);
        }

        try
        {
            var (replyId, replyType, message) = handle(request);
            return message == null ? null : FrameCodec.Pack(replyId, SprotoCodec.PackEncode(MatchSchema.Schema, replyType, message));
        }
        catch (RequestRefusedException e)
        {
            return Error(id, e.Message);
        }
    }

    private static byte[] Json(int id, JsonNode node) => FrameCodec.Pack(id, Encoding.UTF8.GetBytes(node.ToJsonString()));

    private static byte[] Error(int id, string text) => Json(GameMessages.Error, new JsonObject { ["error"] = text, ["id"] = id });
}
