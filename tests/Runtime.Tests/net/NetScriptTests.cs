/*
 * Lets a Lua script play both ends of a connection: it drives the client through "net" and the
 * server through the peer_ functions. Bytes cross between Lua and C# as hex text, which keeps
 * binary data out of string conversion.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Lua;
using Rookery.Runtime.LuaHost;
using Rookery.Runtime.Net;

namespace Rookery.Runtime.Tests.Net;

/// <summary>Runs tests/lua/net.lua in a real LuaJIT state holding the runtime's API, against a loopback peer.</summary>
public sealed class NetScriptTests : IDisposable
{
    private readonly World _world = new();
    private readonly LoopbackPeer _peer = new();

    public void Dispose()
    {
        _world.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void NetScriptRunsWithoutError()
    {
        var net = new SceneObject("GameManager").AddComponent<NetworkManager>();
        using var state = ScriptHost.NewState(_world);
        state.SetGlobal("net", net);
        state.RegisterFunction("peer_port", (Func<int>)(() => _peer.Port));
        state.RegisterFunction("peer_send", (Action<string>)(hex => _peer.Send(hex)));
        // Blocks until n bytes have come, and throws at the peer's ten-second read timeout if they
        // do not.
        state.RegisterFunction("peer_read", (Func<int, string>)(n => Convert.ToHexString(_peer.Read(n))));

        state.DoFile("net.lua");

        // Set by the script, so it shows that the script got that far.
        Assert.Equal(true, state.GetGlobal("done"));
    }
}
