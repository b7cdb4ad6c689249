using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Runtime.Core;
using EngineWebRequest = Rookery.Engine.Networking.WebRequest;

namespace Rookery.Runtime.Net;

/// <summary>
/// The game's TCP session to the game server (4-byte big-endian frame header, login and heartbeat
/// frames, events queued by socket threads and delivered to one script handler each frame) and the
/// scripts' HTTP GET and POST requests.
/// </summary>
/// <remarks>
/// Socket completions run on worker threads and only append to a locked list of incoming events; the
/// handler is called on the main thread in <see cref="Update"/>, whose pass first takes them into the event
/// list. Completions of a connection that a later <see cref="ConnectServer"/> superseded are ignored, so an
/// old socket never acts on the new session.
/// </remarks>
[LuaExport("NetworkManager")]
public sealed class NetworkManager : Behaviour
{
    /// <summary>Bytes asked for by each socket read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>The connect completed and the first read was started.</summary>
    public const string CONNECT_SUCCESS_EVENT = "connect_success";

    /// <summary>The connection could not be set up.</summary>
    public const string CONNECT_FAIL_EVENT = "connect_fail";

    /// <summary>The session ended (failed read, malformed frame, send with no connection, script call).</summary>
    public const string CONNECT_CLOSE_EVENT = "connect_close";

    /// <summary>Part of the vocabulary; the session never raises it.</summary>
    public const string CONNECT_BROKEN_EVENT = "connect_broken";

    /// <summary>A login reply (protocol id 0) arrived.</summary>
    public const string LOGIN_EVENT = "login_event";

    /// <summary>A heartbeat reply (protocol id 1) arrived.</summary>
    public const string HEART_BEAT_EVENT = "heart_beat_event";

    /// <summary>Part of the vocabulary; the session never raises it.</summary>
    public const string ERROR_EVENT = "error";

    /// <summary>A frame with any other protocol id arrived.</summary>
    public const string MESSAGE_EVENT = "message";

    /// <summary>The largest payload a frame can carry: the 16-bit length counts the 2 id bytes too.</summary>
    [LuaHide]
    public const int MAX_PAYLOAD = 65533;

    /// <summary>The content type every POST carries; peers of the game expect this exact text.</summary>
    [LuaHide]
    public const string POST_CONTENT_TYPE = "plan/Text";

    private static readonly byte[] HeartBeatFrame = [0x00, 0x02, 0x00, 0x01];
    private static volatile bool s_loggedIn;

    private TcpClient? client;
    private NetworkStream? outStream;
    private readonly MemoryStream memStream = new();
    private readonly BinaryReader reader;
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    private volatile IScriptFunction? handler;
    private volatile EventQueue? eventList;

    // Each ConnectServer starts a new generation; completions carry theirs and stand down when it is old.
    private int connectGeneration;

    // Worker threads only: a superseded read may still be cutting frames when the new connection resets the stream.
    private readonly object receiveLock = new();
    private readonly HashSet<EngineWebRequest> requestsInFlight = new();
    private int readCount;
    private long receivedBytes;
    private volatile bool readLoopEnded;

    // Payload bytes queued and not yet delivered: the read loop pauses above the limit, so a peer that
    // streams faster than the scripts consume is held back by TCP instead of filling the memory.
    private long pendingPayloadBytes;

    // Events cut from the read in progress, queued together when it is done (read loop only).
    private EventQueue batchBuffer = new();

    // Events queued outside a delivery pass (socket threads, or the main thread between passes) wait here, in
    // arrival order, under their own short lock; each pass first moves them behind what eventList still holds
    // (or, when it holds nothing, makes this list the event list). So a socket thread never waits for a pass
    // (and its script calls) to end; what it queues comes in the next pass, as it would after such a wait.
    // eventList itself is touched by the main thread only.
    private readonly object incomingLock = new();
    private EventQueue incoming = new();
    private volatile int incomingCount;

    // Counts registerHandler calls: an event made before one belongs to the dropped list.
    private int registrations;

    // The thread of the delivery pass in progress (0 when none): what the handler itself causes joins that pass.
    private volatile int deliveringThread;

