using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Rookery.Runtime.Update;

namespace Rookery.Tools.Serve;

/// <summary>
/// A static file server for a published tree, on 127.0.0.1 only. Besides plain paths it answers the configuration
/// service form "/X?platform=NAME" with the file X/NAME.json (and "/X.sig?platform=NAME" with X/NAME.json.sig), and
/// fails chosen paths on request for retry tests: <see cref="FailPath"/> or POST /_serve/fail?path=P&amp;count=N.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    /// <summary>Prefix of the control endpoints.</summary>
    public const string CONTROL_PREFIX = "/_serve/";

    private readonly string _root;
    /// <summary>
    /// Request path, leading slash included, to the number of failures left; a negative number
    /// never runs out. Zero is not stored, because FailPath removes the rule instead.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _failures = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts GET and HEAD requests by path, including those that end in an injected 500, a 400 or
    /// a 404. Control requests and refused methods are not counted.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private WebApplication? _app;

    /// <summary>Makes a server for the tree at <paramref name="root"/>.</summary>
    public DevServer(string root)
    {
        _root = Path.GetFullPath(root);
        // Resolve tests for this prefix, so it has to end in a separator: without one, a root of
        // /srv/tree would also match /srv/tree-old/a.txt.
        if (!Path.EndsInDirectorySeparator(_root))
        {
            _root += Path.DirectorySeparatorChar;
        }
    }

    /// <summary>Raised on a server thread with one line per answered request.</summary>
    public event Action<string>? RequestLogged;

    /// <summary>The port bound; 0 before <see cref="StartAsync"/>.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    public async Task StartAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = _root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        // Registered as the terminal handler, with no routing before it, so paths reach
        // HandleAsync as requested.
        app.Run(HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // With port 0 the system picks the port during the start, so the real number can only be
        // read back from the bound address afterwards.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        _app = app;
    }

    /// <summary>Makes the next <paramref name="count"/> requests of <paramref name="path"/> fail with 500 (a negative count: all of them; 0 clears).</summary>
    public void FailPath(string path, int count = -1)
    {
        // A stored 0 would be counted down to -1 by ConsumeFailure and then fail forever, so zero
        // has to remove the rule.
        if (count == 0)
        {
            _failures.TryRemove(path, out _);
        }
        else
        {
            _failures[path] = count;
        }
    }

    /// <summary>Clears every failure rule.</summary>
    public void ClearFailures() => _failures.Clear();

    /// <summary>How many requests asked for <paramref name="path"/> (query not counted).</summary>
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Requests answered so far, by path.</summary>
    public IReadOnlyDictionary<string, int> AllHits => _hits;

    /// <summary>Blocks until the server is stopped (Ctrl+C or SIGTERM in a console).</summary>
    public Task WaitForShutdownAsync() => _app?.WaitForShutdownAsync() ?? Task.CompletedTask;

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
        }
    }

    /// <summary>
    /// Logs after the answer is complete, so the line carries the final status. Control replies set
    /// no content length and show 0.
    /// </summary>
    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var status = await AnswerAsync(context, path).ConfigureAwait(false);
        RequestLogged?.Invoke($"[Serve] {request.Method} {path}{request.QueryString} {status} {context.Response.ContentLength ?? 0}");
    }

    private async Task<int> AnswerAsync(HttpContext context, string path)
    {
        var request = context.Request;
        var response = context.Response;
        if (path.StartsWith(CONTROL_PREFIX, StringComparison.Ordinal))
        {
            return Control(context, path[CONTROL_PREFIX.Length..]);
        }

        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            return await Plain(response, StatusCodes.Status405MethodNotAllowed, "GET only\n").ConfigureAwait(false);
        }

        _hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (ConsumeFailure(path))
        {
            return await Plain(response, StatusCodes.Status500InternalServerError, "injected failure\n").ConfigureAwait(false);
        }

        var relative = path.TrimStart('/');
        if (request.Query.TryGetValue("platform", out var platform))
        {
            // The configuration service: /X?platform=NAME answers X/NAME.json, /X.sig?platform=NAME its signature.
            var name = platform.ToString();
            if (name.Contains('/') || ManifestPath.Problem(name) != null)
            {
                return await Plain(response, StatusCodes.Status400BadRequest, "bad platform name\n").ConfigureAwait(false);
            }

            relative = relative.EndsWith(UpdateUrls.SIGNATURE_SUFFIX, StringComparison.Ordinal)
                ? relative[..^UpdateUrls.SIGNATURE_SUFFIX.Length] + "/" + name + ".json" + UpdateUrls.SIGNATURE_SUFFIX
                : relative + "/" + name + ".json";
        }

        var file = Resolve(relative);
        if (file == null || !File.Exists(file))
        {
            return await Plain(response, StatusCodes.Status404NotFound, "not found\n").ConfigureAwait(false);
        }

        var length = new FileInfo(file).Length;
        response.ContentType = ContentType(file);
        response.Headers.AcceptRanges = "bytes";
        long from = RangeStart(request.Headers.Range.ToString());
        if (from >= length && from > 0)
        {
            response.Headers.ContentRange = $"bytes */{length}";
            return await Plain(response, StatusCodes.Status416RangeNotSatisfiable, "range not satisfiable\n").ConfigureAwait(false);
        }

        // A continued download ("bytes=N-") gets the rest of the file; other range forms get the whole file.
        int status = from > 0 ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        response.StatusCode = status;
        response.ContentLength = length - from;
        if (from > 0)
        {
            response.Headers.ContentRange = $"bytes {from}-{length - 1}/{length}";
        }

        if (HttpMethods.IsGet(request.Method))
        {
            await response.SendFileAsync(file, from, length - from, context.RequestAborted).ConfigureAwait(false);
        }

        return status;
    }

    /// <summary>
    /// Runs a control command and replies with a bare status: 204 when done, 405 for anything but
    /// POST, 404 for an unknown command.
    /// </summary>
    private int Control(HttpContext context, string command)
    {
        var query = context.Request.Query;
        var response = context.Response;
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return response.StatusCode;
        }

        switch (command)
        {
            // Without a path parameter the guard is false and the command falls to the default
            // case, giving 404.
            case "fail" when query.TryGetValue("path", out var p):
                // A missing or unreadable count becomes -1, which fails the path until it is
                // cleared; count=0 clears the rule.
                FailPath(p.ToString(), query.TryGetValue("count", out var c) && int.TryParse(c.ToString(), out var n) ? n : -1);
                response.StatusCode = StatusCodes.Status204NoContent;
                break;
            case "reset":
                ClearFailures();
                response.StatusCode = StatusCodes.Status204NoContent;
                break;
            default:
                response.StatusCode = StatusCodes.Status404NotFound;
                break;
        }

        return response.StatusCode;
    }

    /// <summary>
    /// Tells whether this request must fail and uses up one failure. With a count of 2, the first
    /// call stores 1, the second removes the entry, and the third finds nothing and returns false.
    /// </summary>
    private bool ConsumeFailure(string path)
    {
        while (_failures.TryGetValue(path, out var left))
        {
            if (left < 0)
            {
                return true;
            }

            var next = left - 1;
            // Both operations succeed only if the stored value is still the one read above. When a
            // parallel request got there first, the loop reads again, so two requests cannot spend
            // the same failure.
            if (next == 0 ? _failures.TryRemove(new KeyValuePair<string, int>(path, left)) : _failures.TryUpdate(path, next, left))
            {
                return true;
            }
        }

        return false;
    }

    // Only plain relative paths inside the root are served; anything else is "not found".
    private string? Resolve(string relative)
    {
        if (ManifestPath.Problem(relative) != null)
        {
            return null;
        }

        // Combine drops the root when its second argument is rooted, and GetFullPath folds "..",
        // so the prefix is tested on the final path, after both have had their effect.
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root, StringComparison.Ordinal) ? full : null;
    }

    // The start of a single open range "bytes=N-", or 0 for anything else.
    private static long RangeStart(string header)
    {
        const string prefix = "bytes=";
        if (!header.StartsWith(prefix, StringComparison.Ordinal) || !header.EndsWith('-') || header.Contains(','))
        {
            return 0;
        }

        return long.TryParse(header.AsSpan(prefix.Length, header.Length - prefix.Length - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>
    /// The extension match is case-sensitive; other extensions, ".sig" among them, are sent as
    /// plain bytes.
    /// </summary>
    private static string ContentType(string file) => Path.GetExtension(file) switch
    {
        ".json" => "application/json",
        ".txt" or ".lua" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    private static async Task<int> Plain(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        // Length counts characters, which equals the UTF-8 byte count only for ASCII text. Keep
        // the messages ASCII, or the declared length will not match the body.
        response.ContentLength = text.Length;
        await response.WriteAsync(text).ConfigureAwait(false);
        return status;
    }
}
