/*
 * Accepts loopback connections in one background loop and gives each its own task, which reads
 * frames, has Answer build the reply and writes it back. When a script is present it runs beside
 * that read loop on the same stream, so both write through one gate, and the script can wait for
 * ids the loop has seen. Every session's token is linked to the server's stop token, so disposal
 * ends them all, while a script's close ends just its own session. Call Start before reading Port,
 * and DisposeAsync once at the end.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rookery.Tools.GameServer;

/// <summary>
/// A sample game server on 127.0.0.1 speaking the game session's frames: it answers logins with a user id
/// derived from the session text, heartbeats with its time, and the sample's JSON messages (see
/// <see cref="GameMessages"/>); an optional script sends chosen frames to every new session.
/// </summary>
public sealed class SampleGameServer : IAsyncDisposable
{
    private static readonly string[] Names = ["白起", "Knight", "Rook", "韩信", "Bishop", "Pawn", "诸葛亮", "Queen", "Castle", "Ranger"];

    private readonly TcpListener _listener;
    private readonly ServerScript? _script;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Used as a set of running sessions, so that DisposeAsync can wait for them; the bool value
    /// carries nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Task, bool> _sessions = new();
    private Task? _accepting;

    /// <summary>Makes a server for a port (0 picks a free one) and an optional script.</summary>
    public SampleGameServer(int port = 0, ServerScript? script = null)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _script = script;
    }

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

    /// <summary>
    /// Builds the reply frame for one request. The uid is held by the session and passed by
    /// reference, so a login here is visible to later profile requests on the same connection, and
    /// a second login replaces it.
    /// </summary>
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

            case GameMessages.ProfileRequest:
                return uid is { } who ? Json(GameMessages.ProfileReply, Profile(who)) : Error(id, "not logged in");
            case GameMessages.LeaderboardRequest:
                return Leaderboard(payload) is { } board ? Json(GameMessages.LeaderboardReply, board) : Error(id, "bad leaderboard request");
            case GameMessages.EchoRequest:
                // An incoming payload is at most 65535 - 2 = 65533 bytes, exactly what Pack
                // accepts, so the largest echo still fits.
                return FrameCodec.Pack(GameMessages.EchoReply, payload);
            default:
                return Error(id, "unknown message");
        }
    }

    /// <summary>
    /// Everything is derived from the uid, so a user sees the same profile each time. For uid
    /// 12345: name index 5 and suffix 2345 give "Pawn-2345", level 15 + 1 = 16, gold 2345 * 10 =
    /// 23450.
    /// </summary>
    private static JsonObject Profile(ulong uid) => new()
    {
        ["uid"] = uid.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["name"] = Names[(int)(uid % (ulong)Names.Length)] + "-" + (uid % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture),
        ["level"] = (int)(uid % 30) + 1,
        ["gold"] = (int)(uid % 5000) * 10,
    };

    private static JsonObject? Leaderboard(byte[] payload)
    {
        int count = 10;
        if (payload.Length > 0)
        {
            try
            {
                // A missing or null count falls back to 10, as an empty payload does. Broken JSON,
                // a non-object or a non-integer count throws and becomes null, which Answer turns
                // into an error reply.
                count = JsonNode.Parse(payload)?["count"]?.GetValue<int>() ?? 10;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                return null;
            }
        }

        // Out-of-range counts are refused, not clamped: 0 and 51 both give an error.
        if (count is < 1 or > 50)
        {
            return null;
        }

        var entries = new JsonArray();
        // Names repeat after the tenth rank with the rank appended, so rank 11 is the first name
        // plus "-11" with score 10000 - 10 * 250 = 7500. Scores reach 0 at rank 41 and go negative
        // beyond it.
        for (int rank = 1; rank <= count; rank++)
        {
            entries.Add(new JsonObject
            {
                ["rank"] = rank,
                ["name"] = Names[(rank - 1) % Names.Length] + (rank > Names.Length ? "-" + rank : string.Empty),
                ["score"] = 10000 - (rank - 1) * 250,
            });
        }

        return new JsonObject { ["entries"] = entries };
    }

    private static byte[] Json(int id, JsonNode node) => FrameCodec.Pack(id, Encoding.UTF8.GetBytes(node.ToJsonString()));

    private static byte[] Error(int id, string text) => Json(GameMessages.Error, new JsonObject { ["error"] = text, ["id"] = id });
}
