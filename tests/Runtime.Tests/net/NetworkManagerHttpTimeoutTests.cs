/*
 * Checks that a GET and a POST give up within their time limits when the peer accepts but stays
 * silent, and when the connection is never established. The constructor only binds the socket,
 * which fixes the port; each case then calls Listen with the backlog it needs. Both requests run
 * side by side and report to the same fail recorder.
 */
using System.Net;
using System.Net.Sockets;
using Rookery.Engine;
using Rookery.Engine.Networking;
using Rookery.Runtime.Net;
using Rookery.Tests.Shared;

namespace Rookery.Runtime.Tests.Net;

/// <summary>The scripts' HTTP under its time limits, against peers that never answer.</summary>
public sealed class NetworkManagerHttpTimeoutTests : IDisposable
{
    private readonly World _world = new();
    private readonly NetworkManager _net;
    private readonly Recorder _success = new();
    private readonly Recorder _fail = new();
    private readonly Socket _listener = new(SocketType.Stream, ProtocolType.Tcp);
    /// <summary>
    /// Keeps accepted and filler sockets open until Dispose, since a closed one would end the
    /// connection or free the queue.
    /// </summary>
    private readonly List<Socket> _held = new();

    public NetworkManagerHttpTimeoutTests()
    {
        _net = new SceneObject("GameManager").AddComponent<NetworkManager>();
        _net.HttpLimits = new WebLimits(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.5), 0);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    private int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public void Dispose()
    {
        _world.Dispose();
        foreach (var s in _held)
        {
            s.Dispose();
        }

        _listener.Dispose();
    }

    public static TheoryData<string, string> Peers => new()
    {
        // Accepts and reads the request, then says nothing.
        { "silent", HttpTransfer.IdleTimeoutError },
        // Its one-place queue is taken: the handshake is never answered.
        { "never accepts", HttpTransfer.ConnectTimeoutError },
    };

    [Theory]
    [MemberData(nameof(Peers))]
    public void GetAndPostToAPeerThatNeverAnswersFailWithTheReason(string peer, string error)
    {
        if (peer == "silent")
        {
            _listener.Listen(8);
            // Connections are accepted on a pool thread and kept without being answered. Accept
            // throws once the listener is disposed, which ends the loop.
            _ = Task.Run(() =>
            {
                while (true)
                {
                    try
                    {
                        var s = _listener.Accept();
                        lock (_held)
                        {
                            _held.Add(s);
                        }
                    }
                    catch (SocketException)
                    {
                        return;
                    }
                    catch (ObjectDisposedException)
                    {
                        return;
                    }
                }
            });
        }
        else
        {
            _listener.Listen(0);
            // Takes the single place in the queue, so later handshakes stay unanswered.
            var filler = new Socket(SocketType.Stream, ProtocolType.Tcp);
            filler.Connect(IPAddress.Loopback, Port);
            _held.Add(filler);
        }

        var started = DateTime.UtcNow;
        _net.HttpGet($"http://127.0.0.1:{Port}/news", _success, _fail);
        _net.HttpPost($"http://127.0.0.1:{Port}/post", "x", _success, _fail);
        Frames.StepUntil(_world, () => _fail.Calls.Count == 2, seconds: 15);
        var waited = DateTime.UtcNow - started;

        Assert.Empty(_success.Calls);
        // The GET reports a text and the POST the number 0, in whichever order they arrive.
        Assert.Contains(_fail.Calls, c => c[0] is string text && text.Contains(error, StringComparison.Ordinal));
        Assert.Contains(_fail.Calls, c => c[0] is long code && code == 0);
        // The lower bound sits just under the 0.5 s limit to allow for timer tolerance.
        Assert.InRange(waited.TotalSeconds, 0.4, 10);
    }
}
