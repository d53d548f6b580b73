using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Veltra.TestSupport;

/// <summary>
/// A loopback game server that speaks the TCP frame format (version 3, plain flag, big-endian
/// 16-bit length including the 4-byte header). It cuts frames with its own code, independent of
/// the client's, and answers according to its <see cref="FrameServerBehaviour"/>.
/// </summary>
public sealed class FrameEchoServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly FrameServerBehaviour _behaviour;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<byte[]> _received = new();
    private readonly ConcurrentBag<TcpClient> _clients = new();
    private int _accepted;

    public IPAddress Address { get; }
    public int Port { get; }
    public string Host => Address.ToString();

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Bodies of every whole frame received, in arrival order.</summary>
    public IReadOnlyList<byte[]> ReceivedBodies => _received.ToArray();

    public static FrameEchoServer Start(FrameServerBehaviour? behaviour = null, IPAddress? address = null) =>
        new(behaviour ?? FrameServerBehaviour.Echo(), address ?? IPAddress.Loopback);

    private FrameEchoServer(FrameServerBehaviour behaviour, IPAddress address)
    {
        _behaviour = behaviour;
        _listener = new TcpListener(address, 0);
        _listener.Start();
        Address = address;
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _clients.Add(client); // before the count, so a caller that saw the count can reach the client
            Interlocked.Increment(ref _accepted);
            client.NoDelay = true;
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        if (_behaviour.CloseAtOnce)
        {
            client.Client.Close();
            return;
        }
        var stream = client.GetStream();
        try
        {
            if (_behaviour.Greeting != null) await stream.WriteAsync(_behaviour.Greeting, _stop.Token);

            var pending = new byte[1 << 16];
            int have = 0;
            var random = new Random(_behaviour.Seed);
            while (true)
            {
                int n = await stream.ReadAsync(pending.AsMemory(have), _stop.Token);
                if (n == 0) break;
                have += n;
                var frames = new List<byte[]>();
                int at = 0;
                while (have - at >= 4)
                {
                    int length = (pending[at + 2] << 8) | pending[at + 3];
                    if (pending[at] != 3 || length < 4) throw new InvalidDataException("client sent a malformed frame header");
                    if (have - at < length) break;
                    var frame = pending.AsSpan(at, length).ToArray();
                    at += length;
                    _received.Enqueue(frame[4..]);
                    frames.Add(frame);
                }
                Array.Copy(pending, at, pending, 0, have - at);
                have -= at;
                if (_behaviour.Echoes && frames.Count > 0) await WriteInPieces(stream, frames, random);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested || !client.Connected)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            client.Close();
        }
    }

    private async Task WriteInPieces(NetworkStream stream, List<byte[]> frames, Random random)
    {
        switch (_behaviour.Cutting)
        {
            case FrameCutting.OneWritePerFrame:
                foreach (var frame in frames) await stream.WriteAsync(frame, _stop.Token);
                break;
            case FrameCutting.Coalesced:
                await stream.WriteAsync(frames.SelectMany(f => f).ToArray(), _stop.Token);
                break;
            case FrameCutting.ByteByByte:
                foreach (var b in frames.SelectMany(f => f)) await stream.WriteAsync(new[] { b }, _stop.Token);
                break;
            case FrameCutting.RandomPieces:
                var all = frames.SelectMany(f => f).ToArray();
                for (int at = 0; at < all.Length;)
                {
                    int size = Math.Min(all.Length - at, random.Next(1, 9) == 1 ? random.Next(1, 4) : random.Next(1, 600));
                    await stream.WriteAsync(all.AsMemory(at, size), _stop.Token);
                    at += size;
                }
                break;
        }
    }

    /// <summary>
    /// Aborts every accepted connection with a reset instead of an orderly close. Done on the test's
    /// word rather than at accept time, so the reset cannot overtake the client's own connect.
    /// </summary>
    public void ResetConnections()
    {
        foreach (var client in _clients)
        {
            // Closing the socket itself (not a stream over it) lets a zero linger send a reset.
            try
            {
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _clients) client.Close();
    }
}
