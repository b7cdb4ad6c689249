using System.Net;
using System.Net.Sockets;

namespace Rookery.Runtime.Tests.Net;

/// <summary>The server end of a real loopback TCP connection that a test writes raw bytes to and reads from.</summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Task<TcpClient> _accept;
    private TcpClient? _client;

    public LoopbackPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = _listener.AcceptTcpClientAsync();
    }

    public int Port { get; }

    public bool Accepted => _accept.IsCompletedSuccessfully;

    private NetworkStream Stream
    {
        get
        {
            _client ??= _accept.GetAwaiter().GetResult();
            _client.NoDelay = true;
            return _client.GetStream();
        }
    }

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    /// <summary>Writes bytes in one call (with no-delay on, one loopback segment).</summary>
    public void Send(string hex) => Send(Hex(hex));

    public void Send(byte[] bytes)
    {
        Stream.Write(bytes);
        Stream.Flush();
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, with a deadline.</summary>
    public byte[] Read(int count)
    {
        var s = Stream;
        s.ReadTimeout = 10_000;
        var buffer = new byte[count];
        s.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>True when the client closed the connection (the next read gets no bytes or fails).</summary>
    public bool SeesEndOfStream()
    {
        var s = Stream;
        s.ReadTimeout = 10_000;
        try
        {
            return s.Read(new byte[1]) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Closes the server's side.</summary>
    public void CloseClient()
    {
        _ = Stream;
        _client!.Close();
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
