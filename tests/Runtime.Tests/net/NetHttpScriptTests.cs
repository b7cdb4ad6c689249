/*
 * Runs the HTTP script against a local server whose answer depends only on the path, then checks
 * what the server received. The script gets the NetworkManager as "net" and builds addresses with
 * http_url, because the server's address is known only at run time.
 */
using Rookery.Tests.Shared;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Runtime.Net;

namespace Rookery.Runtime.Tests.Net;

/// <summary>Runs tests/lua/net_http.lua in a real LuaJIT state against a loopback HTTP server.</summary>
public sealed class NetHttpScriptTests : IDisposable
{
    private readonly World _world = new();
    private readonly LoopbackHttpServer _server = new(async (ctx, _) =>
    {
        var (status, body) = ctx.Request.Url!.AbsolutePath switch
        {
            "/ok" => (200, "hello"),
            "/created" => (201, "made"),
            "/empty" => (200, ""),
            _ => (404, "no"),
        };
        ctx.Response.StatusCode = status;
        await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body));
    });

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void HttpScriptRunsWithoutError()
    {
        var net = new SceneObject("GameManager").AddComponent<NetworkManager>();
        using var log = new LogCapture();
        using var state = ScriptHost.NewState(_world);
        state.SetGlobal("net", net);
        state.RegisterFunction("http_url", (Func<string, string>)(path => _server.Url(path)));

        state.DoFile("net_http.lua");

        Assert.Equal(true, state.GetGlobal("done"));
        // The script's end does not mean its requests are finished, so frames are stepped until
        // five have arrived and the /ok body is in the log.
        Frames.StepUntil(_world, () => _server.Requests.Count == 5 && log.Has(LogType.Log, "hello"));
        var created = _server.Requests.Single(r => r.Path == "/created");
        Assert.Equal("名字=1", Encoding.UTF8.GetString(created.Body));
        Assert.Equal("plan/Text", created.Headers["Content-Type"]);
    }
}
