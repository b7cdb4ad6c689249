using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Rookery.Engine.Networking;

/// <summary>
/// Runs HTTP requests under <see cref="WebLimits"/> on any thread: a bounded connect, an idle timer re-armed by
/// every byte received, and a body read piece by piece, into memory under a cap or straight into a file
/// (continued with a range request when asked). Nothing is allocated by a length the server declares.
/// </summary>
public static class HttpTransfer
{
    /// <summary>Error text of a request whose peer stayed silent past the idle timeout.</summary>
    public const string IdleTimeoutError = "Request timeout: no data received";

    /// <summary>Error text of a connection not made within the connect timeout.</summary>
    public const string ConnectTimeoutError = "Request timeout: connection not established";

    private const int ChunkBytes = 64 * 1024;

    // An error answer's body is only kept for its message; past this it is dropped.
    private const int ErrorBodyBytes = 64 * 1024;

    private static readonly HttpRequestOptionsKey<Watchdog> WatchdogKey = new("rookery.watchdog");

    // One client for the process: its handler pools connections per host, so repeated requests reuse sockets.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sends <paramref name="message"/> and reads its answer; never throws for network or HTTP failures.</summary>
    /// <param name="message">The request; disposed here.</param>
    /// <param name="limits">Timeouts and the body cap (for a file: its whole length, resumed part included).</param>
    /// <param name="file">Where a successful body goes, or null to buffer it.</param>
    /// <param name="resumeFrom">For a file: bytes already in it to keep, asked for the rest with a range request.</param>
    /// <param name="received">Called with the body bytes received so far (from the transfer's thread).</param>
    /// <param name="token">Cancels the transfer (reported as <paramref name="cancelledError"/>).</param>
    /// <param name="cancelledError">Error text when <paramref name="token"/> stopped it.</param>
    /// <param name="bodyHash">For a file: fed every body byte written (after the kept part when resumed), so the caller need not read the file again.</param>
    public static async Task<HttpOutcome> SendAsync(HttpRequestMessage message, WebLimits limits, string? file, long resumeFrom, Action<long>? received, CancellationToken token, string cancelledError = "Request aborted", System.Security.Cryptography.IncrementalHash? bodyHash = null)
    {
        using (message)
        using (var watchdog = new Watchdog(limits))
        using (var linked = CancellationTokenSource.CreateLinkedTokenSource(token, watchdog.Token))
        {
            message.Options.Set(WatchdogKey, watchdog);
            if (file != null && resumeFrom > 0)
            {
                message.Headers.Range = new RangeHeaderValue(resumeFrom, null);
            }

            watchdog.Arm(limits.IdleTimeout);
            try
            {
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
                watchdog.Arm(limits.IdleTimeout);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                Collect(headers, response.Headers);
                Collect(headers, response.Content.Headers);
                int code = (int)response.StatusCode;
                if (code >= 400)
                {
                    var errorBody = await ReadToMemoryAsync(response.Content, ErrorBodyBytes, truncate: true, watchdog, received, linked.Token).ConfigureAwait(false);
                    return new HttpOutcome(code, errorBody, headers, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), false);
                }

                if (file == null)
                {
                    var body = await ReadToMemoryAsync(response.Content, limits.MaxBodyBytes, truncate: false, watchdog, received, linked.Token).ConfigureAwait(false);
                    return new HttpOutcome(code, body, headers, null, false);
                }

                var (length, resumed) = await ReadToFileAsync(response, file, resumeFrom, limits.MaxBodyBytes, watchdog, received, bodyHash, linked.Token).ConfigureAwait(false);
                return new HttpOutcome(code, Array.Empty<byte>(), headers, null, false, length, resumed);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return Failed(cancelledError, file);
            }
            catch (Exception) when (watchdog.ConnectTimedOut)
            {
                return Failed(ConnectTimeoutError, file);
            }
            catch (OperationCanceledException) when (watchdog.Token.IsCancellationRequested)
            {
                return Failed(IdleTimeoutError, file);
            }
            catch (BodyTooLargeException e)
            {
                return Failed(e.Message, file) with { TooLarge = true };
            }
            catch (Exception e) when (e is HttpRequestException or IOException or SocketException or InvalidOperationException or OperationCanceledException)
            {
                return Failed(NetworkErrorText(e), file);
            }
        }
    }

    private static HttpOutcome Failed(string error, string? file)
    {
        long length = 0;
        try
        {
            length = file != null && File.Exists(file) ? new FileInfo(file).Length : 0;
        }
        catch (IOException)
        {
        }

        return new HttpOutcome(0, Array.Empty<byte>(), null, error, true, length);
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        context.InitialRequestMessage.Options.TryGetValue(WatchdogKey, out var watchdog);
        var limit = watchdog?.Limits.ConnectTimeout ?? WebLimits.Default.ConnectTimeout;

        // The connect has a timer of its own; the silence timer starts once the connection stands.
        watchdog?.Arm(Timeout.InfiniteTimeSpan);
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (limit > TimeSpan.Zero)
        {
            connect.CancelAfter(limit);
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connect.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            if (watchdog != null)
            {
                watchdog.ConnectTimedOut = true;
            }

            throw new TimeoutException(ConnectTimeoutError);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        watchdog?.Arm(watchdog.Limits.IdleTimeout);
        return new NetworkStream(socket, ownsSocket: true);
    }

    private static async Task<byte[]> ReadToMemoryAsync(HttpContent content, long cap, bool truncate, Watchdog watchdog, Action<long>? received, CancellationToken token)
    {
        if (!truncate && cap > 0 && content.Headers.ContentLength > cap)
        {
            throw new BodyTooLargeException($"the response declares {content.Headers.ContentLength} bytes, more than the {cap} bytes accepted");
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var into = new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            while (true)
            {
                watchdog.Arm(watchdog.Limits.IdleTimeout);
                int n = await stream.ReadAsync(buffer.AsMemory(0, ChunkBytes), token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (cap > 0 && into.Length + n > cap)
                {
                    if (truncate)
                    {
                        into.Write(buffer, 0, (int)(cap - into.Length));
                        break;
                    }

                    throw new BodyTooLargeException($"the response is longer than the {cap} bytes accepted");
                }

                into.Write(buffer, 0, n);
                received?.Invoke(into.Length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return into.ToArray();
    }

    private static async Task<(long Length, bool Resumed)> ReadToFileAsync(HttpResponseMessage response, string file, long resumeFrom, long cap, Watchdog watchdog, Action<long>? received, System.Security.Cryptography.IncrementalHash? bodyHash, CancellationToken token)
    {
        // Only a 206 that continues exactly where the file ends is appended; anything else starts the file over.
        var range = response.Content.Headers.ContentRange;
        bool resumed = resumeFrom > 0 && response.StatusCode == HttpStatusCode.PartialContent && range is { From: { } from } && from == resumeFrom;
        if (response.StatusCode == HttpStatusCode.PartialContent && !resumed)
        {
            throw new IOException($"the server answered a range the request did not ask for ({range})");
        }

        long start = resumed ? resumeFrom : 0;
        if (cap > 0 && response.Content.Headers.ContentLength is { } declared && start + declared > cap)
        {
            throw new BodyTooLargeException($"the response declares {start + declared} bytes, more than the {cap} bytes accepted");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // A body from the start goes to a new file: truncating an old one in place makes some file systems
        // (ext4's replace-by-truncate heuristic) write it out on close, which costs more than the download.
        // Plain writes: they land in the page cache at once, and this runs on a pool thread already.
        if (start == 0)
        {
            File.Delete(file);
        }

        using var output = File.OpenHandle(file, start == 0 ? FileMode.CreateNew : FileMode.Open, FileAccess.Write, FileShare.Read);
        if (start > 0 && RandomAccess.GetLength(output) != start)
        {
            RandomAccess.SetLength(output, start);
        }

        long length = start;
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            while (true)
            {
                watchdog.Arm(watchdog.Limits.IdleTimeout);
                int n = await stream.ReadAsync(buffer.AsMemory(0, ChunkBytes), token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (cap > 0 && length + n > cap)
                {
                    throw new BodyTooLargeException($"the response is longer than the {cap} bytes accepted");
                }

                RandomAccess.Write(output, buffer.AsSpan(0, n), length);
                bodyHash?.AppendData(buffer, 0, n);
                length += n;
                received?.Invoke(length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return (length, resumed);
    }

    private static string NetworkErrorText(Exception e)
    {
        // The innermost message names the cause ("Connection refused"); the outer one only the request.
        var inner = e;
        while (inner.InnerException != null)
        {
            inner = inner.InnerException;
        }

        return inner == e || e.Message.Contains(inner.Message, StringComparison.Ordinal) ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private static void Collect(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers)
        {
            into[name] = string.Join(", ", values);
        }
    }

    // The silence timer of one request: re-armed by each step that received something.
    private sealed class Watchdog(WebLimits limits) : IDisposable
    {
        private readonly CancellationTokenSource _idle = new();

        public WebLimits Limits { get; } = limits;

        public CancellationToken Token => _idle.Token;

        public volatile bool ConnectTimedOut;

        public void Arm(TimeSpan timeout)
        {
            try
            {
                _idle.CancelAfter(timeout > TimeSpan.Zero ? timeout : Timeout.InfiniteTimeSpan);
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose() => _idle.Dispose();
    }

    private sealed class BodyTooLargeException(string message) : Exception(message);
}
