/*
 * Checks the life of a web request: sending, waiting for it in a coroutine, and ending by answer,
 * HTTP error, network error, timeout or abort. Work goes on away from the main thread, but a
 * result becomes visible when the world runs a frame, so tests send first and then step the world
 * until the request is done. Abort is the exception and finishes the request at once. Servers are
 * local and record what they receive, which lets tests check the sent method, headers, body and
 * client port.
 */
using Rookery.Tests.Shared;
using System.Collections;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Rookery.Engine.Networking;

namespace Rookery.Engine.Tests.Networking;

public class WebRequestTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds no behaviour; it exists because a coroutine needs a component to start it.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static int ClosedPort()
    {
        // Binds to a port the system picks, notes its number and stops listening, so that a
        // connection to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void TaskWaitingOnAGetResumesWithTheBufferedBody()
    {
        using var server = LoopbackHttpServer.Answering(200, "héllo");
        var host = new SceneObject("host").AddComponent<Host>();
        string? seen = null;
        long frameSent = Time.FrameCount;
        IEnumerator Routine()
        {
            var request = WebRequest.Get(server.Url("/a"));
            yield return request.Send();
            seen = $"{request.ResponseCode}|{request.Text}|{request.Bytes.Length}|{request.IsNetworkError}|{request.IsHttpError}|{request.Error}";
        }

        host.StartCoroutine(Routine());
        // The routine has run up to its yield and is waiting; no frame has been stepped yet, so it
        // cannot have resumed.
        Assert.Null(seen);
        Frames.StepUntil(_world, () => seen != null);
        // The text has five characters but six bytes, since é takes two in UTF-8. A null Error
        // formats as nothing, hence the closing bar.
        Assert.Equal("200|héllo|6|False|False|", seen);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void ErrorStatusIsAnHttpErrorWithTheStatusInItsText(int status, string reason)
    {
        using var server = LoopbackHttpServer.Answering(status, "oops");
        var request = WebRequest.Get(server.Url("/missing")).Send();
        Frames.StepUntil(_world, () => request.IsDone);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        // An HTTP error still has its code and body; Error holds the status with its reason, such
        // as "404 Not Found".
        Assert.Contains($"{status} {reason}", request.Error);
        Assert.Equal("oops", request.Text);
    }

    [Fact]
    public void ABodyCutShortOfItsLengthIsANetworkErrorNotAShortFile()
    {
        // A server that announces 100 bytes, sends 10 and hangs up.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            // The request is read before answering, and leaving this block closes the connection
            // with 90 of the announced 100 bytes unsent.
            await stream.ReadAsync(buffer);
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789"));
        });
        try
        {
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var request = WebRequest.Get($"http://127.0.0.1:{port}/file").Send();
            Frames.StepUntil(_world, () => request.IsDone);
            Assert.True(request.IsNetworkError, request.Error);
            // The ten bytes that did arrive must not be offered as a result, or a caller could
            // take them for a complete file.
            Assert.Empty(request.Bytes);
        }
        finally
        {
            // Waiting here brings up any exception from the server task, and the listener is
            // stopped only after the task has finished using it.
            serving.GetAwaiter().GetResult();
            listener.Stop();
        }
    }

    [Fact]
    public void RefusedConnectionIsANetworkErrorWithNoStatus()
    {
        var request = WebRequest.Get($"http://127.0.0.1:{ClosedPort()}/").Send();
        Frames.StepUntil(_world, () => request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // No answer came, so the code stays 0; that is how a network error differs from an HTTP
        // error, which has a status.
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void PostSendsItsBodyAndTheContentTypeExactlyAsGiven()
    {
        using var server = LoopbackHttpServer.Answering(200, "ok");
        // An unusual content type with mixed case shows that the value is sent as given, with no
        // change of case and no charset added.
        var request = WebRequest.Post(server.Url("/p"), Encoding.UTF8.GetBytes("a=1"), "plan/Text");
        // Headers must be set before Send; afterwards SetRequestHeader throws.
        request.SetRequestHeader("X-Token", "t1");
        request.Send();
        Frames.StepUntil(_world, () => request.IsDone);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("a=1", Encoding.UTF8.GetString(got.Body));
        Assert.Equal("plan/Text", got.Headers["Content-Type"]);
        Assert.Equal("t1", got.Headers["X-Token"]);
        Assert.Equal("ok", request.Text);
    }

    [Fact]
    public void RequestFinishesAtFrameEndWithoutAWaiterAndRaisesCompletedOnTheMainThread()
    {
        using var server = LoopbackHttpServer.Answering(200, "x");
        var request = WebRequest.Get(server.Url("/")).Send();
        int? completedOn = null;
        // Subscribing after Send is still in time, because Completed is raised while a frame runs
        // and none runs before StepUntil.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Frames.StepUntil(_world, () => completedOn != null);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
    }

    [Fact]
    public void TimeoutEndsASlowRequestAsANetworkError()
    {
        var release = new TaskCompletionSource();
        // The handler answers only after release, which is set once the request is done, so
        // nothing but the one-second timeout can end the wait.
        using var server = new LoopbackHttpServer(async (ctx, _) => await release.Task);
        var request = new WebRequest(server.Url("/slow"), "GET") { TimeoutSeconds = 1 };
        request.Send();
        Frames.StepUntil(_world, () => request.IsDone);
        release.SetResult();
        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
    }

    [Fact]
    public void AbortFinishesAtOnceAndTheLateResponseIsIgnored()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (ctx, _) =>
        {
            await release.Task;
            ctx.Response.StatusCode = 200;
        });
        var request = WebRequest.Get(server.Url("/slow")).Send();
        // Waits until the server has the request, so that Abort strikes one that is under way and
        // not one still connecting.
        Frames.StepUntil(_world, () => !server.Requests.IsEmpty);
        request.Abort();
        Assert.True(request.IsDone);
        release.SetResult();
        // The server has just been let go; these frames give its late answer a chance to be
        // applied, and the checks below show that the aborted result stands.
        _world.RunFrames(5);
        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void AbortAfterTheRequestEndedUnseenOrWhileItEndsNeverThrows()
    {
        using var server = new LoopbackHttpServer(async (ctx, _) =>
        {
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync("ok"u8.ToArray());
        });

        // Ended on its worker but not yet seen by a frame: the state a shutdown finds most often.
        var ended = WebRequest.Get(server.Url("/ended")).Send();
        // WaitFor is used here because stepping the world would let a frame see the end of the
        // request. The sleep then gives the answer time to arrive on the worker.
        Frames.WaitFor(() => !server.Requests.IsEmpty);
        Thread.Sleep(200);
        ended.Abort();
        Assert.True(ended.IsDone);

        // And at every point around the end of the request.
        var random = new Random(5);
        // Spin lengths from 0 to 199,999 spread the aborts over the connecting, sending and
        // finishing stages. The fixed seed repeats the lengths, though not the exact timing.
        for (int i = 0; i < 64; i++)
        {
            var request = WebRequest.Get(server.Url("/race")).Send();
            Thread.SpinWait(random.Next(0, 200_000));
            request.Abort();
            Assert.True(request.IsDone);
        }
    }

    [Fact]
    public void SequentialRequestsReuseOneConnection()
    {
        using var server = LoopbackHttpServer.Answering(200, "x");
        for (int i = 0; i < 3; i++)
        {
            var request = WebRequest.Get(server.Url("/" + i)).Send();
            Frames.StepUntil(_world, () => request.IsDone);
        }

        // Each request is done before the next is sent, so a single client port across all three
        // means that one connection served them.
        Assert.Single(server.Requests.Select(r => r.ClientPort).Distinct());
    }

    [Fact]
    public void TextDropsAUtf8ByteOrderMark()
    {
        using var server = new LoopbackHttpServer(async (ctx, _) =>
        {
            byte[] bytes = [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'];
            await ctx.Response.OutputStream.WriteAsync(bytes);
        });
        var request = WebRequest.Get(server.Url("/")).Send();
        Frames.StepUntil(_world, () => request.IsDone);
        Assert.Equal("hi", request.Text);
        // Bytes keeps all five received bytes, three for the mark and two for "hi"; only Text
        // leaves the mark out.
        Assert.Equal(5, request.Bytes.Length);
    }

    [Fact]
    public void ARequestIsSentOnceAndItsHeadersAreFixedThen()
    {
        using var server = LoopbackHttpServer.Answering(200, "x");
        var request = WebRequest.Get(server.Url("/")).Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
        // Lets the request finish before the server is disposed at the end of the test.
        Frames.StepUntil(_world, () => request.IsDone);
    }
}
