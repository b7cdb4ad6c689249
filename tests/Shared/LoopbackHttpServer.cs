/*
 * Serves HTTP requests on a loopback port, so that a test can drive client code over a real
 * socket. The constructor binds a free port and starts AcceptLoop, which hands each request to a
 * task of its own; that task reads the body, queues a Received record and then runs the test's
 * handler. Requests is a concurrent queue because those tasks and the test's thread may touch it
 * at the same time. Dispose closes the listener, which also ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Rookery.Tests.Shared;

/// <summary>A real HTTP server on 127.0.0.1 answering with a test's handler and recording what it got.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, byte[], Task> _handler;

    public LoopbackHttpServer(Func<HttpListenerContext, byte[], Task> handler)
    {
        _handler = handler;
        for (int attempt = 0; ; attempt++)
        {
            // HttpListener cannot bind port 0; take a free port from the OS and retry if someone grabbed it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                // Attempts 0 to 19 end here and go on to a new port; on attempt 20 the filter is
                // false and the exception leaves the constructor.
                listener.Close();
            }
        }

        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests received: method, path, headers and body.</summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    public static LoopbackHttpServer Answering(int status, string body) =>
        new(async (ctx, _) =>
        {
            ctx.Response.StatusCode = status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
        });

    public void Dispose() => _listener.Close();

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Closing the listener makes the pending GetContextAsync throw, so this is the
                // loop's normal way out.
                return;
            }

            _ = Task.Run(async () =>
            {
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                var body = ms.ToArray();
                var headers = ctx.Request.Headers.AllKeys.ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
                // Queued before the handler runs, so a test that already has its answer finds the
                // request here.
                Requests.Enqueue(new Received(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body, ctx.Request.RemoteEndPoint.Port));
                try
                {
                    await _handler(ctx, body);
                }
                finally
                {
                    // Runs even when the handler throws, so the client is not left waiting for the
                    // response to end.
                    ctx.Response.Close();
                }
            });
        }
    }

    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body, int ClientPort);
}
