using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Rookery.Tools.GameServer;
using Rookery.Tools.GameServer.Sproto;

namespace Rookery.Tools.Tests.GameServer;

/// <summary>A plain client of the sample game server over a loopback socket: frames out, frames in, sproto both ways.</summary>
public sealed class GameClient : IDisposable
{
    private readonly TcpClient _client = new();
    private readonly NetworkStream _stream;

    public GameClient(int port, string session)
    {
        _client.Connect("127.0.0.1", port);
        _stream = _client.GetStream();
        _stream.ReadTimeout = 10_000;
        Send(GameMessages.Login, Encoding.UTF8.GetBytes(session));
        var (id, payload) = Read();
        Assert.Equal(GameMessages.Login, id);
        Uid = BinaryPrimitives.ReadUInt64BigEndian(payload);
    }

    public ulong Uid { get; }

    public void Send(int id, byte[] payload) => _stream.Write(FrameCodec.Pack(id, payload));

    public void Send(int id, string type, Dictionary<string, object> message) => Send(id, SprotoCodec.PackEncode(MatchSchema.Schema, type, message));

    public (int Id, byte[] Payload) Read()
    {
        var header = new byte[4];
        _stream.ReadExactly(header);
        var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(header) - 2];
        _stream.ReadExactly(body);
        return (BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)), body);
    }

    /// <summary>Sends a request and decodes its reply as <paramref name="replyType"/>; fails on an error frame.</summary>
    public Dictionary<string, object> Ask(int id, string type, Dictionary<string, object> message, int replyId, string replyType)
    {
        Send(id, type, message);
        var (got, payload) = Read();
        Assert.True(got == replyId, got == GameMessages.Error ? Encoding.UTF8.GetString(payload) : $"reply {got}");
        return SprotoCodec.UnpackDecode(MatchSchema.Schema, replyType, payload);
    }

    /// <summary>Sends a request that must be refused; returns the error text.</summary>
    public string Refused(int id, string type, Dictionary<string, object> message)
    {
        Send(id, type, message);
        var (got, payload) = Read();
        Assert.Equal(GameMessages.Error, got);
        return JsonDocument.Parse(payload).RootElement.GetProperty("error").GetString()!;
    }

    public void Dispose() => _client.Dispose();
}
