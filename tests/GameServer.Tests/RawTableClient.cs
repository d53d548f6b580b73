using System.Net;
using System.Net.Sockets;
using GameProtocol;
using VeltraCommon.Net.Defaultimpl;

namespace GameServer.Tests;

/// <summary>A bare socket speaking the frame format, to drive the table from outside.</summary>
internal sealed class RawTableClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly DataPackDefault _framer = new();
    private readonly byte[] _buffer = new byte[8192];

    /// <param name="from">The loopback address to connect from (127.0.0.1 by default).</param>
    public RawTableClient(int port, string from = null)
    {
        if (from != null)
            _socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    public void Send(object record, int type) => SendRaw(_framer.Pack(Messages.Encode(record, type), false));

    public void SendRaw(byte[] bytes) => _socket.Send(bytes);

    /// <summary>The next body, or null when the server closed the connection.</summary>
    public byte[] Receive()
    {
        _socket.ReceiveTimeout = 10_000;
        while (true)
        {
            var body = _framer.GetData();
            if (body != null) return body;
            int read = _socket.Receive(_buffer);
            if (read == 0) return null;
            Assert.True(_framer.PushData(_buffer, read) >= 0, "the server sent a malformed frame");
        }
    }

    public T Receive<T>(int expectedType) where T : class, new()
    {
        var body = Receive();
        Assert.NotNull(body);
        Assert.Equal(expectedType, Messages.TypeOf(body));
        return Messages.Decode<T>(body);
    }

    public void Dispose() => _socket.Dispose();
}
