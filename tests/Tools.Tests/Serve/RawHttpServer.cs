/*
 * Serves a folder over hand-written HTTP/1.1 and breaks the protocol on purpose for paths that
 * have a rule. AcceptAsync takes connections in one loop and gives each its own ServeAsync task,
 * which reads request heads in turn, records them and lets AnswerAsync reply until a reply asks
 * for the connection to be closed. Rules and the request log are concurrent collections, because
 * tests use them while connections are being served. Start has to run before BaseUrl is used, and
 * DisposeAsync cancels the token that ends the deliberate stalls.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rookery.Tools.Tests.Serve;

/// <summary>How <see cref="RawHttpServer"/> misbehaves for one path.</summary>
public enum Misbehaviour
{
    /// <summary>Reads the request and never answers.</summary>
    Stall,

    /// <summary>Sends the head and <c>Bytes</c> of the body, then goes silent with the connection open.</summary>
    StallMidBody,

    /// <summary>Sends the head (full length) and <c>Bytes</c> of the body, then closes the connection.</summary>
    CutMidBody,

    /// <summary>Declares <c>Bytes</c> as Content-Length and sends the file, then closes.</summary>
    LyingLength,

    /// <summary>Answers a chunked body of <c>Bytes</c> filler bytes.</summary>
    ChunkedFiller,

    /// <summary>Answers a range request with the whole file and status 200.</summary>
    IgnoreRange,

    /// <summary>Sends the file in 20 equal pieces spread over <c>Bytes</c> milliseconds.</summary>
    Trickle,
}

/// <summary>
/// A small HTTP/1.1 file server on a loopback socket for faults a well-behaved server never shows: silence,
/// cut bodies, lying lengths, endless chunked bodies. Other paths are served from a folder, with "bytes=N-" ranges
/// and the configuration service form "X?platform=NAME".
/// </summary>
internal sealed class RawHttpServer : IAsyncDisposable
{
    private readonly string _root;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by the unescaped path without its query. Left is the number of requests the rule still
    /// applies to, negative for no limit.
    /// </summary>
    private readonly ConcurrentDictionary<string, (Misbehaviour What, long Bytes, int Left)> _rules = new();
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Every accepted client is added here and stays until disposal, so that DisposeAsync can close
    /// connections whose task is blocked in a read. Guarded by locking the list itself.
    /// </summary>
    private readonly List<TcpClient> _open = new();
    private Task? _accepting;

    public RawHttpServer(string root) => _root = root;

    /// <summary>
    /// The listener is created with port 0, and the system assigns the real port in Start; read
    /// earlier, this would give a URL with port 0.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Each request as "PATH RANGE" (RANGE empty when none), in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToList();

    public void Start()
    {
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>Makes <paramref name="path"/> misbehave for the next <paramref name="count"/> requests (-1: always).</summary>
    public void Rule(string path, Misbehaviour what, long bytes = 0, int count = -1) => _rules[path] = (what, bytes, count);

    /// <summary>
    /// The token is cancelled first, which ends the accept loop and the endless delays; closing the
    /// clients then makes pending reads fail. The accept loop is awaited before the token source is
    /// disposed, because it still checks that token.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var c in _open)
            {
                c.Dispose();
            }
        }

        if (_accepting != null)
        {
            await _accepting.ConfigureAwait(false);
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (_open)
            {
                _open.Add(client);
            }

            // Not awaited, so a stalled or trickling connection does not hold up the next accept.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            // One connection carries several requests for as long as AnswerAsync returns true, so
            // a client may reuse it.
            while (!_stop.IsCancellationRequested)
            {
                var head = await ReadHeadAsync(stream).ConfigureAwait(false);
                if (head == null)
                {
                    break;
                }

                var lines = head.Split("\r\n");
                // "GET /X?platform=NAME HTTP/1.1" splits into path "/X" and query "platform=NAME".
                // The platform counts only when it is the first thing in the query.
                var target = lines[0].Split(' ')[1].Split('?');
                var path = Uri.UnescapeDataString(target[0]);
                var platform = target.Length > 1 && target[1].StartsWith("platform=", StringComparison.Ordinal) ? target[1]["platform=".Length..] : null;
                var range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim() ?? string.Empty;
                // Queued before the answer starts, so a request that is stalled or cut still shows
                // up in Requests. Without a range the entry ends in a space.
                _requests.Enqueue(path + " " + range);
                if (!await AnswerAsync(stream, path, platform, range).ConfigureAwait(false))
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    // False when the connection is to be closed.
    private async Task<bool> AnswerAsync(NetworkStream stream, string path, string? platform, string range)
    {
        // The configuration service form: /X?platform=NAME answers X/NAME.json.
        var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/') + (platform != null ? "/" + platform + ".json" : string.Empty)));
        // Null leads to the 404 below, unless a rule answers first. The rules that send part of a
        // body need an existing file, and for StallMidBody and CutMidBody Bytes must not exceed
        // its length.
        byte[]? content = file.StartsWith(_root, StringComparison.Ordinal) && File.Exists(file) ? await File.ReadAllBytesAsync(file).ConfigureAwait(false) : null;
        // Taking the rule uses up one of its counted requests, whether or not the file exists.
        var rule = TakeRule(path);
        if (rule is { } r)
        {
            switch (r.What)
            {
                case Misbehaviour.Stall:
                    // Ends only through cancellation in DisposeAsync, as an
                    // OperationCanceledException that ServeAsync swallows before closing the
                    // client.
                    await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                    return false;
                case Misbehaviour.StallMidBody:
                    await WriteHeadAsync(stream, 200, content!.Length, null).ConfigureAwait(false);
                    await stream.WriteAsync(content.AsMemory(0, (int)r.Bytes)).ConfigureAwait(false);
                    await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                    return false;
                case Misbehaviour.CutMidBody:
                    await WriteHeadAsync(stream, 200, content!.Length, null).ConfigureAwait(false);
                    await stream.WriteAsync(content.AsMemory(0, (int)r.Bytes)).ConfigureAwait(false);
                    // The head promised the full length, so closing here leaves the client short
                    // of the remaining bytes.
                    return false;
                case Misbehaviour.LyingLength:
                    await WriteHeadAsync(stream, 200, r.Bytes, null).ConfigureAwait(false);
                    await stream.WriteAsync(content ?? Array.Empty<byte>()).ConfigureAwait(false);
                    return false;
                case Misbehaviour.ChunkedFiller:
                    await ChunkedFillerAsync(stream, r.Bytes).ConfigureAwait(false);
                    return true;
                case Misbehaviour.IgnoreRange:
                    // Leaves the switch rather than answering, so the ordinary path below sends
                    // the whole file with status 200.
                    range = string.Empty;
                    break;
                case Misbehaviour.Trickle:
                    await WriteHeadAsync(stream, 200, content!.Length, null).ConfigureAwait(false);
                    // Rounds up, so there are at most 20 pieces. 100 bytes give 20 pieces of 5,
                    // while 18 bytes give 18 pieces of 1; with Bytes at 300 each piece waits 15
                    // ms, so those 18 bytes take about 270 ms. An empty file gives a piece of 0,
                    // but the loop is not entered.
                    int piece = (content.Length + 19) / 20;
                    for (int at = 0; at < content.Length; at += piece)
                    {
                        await Task.Delay((int)(r.Bytes / 20), _stop.Token).ConfigureAwait(false);
                        await stream.WriteAsync(content.AsMemory(at, Math.Min(piece, content.Length - at))).ConfigureAwait(false);
                    }

                    return true;
            }
        }

        if (content == null)
        {
            var text = Encoding.ASCII.GetBytes("not found\n");
            await WriteHeadAsync(stream, 404, text.Length, null).ConfigureAwait(false);
            await stream.WriteAsync(text).ConfigureAwait(false);
            return true;
        }

        // Only the open form "bytes=N-" counts. "bytes=400-" on a 1000-byte file answers 206 with
        // 600 bytes and "bytes 400-999/1000". A closed range, an unreadable number, or a start at
        // or past the end falls back to 0, which means the whole file with status 200.
        long from = range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range.AsSpan(6, range.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < content.Length ? n : 0;
        await WriteHeadAsync(stream, from > 0 ? 206 : 200, content.Length - from, from > 0 ? $"bytes {from}-{content.Length - 1}/{content.Length}" : null).ConfigureAwait(false);
        await stream.WriteAsync(content.AsMemory((int)from)).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Finds the rule for a path and counts it down without a lock. Two connections may ask at
    /// once, so the removal or update succeeds only if the stored value is still the one just read;
    /// the loser loops and reads again. A count of 2 is thus stored as 1 after the first request
    /// and removed by the second.
    /// </summary>
    private (Misbehaviour What, long Bytes, int Left)? TakeRule(string path)
    {
        while (_rules.TryGetValue(path, out var rule))
        {
            if (rule.Left < 0)
            {
                return rule;
            }

            bool taken = rule.Left == 1 ? _rules.TryRemove(new KeyValuePair<string, (Misbehaviour, long, int)>(path, rule)) : _rules.TryUpdate(path, rule with { Left = rule.Left - 1 }, rule);
            if (taken)
            {
                return rule;
            }
        }

        return null;
    }

    private static async Task ChunkedFillerAsync(NetworkStream stream, long total)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n")).ConfigureAwait(false);
        var line = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("lua/x.lua|t|1\r\n", 4096)));
        var size = Encoding.ASCII.GetBytes(line.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
        // A chunk is 4096 lines of 15 bytes, 61440 in all, announced in hexadecimal as "f000".
        // Only whole chunks are sent, so a total of 100000 produces two of them, 122880 bytes; the
        // zero-size chunk after the loop ends the body and keeps the connection usable.
        for (long sent = 0; sent < total; sent += line.Length)
        {
            await stream.WriteAsync(size).ConfigureAwait(false);
            await stream.WriteAsync(line).ConfigureAwait(false);
            await stream.WriteAsync("\r\n"u8.ToArray()).ConfigureAwait(false);
        }

        await stream.WriteAsync("0\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
    }

    private static Task WriteHeadAsync(NetworkStream stream, int status, long length, string? contentRange)
    {
        var reason = status switch { 200 => "OK", 206 => "Partial Content", _ => "Not Found" };
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\nAccept-Ranges: bytes\r\n"
            + (contentRange != null ? $"Content-Range: {contentRange}\r\n" : string.Empty) + "\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head)).AsTask();
    }

    /// <summary>
    /// Returns the head including its closing blank line, or null when the client closes first or
    /// the head passes 16384 characters. Reading one byte at a time leaves whatever follows the
    /// head in the stream for the next call; a request body is not read.
    /// </summary>
    private static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var b = new StringBuilder();
        var one = new byte[1];
        while (!b.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0)
            {
                return null;
            }

            b.Append((char)one[0]);
            if (b.Length > 16384)
            {
                return null;
            }
        }

        return b.ToString();
    }
}
