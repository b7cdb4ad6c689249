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
    private long _downloaded;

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

    /// <summary>Seconds before the request is given up as a network error; 0 (the default) sets no overall limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Connect and idle timeouts and the body cap; <see cref="WebLimits.Default"/> when the request was made.</summary>
    public WebLimits Limits { get; set; } = WebLimits.Default;

    /// <summary>When set, a successful body is written to this file instead of <see cref="Bytes"/>.</summary>
    public string? DownloadFilePath { get; set; }

    /// <summary>With <see cref="DownloadFilePath"/>: bytes of the file to keep, the rest asked for with a range request.</summary>
    public long ResumeFrom { get; set; }

    /// <summary>Body bytes received so far (or, for a file, its length so far); safe to read at any time.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>For a file download: true when the server continued it from <see cref="ResumeFrom"/>.</summary>
    public bool Resumed { get; private set; }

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
        var outcome = await HttpTransfer.SendAsync(message, Limits, DownloadFilePath, ResumeFrom, n => Interlocked.Exchange(ref _downloaded, n), token, _aborted ? AbortedError : TimeoutError).ConfigureAwait(false);
        if (token.IsCancellationRequested && outcome.NetworkError)
        {
            // Abort and the overall timeout share the token; which one fired is only known here.
            outcome = outcome with { Error = _aborted ? AbortedError : TimeoutError };
        }

        Resumed = outcome.Resumed;
        return new Outcome(outcome.Code, outcome.Body, outcome.Headers, outcome.Error, outcome.NetworkError);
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
