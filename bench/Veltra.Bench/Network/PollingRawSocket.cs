using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Veltra.Bench.Network;

/// <summary>
/// A raw socket read the way the dispatcher's reader reads: an asynchronous receive whose completion (on a
/// completion thread) cuts whole frames out of what arrived, queues their bodies and receives again, while
/// the caller polls the queue. Only the framing is done by hand: no codec, cipher or message record.
/// </summary>
internal sealed class PollingRawSocket : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly byte[] _buffer = new byte[64 * 1024];
    private readonly ConcurrentQueue<byte[]> _bodies = new();
    private byte[] _pending = new byte[64 * 1024];
    private int _pendingLength;

    public PollingRawSocket(int port)
    {
        _socket.Connect(IPAddress.Loopback, port);
        StartReceive();
    }

    public void Send(byte[] frame) => _socket.Send(frame);

    /// <summary>The next received frame's body (the frame without its four header bytes), or null.</summary>
    public byte[] Poll() => _bodies.TryDequeue(out var body) ? body : null;

    private void StartReceive() => _socket.BeginReceive(_buffer, 0, _buffer.Length, SocketFlags.None, Received, null);

    private void Received(IAsyncResult result)
    {
        int n;
        try { n = _socket.EndReceive(result); }
        catch (ObjectDisposedException) { return; }
        if (n == 0)
            return;
        if (_pendingLength + n > _pending.Length)
            Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + n));
        _buffer.AsSpan(0, n).CopyTo(_pending.AsSpan(_pendingLength));
        _pendingLength += n;
        var at = 0;
        while (_pendingLength - at >= 4)
        {
            var length = BinaryPrimitives.ReadInt16BigEndian(_pending.AsSpan(at + 2));
            if (_pendingLength - at < length)
                break;
            _bodies.Enqueue(_pending.AsSpan(at + 4, length - 4).ToArray());
            at += length;
        }
        _pending.AsSpan(at, _pendingLength - at).CopyTo(_pending);
        _pendingLength -= at;
        StartReceive();
    }

    public void Dispose() => _socket.Dispose();
}