    // Set by a read loop waiting for the scripts to catch up; the delivery pass wakes it.
    private TaskCompletionSource? drainWaiter;

    // The event at the head of the list whose delivery raised (told by its own buffer), and how often it did.
    private byte[]? failingEvent;
    private int failingEventAttempts;

    /// <summary>Makes the component; the read buffer is allocated once for its whole life.</summary>
    public NetworkManager()
    {
        reader = new BinaryReader(memStream);
    }

    /// <summary>How long a connect may take before it is given up with "connect_fail".</summary>
    [LuaHide]
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(RuntimeSettings.Data.sessionConnectTimeoutSeconds);

    /// <summary>How many times an event the handler failed on is delivered again (one per frame) before it is dropped.</summary>
    [LuaHide]
    public int MaxDeliveryRetries { get; set; } = (int)Math.Min(int.MaxValue, RuntimeSettings.Data.sessionMaxDeliveryRetries);

    /// <summary>Undelivered payload bytes above which the session stops reading until the scripts catch up.</summary>
    [LuaHide]
    public long MaxPendingBytes { get; set; } = RuntimeSettings.Data.sessionMaxPendingBytes;

    /// <summary>Time limits of the scripts' HTTP requests (connect, idle; no limit on a transfer that keeps moving).</summary>
    [LuaHide]
    public Rookery.Engine.Networking.WebLimits HttpLimits { get; set; } = RuntimeSettings.HttpLimits();

    /// <summary>Shared by every instance: set by the scripts, cleared by <see cref="Close"/>.</summary>
    public static bool loggedIn
    {
        get => s_loggedIn;
        set => s_loggedIn = value;
    }

    /// <summary>Events waiting for delivery (a snapshot, for diagnostics and benchmarks).</summary>
    [LuaHide]
    public int PendingEventCount
    {
        get
        {
            // The pass swaps the two lists under this lock; the event list's count changes only on the main thread.
            lock (incomingLock)
            {
                return (eventList?.Count ?? 0) + incoming.Count;
            }
        }
    }

    /// <summary>Payload bytes of the events waiting for delivery.</summary>
    internal long PendingPayloadBytes => Volatile.Read(ref pendingPayloadBytes);

    /// <summary>Socket reads that delivered bytes since the component was made (diagnostics and tests).</summary>
    internal int ReadCount => Volatile.Read(ref readCount);

    /// <summary>Bytes received by the reads of the current connection's generations (diagnostics and tests).</summary>
    internal long ReceivedBytes => Volatile.Read(ref receivedBytes);

    /// <summary>True while a socket is set (connecting or connected).</summary>
    internal bool HasConnection => Volatile.Read(ref client) != null;

    /// <summary>True once a read of no bytes (the server closed its side) ended the read loop.</summary>
    /// <remarks>The end of the stream also closes the session with "connect_close".</remarks>
    internal bool ReadLoopEnded => readLoopEnded;

    /// <summary>Bytes held in the receive stream: the start of a frame not yet complete.</summary>
    internal long BufferedReceiveBytes
    {
        get
        {
            lock (receiveLock)
            {
                return memStream.Length;
            }
        }
    }

    /// <summary>Stores the events handler and starts a new, empty event list (waiting events are dropped).</summary>
    public void registerHandler(IScriptFunction? callback)
    {
        handler = callback;
        lock (incomingLock)
        {
            registrations++;
            eventList = new EventQueue();
            incoming.Clear();
            incomingCount = 0;
        }

        failingEvent = null;
        Interlocked.Exchange(ref pendingPayloadBytes, 0);
        Interlocked.Exchange(ref drainWaiter, null)?.TrySetResult();
    }

