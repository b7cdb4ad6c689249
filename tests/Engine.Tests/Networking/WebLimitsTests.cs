/*
 * Runs web requests against loopback servers to pin down connect and idle timeouts, the body size
 * cap, and downloads to a file with resume. Each test sets up a server whose handler misbehaves in
 * one chosen way, then passes a request to Run, which sends it and steps the world until it is
 * done. The limits are short so that a timeout shows within a second or so, and elapsed time is
 * checked where it tells which limit acted. The world and a temporary folder belong to one test
 * instance and are removed in Dispose.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Rookery.Engine.Networking;
using Rookery.Tests.Shared;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Rookery.Engine.Tests.Networking;

/// <summary>Connect and idle timeouts, body caps and file downloads with ranges, against real loopback servers.</summary>
public sealed class WebLimitsTests : IDisposable
{
    /// <summary>
    /// Half a second each for connecting and for idling. The last argument, 0, does not refuse
    /// bodies: the trickle test receives 56 bytes under these limits. Tests that need another value
    /// derive it using "with".
    /// </summary>
    private static readonly WebLimits Quick = new(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.5), 0);
    private readonly World _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("rookery-weblimits").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    private WebRequest Run(WebRequest request, double seconds = 10)
    {
        // Completion is seen only while frames run, so the world is stepped here rather than the
        // thread blocked; the seconds argument bounds the wait.
        request.Send();
        Frames.StepUntil(_world, () => request.IsDone, seconds);
        return request;
    }

    public static TheoryData<string> Silences => new() { "head", "body" };

    [Theory]
    [MemberData(nameof(Silences))]
    public void PeerSilentPastTheIdleTimeoutFailsTheRequest(string where)
    {
        // Keeps the handler waiting for as long as the request lives, so the server neither
        // answers nor closes. It is completed once the request has ended, which lets the handler
        // return.
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (ctx, _) =>
        {
            if (where == "body")
            {
                // Announces 100 bytes but sends 10, so the headers and part of the body arrive
                // before the silence. In the "head" case nothing is sent at all.
                ctx.Response.ContentLength64 = 100;
                await ctx.Response.OutputStream.WriteAsync(Encoding.ASCII.GetBytes("0123456789"));
                await ctx.Response.OutputStream.FlushAsync();
            }

            await release.Task;
        });
        var clock = Stopwatch.StartNew();
        var request = Run(new WebRequest(server.Url("/silent"), "GET") { Limits = Quick });
        release.SetResult();
        Assert.True(request.IsNetworkError);
        Assert.Equal(HttpTransfer.IdleTimeoutError, request.Error);
        // The lower bound lies just under the 0.5 s limit and shows that the request really
        // waited; the upper one shows that it ended well before Run's 10 s.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 5);
    }

    [Fact]
    public void TransferThatKeepsMovingOutlivesTheIdleTimeout()
    {
        using var server = new LoopbackHttpServer(async (ctx, _) =>
        {
            ctx.Response.SendChunked = true;
            // Eight pieces 0.2 s apart take about 1.6 s in total. Each gap is below the 0.5 s idle
            // limit although the sum is far above it, so the test passes only if arriving data
            // restarts the idle clock.
            for (int i = 0; i < 8; i++)
            {
                await ctx.Response.OutputStream.WriteAsync(Encoding.ASCII.GetBytes($"piece{i};"));
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(200);
            }
        });
        var clock = Stopwatch.StartNew();
        var request = Run(new WebRequest(server.Url("/trickle"), "GET") { Limits = Quick });
        Assert.Null(request.Error);
        Assert.Equal(string.Concat(Enumerable.Range(0, 8).Select(i => $"piece{i};")), request.Text);
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(1.4), "the trickle was meant to last longer than the idle timeout");
    }

    [Fact]
    public void ConnectionNotAcceptedWithinTheConnectTimeoutFailsTheRequest()
    {
        // A listener whose accept queue is full drops further connection attempts, so they hang.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // Connections are opened and never accepted until one fails to complete within 300 ms,
            // the sign that the queue is full. The sockets stay in the list because closing them
            // early could free places; the finally block disposes them.
            for (int i = 0; i < 16; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                if (!s.ConnectAsync(IPAddress.Loopback, port).Wait(TimeSpan.FromMilliseconds(300)))
                {
                    break;
                }
            }

            var clock = Stopwatch.StartNew();
            // The idle limit is raised to 30 s, so an end within 5 s can come only from the
            // connect timeout.
            var request = Run(new WebRequest($"http://127.0.0.1:{port}/", "GET") { Limits = Quick with { IdleTimeout = TimeSpan.FromSeconds(30) } });
            Assert.True(request.IsNetworkError);
            Assert.Equal(HttpTransfer.ConnectTimeoutError, request.Error);
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 5);
        }
        finally
        {
            fillers.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// The cap is inclusive: 65536 bytes pass and 65537 do not. The chunked cases carry no declared
    /// length, so the excess shows only while reading; the last case declares 1 TiB and sends 16
    /// bytes.
    /// </summary>
    public static TheoryData<string, long, bool> Bodies => new()
    {
        // how the body is sent, its length, accepted under a 64 KiB cap
        { "length", 64 * 1024, true },
        { "length", 64 * 1024 + 1, false },
        { "chunked", 64 * 1024, true },
        { "chunked", 4L << 20, false },
        { "declared-only", 1L << 40, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void BodyPastItsCapIsRefusedAndNothingIsAllocatedByADeclaredLength(string how, long length, bool accepted)
    {
        using var server = new LoopbackHttpServer(async (ctx, _) =>
        {
            if (how == "declared-only")
            {
                // Raw socket answers would do the same; HttpListener lets the length be declared and the body withheld.
                ctx.Response.ContentLength64 = length;
                await ctx.Response.OutputStream.WriteAsync(new byte[16]);
                // The body is withheld for 3 s, less than the 10 s idle limit used here, so the
                // refusal has to come from the declared length and not from silence.
                await Task.Delay(3000);
                return;
            }

            ctx.Response.SendChunked = how == "chunked";
            if (how == "length")
            {
                ctx.Response.ContentLength64 = length;
            }

            var block = new byte[16 * 1024];
            for (long sent = 0; sent < length; sent += block.Length)
            {
                // The last write is cut to what remains: 65537 bytes go out as four blocks of
                // 16384 and one single byte.
                await ctx.Response.OutputStream.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, length - sent)));
            }
        });
        var request = Run(new WebRequest(server.Url("/big"), "GET") { Limits = Quick with { IdleTimeout = TimeSpan.FromSeconds(10), MaxBodyBytes = 64 * 1024 } });
        Assert.Equal(accepted, request.Error == null);
        if (accepted)
        {
            Assert.Equal(length, request.Bytes.Length);
        }
        else
        {
            Assert.True(request.IsNetworkError);
            // Checking the cap in the message tells this refusal apart from a timeout or a broken
            // connection, which are network errors too.
            Assert.Contains("65536 bytes accepted", request.Error);
            Assert.Empty(request.Bytes);
        }
    }

    /// <summary>
    /// With "0123" already on disk, a 206 from offset 4 adds "456789". A 200 sends the whole
    /// content, which must replace the old bytes. A 206 from offset 2 would duplicate "23" if it
    /// were appended, so it has to fail.
    /// </summary>
    public static TheoryData<string, bool, string> Resumes => new()
    {
        // server answer to "bytes=4-", resumed, resulting file
        { "206", true, "0123456789" },
        { "200", false, "0123456789" },
        { "206-elsewhere", false, "" },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void FileDownloadContinuesOnlyWhereTheServerContinuesIt(string answer, bool resumed, string file)
    {
        const string content = "0123456789";
        using var server = new LoopbackHttpServer(async (ctx, _) =>
        {
            var range = ctx.Request.Headers["Range"];
            Assert.Equal("bytes=4-", range);
            var (status, from, to) = answer switch
            {
                "206" => (206, 4, 9),
                "206-elsewhere" => (206, 2, 9),
                _ => (200, 0, 9),
            };
            ctx.Response.StatusCode = status;
            if (status == 206)
            {
                ctx.Response.Headers["Content-Range"] = $"bytes {from}-{to}/{content.Length}";
            }

            var body = Encoding.ASCII.GetBytes(content[from..]);
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
        });
        var path = Path.Combine(_folder, "part");
        File.WriteAllText(path, "0123");
        var request = Run(new WebRequest(server.Url("/f"), "GET") { DownloadFilePath = path, ResumeFrom = 4, Limits = Quick });
        // The expected file text doubles as the success flag: when its length is zero the request
        // must carry an error, and the file is not examined.
        Assert.Equal(file.Length > 0, request.Error == null);
        Assert.Equal(resumed, request.Resumed);
        Assert.Empty(request.Bytes);
        if (file.Length > 0)
        {
            Assert.Equal(file, File.ReadAllText(path));
            // DownloadedBytes is 10 both for a resumed and for a restarted download, so it
            // includes the 4 bytes that were on disk before resuming.
            Assert.Equal(content.Length, request.DownloadedBytes);
        }
    }

    [Fact]
    public void ErrorAnswerNeverReachesTheDownloadFile()
    {
        using var server = LoopbackHttpServer.Answering(404, "missing");
        var path = Path.Combine(_folder, "target");
        File.WriteAllText(path, "kept");
        var request = Run(new WebRequest(server.Url("/gone"), "GET") { DownloadFilePath = path, Limits = Quick });
        Assert.True(request.IsHttpError);
        // The error body goes to Text although a download path was set, and the existing file
        // keeps its content.
        Assert.Equal("missing", request.Text);
        Assert.Equal("kept", File.ReadAllText(path));
    }
}
