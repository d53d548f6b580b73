/*
 * Speaks the table's protocol over loopback TCP, one frame at a time. One framer serves both
 * directions: it packs each outgoing encoded record, and it collects received bytes until a whole
 * body can be taken out.
 */
using System.Net;
using System.Net.Sockets;
using GameProtocol;
using VeltraCommon.Net.Defaultimpl;

namespace GameServer.Tests;

/// <summary>A bare socket speaking the frame format, to drive the table from outside.</summary>
internal sealed class RawTableClient : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly DataPackDefault framer = new();
    private readonly byte[] buffer = new byte[8192];

    public RawTableClient(int port) => socket.Connect(new IPEndPoint(IPAddress.Loopback, port));

    public void Send(object record, int type) => SendRaw(framer.Pack(Messages.Encode(record, type), false));

    public void SendRaw(byte[] bytes) => socket.Send(bytes);

    /// <summary>The next body, or null when the server closed the connection.</summary>
    public byte[] Receive()
    {
        // A server that stays silent for ten seconds raises a SocketException here instead of
        // hanging the test.
        socket.ReceiveTimeout = 10_000;
        while (true)
        {
            // Ask the framer before the socket: one read may bring several frames, and a second
            // read for a body already held could block.
            var body = framer.GetData();
            if (body != null) return body;
            int read = socket.Receive(buffer);
            if (read == 0) return null;
            Assert.True(framer.PushData(buffer, read) >= 0, "the server sent a malformed frame");
        }
    }

    public T Receive<T>(int expectedType) where T : class, new()
    {
        var body = Receive();
        Assert.NotNull(body);
        Assert.Equal(expectedType, Messages.TypeOf(body));
        return Messages.Decode<T>(body);
    }

    public void Dispose() => socket.Dispose();
}