    /// <summary>Starts connecting to <paramref name="host"/> (a name or an address) and <paramref name="port"/>.</summary>
    public void ConnectServer(string host, int port)
    {
        // The old connection is closed first: left open, its completions would act on the new session.
        int generation = Interlocked.Increment(ref connectGeneration);
        var old = Interlocked.Exchange(ref client, null);
        if (old != null)
        {
            CloseSocket(old);
        }

        outStream = null;
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                Log.Error("host invalid");
                return;
            }

            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            var socket = new TcpClient(family);
            client = socket;
            socket.SendTimeout = 1000;
            socket.ReceiveTimeout = 1000;
            socket.NoDelay = true;
            var link = new Link(socket, generation);
            socket.BeginConnect(host, port, OnConnect, link);
            _ = GiveUpConnectAfter(link, ConnectTimeout);
        }
        catch (Exception e)
        {
            AddEvent(EventArg.Connection(EventKind.ConnectFail));
            Close();
            Log.Error("ConnectServer Fail: " + e.Message);
        }
    }

    /// <summary>Frames <paramref name="luaBuffer"/> with the low 16 bits of <paramref name="protoId"/> and writes it.</summary>
    public void SendMessage(int protoId, byte[]? luaBuffer)
    {
        var payload = luaBuffer ?? Array.Empty<byte>();
        if (payload.Length > MAX_PAYLOAD)
        {
            Log.Error($"SendMessage: a payload of {payload.Length} bytes does not fit a frame (at most {MAX_PAYLOAD}); not sent");
            return;
        }

        WriteMessage(GetPackBytes(protoId, payload));
    }

    /// <summary>Writes the login request: protocol id 0 with the UTF-8 bytes of <paramref name="session"/>.</summary>
    public void SendLoginMessage(string? session)
    {
        var payload = Encoding.UTF8.GetBytes(session ?? string.Empty);
        if (payload.Length > MAX_PAYLOAD)
        {
            Log.Error($"SendLoginMessage: a session of {payload.Length} bytes does not fit a frame (at most {MAX_PAYLOAD}); not sent");
            return;
        }

        WriteMessage(GetPackBytes(0, payload));
    }

    /// <summary>Writes the heartbeat frame 00 02 00 01.</summary>
    public void SendHeartBeat() => WriteMessage(HeartBeatFrame);

    /// <summary>Closes and forgets the connection and clears <see cref="loggedIn"/>; queues no event.</summary>
    public void Close()
    {
        // A socket still connecting is closed too, so that a late connect cannot bring back a forgotten session.
        var c = Interlocked.Exchange(ref client, null);
        if (c != null)
        {
            CloseSocket(c);
        }

        loggedIn = false;
    }

    /// <summary>Closes the session, queues "connect_close" and logs why.</summary>
    public void OnDisconnected(string? msg)
    {
        Close();
        AddEvent(EventArg.Connection(EventKind.ConnectClose));
        Log.Info("Connection was closed by the server:>" + msg);
    }

    /// <summary>Sends a GET for <paramref name="url"/>; <paramref name="success"/> gets the body text, <paramref name="fail"/> the error text.</summary>
    public void HttpGet(string url, IScriptFunction? success, IScriptFunction? fail)
    {
        var request = EngineWebRequest.Get(url);
        request.Limits = HttpLimits;
        StartCoroutine(WebRequest(request, success, fail));
    }

    /// <summary>POSTs the UTF-8 bytes of <paramref name="str"/>; status 200 calls <paramref name="success"/> with the body, any other <paramref name="fail"/> with the status.</summary>
    public void HttpPost(string url, string? str, IScriptFunction? success, IScriptFunction? fail)
    {
        StartCoroutine(_POST(url, new UTF8Encoding(false).GetBytes(str ?? string.Empty), success, fail));
    }

    /// <summary>Builds a frame: 16-bit length (payload + 2), 16-bit protocol id, payload; both big-endian, both reduced to 16 bits.</summary>
    internal static byte[] GetPackBytes(int protoId, byte[] payload)
    {
        int n = payload.Length;
        var frame = new byte[n + 4];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(n + 2));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)protoId);
        Buffer.BlockCopy(payload, 0, frame, 4, n);
        return frame;
    }

    /// <summary>Swaps the two bytes of a 16-bit value: a big-endian wire value read little-endian becomes its number.</summary>
    internal static ushort TransNumtoBigEndian(ushort value) => (ushort)((value >> 8) | (value << 8));

    /// <summary>The GET task: waits for the request without blocking the frame, then calls one callback.</summary>
    [LuaHide]

    internal IEnumerator WebRequest(EngineWebRequest webRequest, IScriptFunction? success, IScriptFunction? fail)
    {
        requestsInFlight.Add(webRequest.Send());
        yield return webRequest;
        requestsInFlight.Remove(webRequest);
        if (webRequest.IsHttpError || webRequest.IsNetworkError)
        {
            Call(fail, "fail", webRequest.Url, webRequest.Error ?? string.Empty);
        }
        else
        {
            Call(success, "success", webRequest.Url, webRequest.Text);
        }
    }

    /// <summary>The POST task: status 200 is the only success; every outcome is logged.</summary>
    [LuaHide]

    internal IEnumerator _POST(string url, byte[] postBytes, IScriptFunction? success, IScriptFunction? fail)
    {
        var request = new EngineWebRequest(url, "POST") { UploadData = postBytes, Limits = HttpLimits };
        request.SetRequestHeader("Content-Type", POST_CONTENT_TYPE);
        requestsInFlight.Add(request.Send());
        yield return request;
        requestsInFlight.Remove(request);
        long code = request.ResponseCode;
        if (code != 200)
        {
            Log.Info(code.ToString(CultureInfo.InvariantCulture));
            if (fail is { IsAlive: true })
            {
                fail.Call(code);
            }
        }
        else
        {
            var text = request.Text;
            Log.Info(text);
            if (success is { IsAlive: true })
            {
                success.Call(text);
            }
        }
    }

    /// <summary>Queues one event: into the pass in progress when the handler caused it, else into the incoming queue.</summary>
    internal void AddEvent(EventArg arg)
    {
        int registration = Volatile.Read(ref registrations);
        var list = eventList;
        if (list == null)
        {
            // Nothing registered a handler yet: there is no queue to add to and nobody to tell.
            Log.Warning($"[NetworkManager] event {arg.eventName} dropped: registerHandler has not been called");
            return;
        }

        if (deliveringThread == Environment.CurrentManagedThreadId)
        {
            // Caused by the handler during a pass: delivered in that same pass.
            lock (list)
            {
                list.Add(arg);
                Interlocked.Add(ref pendingPayloadBytes, arg.buffer.Length);
            }

            return;
        }

        lock (incomingLock)
        {
            if (registration != registrations)
            {
                // The handler registered anew since this event was made: it belongs to the dropped queue.
                return;
            }

            incoming.Add(arg);
            incomingCount = incoming.Count;
            Interlocked.Add(ref pendingPayloadBytes, arg.buffer.Length);
        }
    }

    // One short lock for all the frames of a read; while the delivery keeps up, the read's queue simply
    // becomes the incoming one.
    private void EnqueueBatch(int registration)
    {
        var batch = batchBuffer;
        if (batch.Count == 0)
        {
            return;
        }

        if (eventList == null)
        {
            Log.Warning($"[NetworkManager] {batch.Count} events dropped: registerHandler has not been called");
            batch.Clear();
            return;
        }

        lock (incomingLock)
        {
            if (registration != registrations)
            {
                batch.Clear();
                return;
            }

            long bytes = batch.Bytes;
            if (incoming.Count == 0)
            {
                batchBuffer = incoming;
                incoming = batch;
            }
            else
            {
                incoming.MoveFrom(batch);
            }

            incomingCount = incoming.Count;
            Interlocked.Add(ref pendingPayloadBytes, bytes);
        }
    }

    // Start of a pass (main thread): what arrived since the last one goes behind what is still waiting, in
    // arrival order; when nothing is waiting the incoming queue simply becomes the event queue.
    private EventQueue TakeIncoming(EventQueue list)
    {
        if (incomingCount == 0)
        {
            return list;
        }

        lock (incomingLock)
        {
            if (list.Count == 0)
            {
                (incoming, list) = (list, incoming);
                eventList = list;
            }
            else
            {
                list.MoveFrom(incoming);
            }

            incomingCount = 0;
        }

        return list;
    }

    /// <summary>Appends received bytes to the receive stream and cuts out every whole frame, in order.</summary>
    /// <remarks>Frames are cut in place from the stream's own buffer: each costs its payload array and its event.</remarks>
    internal void OnReceive(byte[] bytes, int length)
    {
        // Only the read loop runs this (one read at a time); a malformed frame still queues the frames before it.
        int registration = Volatile.Read(ref registrations);
        try
        {
            CutFrames(bytes, length);
        }
        finally
        {
            EnqueueBatch(registration);
        }
    }

    // Frames are recognised where they lie: the receive stream only ever holds the start of a frame that a
    // later read completes, so bytes are copied into it only when a frame straddles reads.
    private void CutFrames(byte[] bytes, int length)
    {
        var batch = batchBuffer;
        int at = 0;
        while (memStream.Length > 0 && at < length)
        {
            int held = (int)memStream.Length;
            if (held < 2)
            {
                // The length field itself was split.
                memStream.Seek(0, SeekOrigin.End);
                memStream.Write(bytes, at, 1);
                at++;
                continue;
            }

            memStream.Position = 0;
            int total = 2 + TransNumtoBigEndian(reader.ReadUInt16());
            int take = Math.Min(total - held, length - at);
            memStream.Seek(0, SeekOrigin.End);
            memStream.Write(bytes, at, take);
            at += take;
            if (memStream.Length < total)
            {
                return;
            }

            var frame = memStream.GetBuffer().AsSpan(2, total - 2);
            memStream.SetLength(0);
            batch.Add(OnReceivedMessage(frame));
        }

        if (memStream.Length > 0)
        {
            // Every byte went to the frame still being completed.
            return;
        }

        at = CutWholeFrames(batch, bytes, at, length);

        // At least 3 bytes: a length field and a byte of what follows it, which completes a frame too short to
        // carry a protocol id.
        if (length - at > 2)
        {
            int messageLen = (bytes[at] << 8) | bytes[at + 1];
            if (length - at - 2 >= messageLen)
            {
                batch.Add(OnReceivedMessage(bytes.AsSpan(at + 2, messageLen)));
                at += 2 + messageLen;
            }
        }

        // Keep only the start of the next, incomplete frame.
        memStream.SetLength(0);
        memStream.Write(bytes, at, length - at);
    }

    // The frames that lie whole in bytes[at..length], each with its header read as one big-endian word; a
    // message becomes its payload array and an event written straight into the batch's reserved room.
    // Returns where the first frame not cut begins.
    private static int CutWholeFrames(EventQueue batch, byte[] bytes, int at, int length)
    {
        if (length - at < 4)
        {
            return at;
        }

        // Every frame takes at least 4 bytes, so this is room enough for all of them.
        var room = batch.Reserve(((length - at) >> 2) + 1);
        ref EventArg slot = ref MemoryMarshal.GetReference(room);
        ref byte source = ref MemoryMarshal.GetArrayDataReference(bytes);
        int cut = 0;
        long cutBytes = 0;
        try
        {
            while (length - at >= 4)
            {
                uint header = BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref source, at)));
                int messageLen = (int)(header >> 16);
                if (length - at - 2 < messageLen)
                {
                    break;
                }

                int protoId = (int)(header & 0xFFFF);
                EventArg e;
                if (protoId > 1 && messageLen >= 2)
                {
                    // Every byte of the array is written at once, so it need not be cleared first.
                    int n = messageLen - 2;
                    var payload = GC.AllocateUninitializedArray<byte>(n);
                    Unsafe.CopyBlockUnaligned(ref MemoryMarshal.GetArrayDataReference(payload), ref Unsafe.Add(ref source, at + 4), (uint)n);
                    e = new EventArg(EventKind.Message, protoId, payload);
                }
                else
                {
                    // A login or heartbeat reply, or a frame too short for its id (which raises).
                    e = OnReceivedMessage(bytes.AsSpan(at + 2, messageLen));
                }

                Unsafe.Add(ref slot, cut) = e;
                cut++;
                cutBytes += e.buffer.Length;
                at += 2 + messageLen;
            }
        }
        finally
        {
            batch.Commit(cut, cutBytes);
        }

        return at;
    }

    /// <summary>Recognises one frame body (protocol id and payload) as login reply, heartbeat reply or message.</summary>
    /// <returns>The event the frame becomes.</returns>
    /// <exception cref="InvalidDataException">The frame is too short for what its id says it is.</exception>
    internal static EventArg OnReceivedMessage(ReadOnlySpan<byte> f)
    {
        if (f.Length < 2)
        {
            throw new InvalidDataException($"a frame of length {f.Length} has no protocol id");
        }

        int protoId = (f[0] << 8) | f[1];
        var payload = f[2..];
        switch (protoId)
        {
            case 1:
                if (payload.Length < 4)
                {
                    throw new InvalidDataException($"a heartbeat reply needs 4 payload bytes, got {payload.Length}");
                }

                // The value is the big-endian number in the last 4 payload bytes.
                return new EventArg(EventKind.HeartBeat, BinaryPrimitives.ReadInt32BigEndian(payload[^4..]), [0]);
            case 0:
                if (payload.Length < 8)
                {
                    throw new InvalidDataException($"a login reply needs 8 payload bytes, got {payload.Length}");
                }

                // The scripts get the payload reversed; the user id is the big-endian number in its last 8 bytes.
                var p = payload.ToArray();
                Array.Reverse(p);
                return new EventArg(EventKind.Login, 0, p);
            default:
                // Every byte of the array is written at once, so it need not be cleared first.
                var bytes = GC.AllocateUninitializedArray<byte>(payload.Length);
                payload.CopyTo(bytes);
                return new EventArg(EventKind.Message, protoId, bytes);
        }
    }

    /// <summary>Bytes of the receive stream not yet consumed.</summary>
    internal long RemainingBytes() => memStream.Length - memStream.Position;

    /// <inheritdoc />
    protected override void Update()
    {
        var list = eventList;
        var h = handler;
        if (list == null || h == null || !h.IsAlive)
        {
            return;
        }

        if (list.Count == 0 && incomingCount == 0)
        {
            // Nothing waits: a frame with no events costs no lock.
            return;
        }

        list = TakeIncoming(list);

        // Held for the whole pass (re-entrant): the handler may queue events itself, and they come in this pass.
        lock (list)
        {
            deliveringThread = Environment.CurrentManagedThreadId;
            int i = 0;
            try
            {
                for (; i < list.Count; i++)
                {
                    if (!ReferenceEquals(eventList, list))
                    {
                        // The handler registered anew: what is left of the old list is dropped.
                        return;
                    }

                    if (!h.IsAlive)
                    {
                        // Released during the pass: the events not yet delivered wait for a live handler.
                        RemoveDelivered(list, i);
                        return;
                    }

                    var e = list[i];
                    h.Call(e.eventName, e.protoId, e.buffer, e.uid);
                }

                RemoveDelivered(list, list.Count);
                failingEvent = null;
            }
            catch
            {
                if (ReferenceEquals(eventList, list) && i < list.Count)
                {
                    OnHandlerFailed(list, i);
                }

                throw;
            }
            finally
            {
                deliveringThread = 0;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Interlocked.Increment(ref connectGeneration);
        Close();
        outStream = null;
        foreach (var request in requestsInFlight.ToArray())
        {
            try
            {
                request.Abort();
            }
            catch (Exception e)
            {
                // One request that cannot be stopped must not keep the others or the session's teardown alive.
                Log.Warning($"[NetworkManager] aborting {request.Url}: {e.Message}");
            }
        }

        requestsInFlight.Clear();

        // Under the receive lock: a read of the ended generation that is still cutting frames finishes first.
        lock (receiveLock)
        {
            reader.Dispose();
            memStream.Dispose();
        }
    }

    private static void Call(IScriptFunction? function, string role, string url, string argument)
    {
        if (function == null)
        {
            // Nothing to call the outcome into: the script passed nil for the callback this outcome needs.
            Log.Error($"HttpGet {url}: no {role} callback for the outcome: {argument}");
            return;
        }

        if (function.IsAlive)
        {
            function.Call(argument);
        }
    }

    private static void CloseSocket(TcpClient socket)
    {
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            Log.Warning("[NetworkManager] closing the socket: " + e.Message);
        }
    }

    private static string Describe(int? protoId) =>
        protoId.HasValue ? protoId.Value.ToString(CultureInfo.InvariantCulture) : "none";

    // Events before the failing one were delivered and go; the failing one stays at the head to be retried
    // next frame, until it has failed once more than the retries allow.
    private void OnHandlerFailed(EventQueue list, int failedAt)
    {
        var bad = list[failedAt];
        RemoveDelivered(list, failedAt);
        if (ReferenceEquals(failingEvent, bad.buffer))
        {
            failingEventAttempts++;
        }
        else
        {
            failingEvent = bad.buffer;
            failingEventAttempts = 1;
        }

        if (failingEventAttempts > MaxDeliveryRetries)
        {
            RemoveDelivered(list, 1);
            failingEvent = null;
            Log.Error($"[NetworkManager] dropped the {bad.eventName} event with id {Describe(bad.protoId)}: the handler failed on it {failingEventAttempts} times");
        }
    }

    private void RemoveDelivered(EventQueue list, int count)
    {
        long bytes = list.RemoveFirst(count);
        if (Interlocked.Add(ref pendingPayloadBytes, -bytes) <= MaxPendingBytes)
        {
            Interlocked.Exchange(ref drainWaiter, null)?.TrySetResult();
        }
    }

    private bool IsCurrent(Link link) => link.Generation == Volatile.Read(ref connectGeneration);

    private void WriteMessage(byte[] message)
    {
        byte[] bytes;
        using (var ms = new MemoryStream())
        {
            ms.Write(message, 0, message.Length);
            bytes = ms.ToArray();
        }

        var c = client;
        var stream = outStream;
        if (c != null && c.Connected && stream != null)
        {
            try
            {
                stream.BeginWrite(bytes, 0, bytes.Length, OnWrite, stream);
            }
            catch (Exception e)
            {
                Log.Error("OnWrite--->>>" + e.Message);
            }
        }
        else
        {
            AddEvent(EventArg.Connection(EventKind.ConnectClose));
        }
    }

    // A connect that has not completed in time is given up: the socket closes and the scripts get "connect_fail".
    private async Task GiveUpConnectAfter(Link link, TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero || timeout == Timeout.InfiniteTimeSpan)
        {
            return;
        }

        try
        {
            await Task.Delay(timeout, link.Connected.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (IsCurrent(link) && link.TryReportEnd())
        {
            Interlocked.CompareExchange(ref client, null, link.Client);
            loggedIn = false;
            AddEvent(EventArg.Connection(EventKind.ConnectFail));
            Log.Error($"ConnectServer Fail: no connection after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }

        CloseSocket(link.Client);
    }

    private void OnConnect(IAsyncResult ar)
    {
        var link = (Link)ar.AsyncState!;
        try
        {
            link.Client.EndConnect(ar);
        }
        catch (Exception e)
        {
            link.Connected.Cancel();

            // Refused, unreachable, timed out or closed by the scripts while connecting: a still-current
            // attempt reports it once (the time-out may have reported it already).
            if (IsCurrent(link) && link.TryReportEnd())
            {
                Interlocked.CompareExchange(ref client, null, link.Client);
                loggedIn = false;
                AddEvent(EventArg.Connection(EventKind.ConnectFail));
                Log.Error("ConnectServer Fail: " + e.Message);
            }

            CloseSocket(link.Client);
            return;
        }

        try
        {
            lock (receiveLock)
            {
                if (!IsCurrent(link) || !ReferenceEquals(Volatile.Read(ref client), link.Client))
                {
                    // Closed or superseded while connecting: this socket belongs to no session.
                    CloseSocket(link.Client);
                    return;
                }

                link.Connected.Cancel();

                // Bytes left over from an ended connection are not the start of this one's frames.
                memStream.SetLength(0);
                readLoopEnded = false;
                var stream = link.Client.GetStream();
                link.Stream = stream;
                outStream = stream;

                // Queued before the first read starts: a read that completes at once must not put messages ahead of it.
                AddEvent(EventArg.Connection(EventKind.ConnectSuccess));
            }

            _ = ReadLoop(link);
        }
        catch (Exception e)
        {
            Disconnect(link, e.Message);
        }
    }

    // One read outstanding at a time, in a loop: a read that completes at once continues the loop instead of
    // starting the next read from inside its own completion, so no peer can make the stack grow.
    private async Task ReadLoop(Link link)
    {
        var stream = link.Stream!;
        try
        {
            while (true)
            {
                // Only the n bytes a read reports are ever looked at, so the buffer is not cleared between reads.
                ValueTask<int> read;
                lock (stream)
                {
                    read = stream.ReadAsync(byteBuffer.AsMemory(0, MAX_READ));
                }

                int n = await read.ConfigureAwait(false);
                if (!OnRead(link, n))
                {
                    return;
                }

                while (Volatile.Read(ref pendingPayloadBytes) > MaxPendingBytes && IsCurrent(link))
                {
                    var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    Volatile.Write(ref drainWaiter, waiter);
                    if (Volatile.Read(ref pendingPayloadBytes) > MaxPendingBytes)
                    {
                        // Bounded wait: a released handler or a closed session must not leave the loop asleep for good.
                        await waiter.Task.WaitAsync(TimeSpan.FromMilliseconds(100)).ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
                    }
                }
            }
        }
        catch (Exception e)
        {
            // A read failed by a Close on the main thread may resume right inside that Close: the end is
            // reported from a worker, as every completion is, never in the middle of the caller.
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Manager.Disconnect(s.Link, s.Message), (Manager: this, Link: link, Message: e.Message), preferLocal: false);
        }
    }

    // One completed read: false when the loop ends (end of stream, or the connection was superseded).
    private bool OnRead(Link link, int n)
    {
        if (n < 1)
        {
            if (IsCurrent(link))
            {
                readLoopEnded = true;
                Disconnect(link, "end of stream");
            }

            return false;
        }

        lock (receiveLock)
        {
            if (!IsCurrent(link))
            {
                return false;
            }

            // Written by the read loop only, under the receive lock: a plain store is enough, no locked add.
            Volatile.Write(ref readCount, readCount + 1);
            try
            {
                OnReceive(byteBuffer, n);
            }
            finally
            {
                Volatile.Write(ref receivedBytes, receivedBytes + n);
            }
        }

        return true;
    }

    private static void OnWrite(IAsyncResult ar)
    {
        try
        {
            ((NetworkStream)ar.AsyncState!).EndWrite(ar);
        }
        catch (Exception e)
        {
            Log.Error("OnWrite--->>>" + e.Message);
        }
    }

    // OnDisconnected for a worker thread's own connection: it may close only that socket, never a newer one,
    // and a connection reports its end once, however many of its operations fail.
    private void Disconnect(Link link, string message)
    {
        if (!IsCurrent(link) || !link.TryReportEnd())
        {
            return;
        }

        if (Interlocked.CompareExchange(ref client, null, link.Client) == link.Client)
        {
            CloseSocket(link.Client);
        }

        loggedIn = false;
        AddEvent(EventArg.Connection(EventKind.ConnectClose));
        Log.Info("Connection was closed by the server:>" + message);
    }

    private sealed class Link
    {
        private int endReported;

        public Link(TcpClient client, int generation)
        {
            Client = client;
            Generation = generation;
        }

        public TcpClient Client { get; }

        public int Generation { get; }

        /// <summary>Cancelled when the connect completes, which stops the connect time-out.</summary>
        public CancellationTokenSource Connected { get; } = new();

        public NetworkStream? Stream { get; set; }

        /// <summary>True for the first caller only: the connection's end is reported once.</summary>
        public bool TryReportEnd() => Interlocked.Exchange(ref endReported, 1) == 0;
    }
}
