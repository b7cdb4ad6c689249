/*
 * Checks the HTTP GET and POST that NetworkManager offers to scripts, against real servers on
 * loopback. A test starts a request, steps the world until a recorder is called or a log line
 * appears, and then looks at the callback arguments, the log and what the server received. The two
 * outcomes are judged differently: a POST succeeds on status 200 alone and hands its fail callback
 * the status number, while a GET fails on error statuses and hands over a text. Two recorders take
 * the place of the script's success and fail functions.
 */
using Rookery.Tests.Shared;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Runtime.Net;

namespace Rookery.Runtime.Tests.Net;

/// <summary>
/// xUnit makes a new instance for each test case, so the recorders and the log capture start empty
/// in each one.
/// </summary>
public class NetworkManagerHttpTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// constructor creates its scene object.
    /// </summary>
    private readonly World _world = new();
    private readonly NetworkManager _net;
    private readonly Recorder _success = new();
    private readonly Recorder _fail = new();
    private readonly LogCapture _log = new();

    public NetworkManagerHttpTests() => _net = new SceneObject("GameManager").AddComponent<NetworkManager>();

    /// <summary>
    /// The log capture goes last, so it is still in place while the world is torn down.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Waits for either recorder, so a request that ends the wrong way fails on a clear assertion
    /// and not on a timeout. It returns at once if a recorder already holds a call.
    /// </summary>
    private void StepUntilCalled() => Frames.StepUntil(_world, () => _success.Calls.Count + _fail.Calls.Count > 0);

    /// <summary>
    /// 201 and 204 count as failures here although HTTP classes them as successes. The argument is
    /// the body on success, even an empty one, and the status as a long on failure.
    /// </summary>
    [Theory]
    [InlineData(200, "ok", true, "ok")]
    [InlineData(200, "", true, "")]
    [InlineData(201, "created", false, 201L)]
    [InlineData(204, "", false, 204L)]
    [InlineData(500, "boom", false, 500L)]
    public void PostSucceedsOnlyOnStatus200AndLogsTheOutcome(int status, string body, bool succeeds, object argument)
    {
        using var server = LoopbackHttpServer.Answering(status, body);
        _net.HttpPost(server.Url("/post"), "x", _success, _fail);
        // No step has run yet, so no callback may have been made from inside HttpPost itself.
        Assert.Empty(_success.Calls);
        StepUntilCalled();
        var called = succeeds ? _success : _fail;
        Assert.Equal(argument, Assert.Single(called.Calls)[0]);
        Assert.Empty((succeeds ? _fail : _success).Calls);
        // Both outcomes are logged at the plain Log level: the body on success, the status number
        // on failure.
        Assert.Contains(_log.Lines, l => l.Type == LogType.Log && l.Message == (succeeds ? body : status.ToString()));
    }

    /// <summary>
    /// The body mixes two three-byte characters with ASCII, 8 bytes in all, so any encoding other
    /// than UTF-8 would show up in the comparison.
    /// </summary>
    [Fact]
    public void PostCarriesTheUtf8BodyAndThePlanTextContentType()
    {
        using var server = LoopbackHttpServer.Answering(200, "ok");
        _net.HttpPost(server.Url("/p"), "名字=1", _success, _fail);
        StepUntilCalled();
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("plan/Text", request.Headers["Content-Type"]);
        Assert.Equal(Encoding.UTF8.GetBytes("名字=1"), request.Body);
    }

    [Fact]
    public void PostWithBothCallbacksNilStillSendsAndLogs()
    {
        using var server = LoopbackHttpServer.Answering(201, "");
        // The cast tells the compiler which overload is meant, as a bare null would not. With no
        // callback to wait for, the logged status marks the end of the request.
        _net.HttpPost(server.Url("/p"), "x", (IScriptFunction?)null, null);
        Frames.StepUntil(_world, () => _log.Lines.Any(l => l.Message == "201"));
        Assert.Single(server.Requests);
        Assert.DoesNotContain(_log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void PostThatGetsNoResponseFailsWithStatusZero()
    {
        var server = LoopbackHttpServer.Answering(200, "");
        // The address is taken while the server still runs; once it is disposed nothing listens on
        // that port, and the missing response is reported as status 0.
        string url = server.Url("/");
        server.Dispose();
        _net.HttpPost(url, "x", _success, _fail);
        StepUntilCalled();
        Assert.Equal(0L, Assert.Single(_fail.Calls)[0]);
    }

    /// <summary>
    /// 302 is a success for a GET. The server sends no Location header with it, so there is no
    /// redirect to follow and the empty body is delivered as it stands.
    /// </summary>
    [Theory]
    [InlineData(200, "body", true)]
    [InlineData(302, "", true)]
    [InlineData(404, "missing", false)]
    [InlineData(503, "busy", false)]
    public void GetSucceedsUnlessAnErrorStatusAndFailsWithTheErrorText(int status, string body, bool succeeds)
    {
        using var server = new LoopbackHttpServer(async (ctx, _) =>
        {
            ctx.Response.StatusCode = status;
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body));
        });
        _net.HttpGet(server.Url("/g"), _success, _fail);
        StepUntilCalled();
        if (succeeds)
        {
            Assert.Equal(body, Assert.Single(_success.Calls)[0]);
            Assert.Empty(_fail.Calls);
        }
        else
        {
            var text = (string)Assert.Single(_fail.Calls)[0]!;
            Assert.Contains(status.ToString(), text);
            Assert.Empty(_success.Calls);
        }
    }

    /// <summary>
    /// The same situation as for the POST above, but a GET passes on the reason as text where the
    /// POST passes 0.
    /// </summary>
    [Fact]
    public void GetOfAnUnreachableServerFailsWithTheErrorText()
    {
        var server = LoopbackHttpServer.Answering(200, "");
        string url = server.Url("/");
        server.Dispose();
        _net.HttpGet(url, _success, _fail);
        StepUntilCalled();
        Assert.Contains("refused", (string)Assert.Single(_fail.Calls)[0]!, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Only the callback that the outcome calls for is missed: success for 200, fail for 404. Its
    /// absence is logged as an error and must not surface as an exception.
    /// </summary>
    [Theory]
    [InlineData(200, "success")]
    [InlineData(404, "fail")]
    public void GetWithNilForTheNeededCallbackLogsAnErrorInsteadOfFailing(int status, string role)
    {
        using var server = LoopbackHttpServer.Answering(status, "x");
        _net.HttpGet(server.Url("/"), (IScriptFunction?)null, null);
        Frames.StepUntil(_world, () => _log.Has(LogType.Error, $"no {role} callback"));
        Assert.DoesNotContain(_log.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void ReleasedCallbacksAreNotCalled()
    {
        using var server = LoopbackHttpServer.Answering(200, "x");
        // Only the success callback is released. The fail callback stays usable, which shows that
        // an outcome is not rerouted to it.
        _success.Release();
        _net.HttpGet(server.Url("/"), _success, _fail);
        _net.HttpPost(server.Url("/"), "x", _success, _fail);
        // The POST still logs its body, so that line together with two received requests shows the
        // work was done. The three frames after it leave room for a late callback.
        Frames.StepUntil(_world, () => server.Requests.Count == 2 && _log.Has(LogType.Log, "x"));
        _world.RunFrames(3);
        Assert.Empty(_success.Calls);
        Assert.Empty(_fail.Calls);
    }

    [Fact]
    public void NoCallbackAfterTheComponentIsDestroyed()
    {
        // Holds both answers back until the component is gone. The requests must have reached the
        // server first, otherwise the test would not cover requests in flight.
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (ctx, _) => await release.Task);
        _net.HttpGet(server.Url("/"), _success, _fail);
        _net.HttpPost(server.Url("/"), "x", _success, _fail);
        Frames.StepUntil(_world, () => server.Requests.Count == 2);
        EngineObject.Destroy(_net.SceneObject);
        // Gives the destruction a frame to take effect before the answers are let go.
        _world.Step(0.02f);
        release.SetResult();
        _world.RunFrames(20);
        Assert.Empty(_success.Calls);
        Assert.Empty(_fail.Calls);
    }

    /// <summary>
    /// The slow request is started first and stays blocked until the fast one has been delivered.
    /// If requests waited for one another, the first wait would never end.
    /// </summary>
    [Fact]
    public void RequestsInFlightAreIndependent()
    {
        var release = new TaskCompletionSource();
        using var slow = new LoopbackHttpServer(async (ctx, _) =>
        {
            await release.Task;
            await ctx.Response.OutputStream.WriteAsync("slow"u8.ToArray());
        });
        using var fast = LoopbackHttpServer.Answering(200, "fast");
        _net.HttpGet(slow.Url("/"), _success, _fail);
        _net.HttpGet(fast.Url("/"), _success, _fail);
        StepUntilCalled();
        Assert.Equal("fast", _success.Calls[0][0]);
        release.SetResult();
        Frames.StepUntil(_world, () => _success.Calls.Count == 2);
        Assert.Equal("slow", _success.Calls[1][0]);
    }
}
