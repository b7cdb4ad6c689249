using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Rookery.Engine.Scheduling;

namespace Rookery.Engine.Networking;

/// <summary>
/// One HTTP request with a buffered response, sent on a background task and finished on the main thread.
/// A task can <c>yield return</c> it; without a waiter it still finishes at the end of a frame.
/// </summary>
/// <remarks>
/// Completion is observed on the main thread only (by a waiting task's poll, the frame-end hook or
/// <see cref="Poll"/>), so <see cref="AsyncOperation.IsDone"/>, the response fields and
/// <see cref="AsyncOperation.Completed"/> never change under a script's feet.
/// </remarks>
public sealed class WebRequest : AsyncOperation, IYieldInstruction, IDisposable
{
    /// <summary>Error text of a request stopped by <see cref="Abort"/>.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>Error text of a request that ran past <see cref="TimeoutSeconds"/>.</summary>
    public const string TimeoutError = "Request timeout";

    // One client for the process: its handler pools connections per host, so repeated requests reuse sockets.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();

    // Abort (main thread) and the end of the background task (a worker) race for the token source:
    // cancelling after it was disposed must never happen, so both go through this lock.
    private readonly object _cancelLock = new();
    private bool _cancelDisposed;
    private Task<Outcome>? _task;
    private World? _hookedWorld;
    private byte[] _body = Array.Empty<byte>();
    private string? _text;
    private Dictionary<string, string>? _responseHeaders;
    private bool _aborted;

    /// <summary>Makes an unsent request of any method.</summary>
    public WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    /// <summary>The address requested.</summary>
    public string Url { get; }

    /// <summary>The HTTP method ("GET", "POST", ...).</summary>
    public string Method { get; }

    /// <summary>Bytes sent as the request body, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Seconds before the request is given up as a network error; 0 (the default) waits forever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>True once <see cref="Send"/> has been called.</summary>
    public bool IsSent => _task != null;

    /// <summary>The response status code; 0 while none was received.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>True when no response was received (unreachable, refused, timed out, aborted).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>True when the response status was 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>What went wrong, or null after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>The buffered response body (empty until done or when there was none).</summary>
    public byte[] Bytes => _body;

    /// <summary>The response body decoded as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeText(_body);

    /// <summary>A GET request for <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST request carrying <paramref name="body"/>, with a Content-Type header when given.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null)
    {
        var request = new WebRequest(url, "POST") { UploadData = body };
        if (contentType != null)
        {
            request.SetRequestHeader("Content-Type", contentType);
        }

        return request;
    }

    /// <summary>Sets a request header; the value is sent exactly as given. Only before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsSent)
        {
            throw new InvalidOperationException("headers cannot change after the request was sent");
        }

        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>A response header's value (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request in the background and returns it, so that a task can wait on it.</summary>
    public WebRequest Send()
    {
        if (IsSent)
        {
            throw new InvalidOperationException("a request is sent once");
        }

        if (TimeoutSeconds > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }

        var message = BuildMessage();
        _task = Task.Run(() => RunAsync(message, _cancel.Token));

        // The token source lives as long as the request's task may use it.
        _task.ContinueWith(static (_, self) => ((WebRequest)self!).DisposeCancel(), this, TaskScheduler.Default);
        if (World.HasCurrent)
        {
            _hookedWorld = World.Current;
            _hookedWorld.FrameEnded += OnFrameEnded;
        }

        return this;
    }

    /// <summary>Stops a request in flight; it finishes as a network error with <see cref="AbortedError"/>.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        _aborted = true;
        if (_task != null)
        {
            lock (_cancelLock)
            {
                if (!_cancelDisposed)
                {
                    _cancel.Cancel();
                }
            }
        }

        // Finished at once: whatever the background task still reports is ignored.
        Complete(new Outcome(0, Array.Empty<byte>(), null, AbortedError, true));
    }

    /// <summary>Finishes the request on the calling (main) thread if its background task has ended; true when done.</summary>
    public bool Poll()
    {
        if (!IsDone && _task is { IsCompleted: true } task)
        {
            // The task catches everything, so a completed task always has an outcome.
            Complete(task.IsCompletedSuccessfully
                ? task.GetAwaiter().GetResult()
                : new Outcome(0, Array.Empty<byte>(), null, task.Exception?.GetBaseException().Message ?? "request failed", true));
        }

        return IsDone;
    }

    /// <inheritdoc />
    bool IYieldInstruction.KeepWaiting => !Poll();

    /// <inheritdoc />
    public void Dispose()
    {
        if (!IsDone)
        {
            Abort();
        }

        if (_task == null)
        {
            DisposeCancel();
        }
    }

    private void DisposeCancel()
    {
        lock (_cancelLock)
        {
            if (!_cancelDisposed)
            {
                _cancelDisposed = true;
                _cancel.Dispose();
            }
        }
    }

    private static string DecodeText(byte[] body)
    {
        ReadOnlySpan<byte> span = body;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (UploadData != null)
        {
            message.Content = new ByteArrayContent(UploadData);
        }

        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content headers (Content-Type, ...) belong to the body; a bodyless request gets an empty one.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    private async Task<Outcome> RunAsync(HttpRequestMessage message, CancellationToken token)
    {
        using (message)
        {
            try
            {
                using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                var body = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                Collect(headers, response.Headers);
                Collect(headers, response.Content.Headers);
                int code = (int)response.StatusCode;
                string? error = code >= 400 ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd() : null;
                return new Outcome(code, body, headers, error, false);
            }
            catch (OperationCanceledException)
            {
                return new Outcome(0, Array.Empty<byte>(), null, _aborted ? AbortedError : TimeoutError, true);
            }
            catch (Exception e)
            {
                return new Outcome(0, Array.Empty<byte>(), null, NetworkErrorText(e), true);
            }
        }
    }

    // A body of known length is read straight into one array of that size: no growing buffer, no second copy.
    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is not { } length || length > Array.MaxLength)
        {
            return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        }

        var body = new byte[length];
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        int read = 0;
        while (read < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new IOException($"the response ended after {read} of {body.Length} bytes");
            }

            read += n;
        }

        return body;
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

    private void Complete(Outcome outcome)
    {
        ResponseCode = outcome.Code;
        _body = outcome.Body;
        _text = null;
        _responseHeaders = outcome.Headers;
        Error = outcome.Error;
        IsNetworkError = outcome.NetworkError;
        IsHttpError = !outcome.NetworkError && outcome.Code >= 400;
        Unhook();
        Finish();
    }

    private void OnFrameEnded() => Poll();

    private void Unhook()
    {
        if (_hookedWorld != null)
        {
            _hookedWorld.FrameEnded -= OnFrameEnded;
            _hookedWorld = null;
        }
    }

    private sealed record Outcome(int Code, byte[] Body, Dictionary<string, string>? Headers, string? Error, bool NetworkError);
}
