using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GameRules;
using GameRules.Accounts;
using GameRules.Table;
using VeltraCommon.Net.Defaultimpl;

namespace GameServer.Table;

/// <summary>
/// The table over TCP, in the shell's frame format with plain bodies. A connection that sends
/// what cannot be framed is answered once and dropped; the others are not disturbed. Connections are
/// capped in total and per address (one over a cap is closed at once), and each must complete a whole
/// frame within the idle time: bytes that trickle in without ending a frame do not keep it.
/// </summary>
public sealed class TableServer : IAsyncDisposable
{
    private readonly AccountBook _book;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly TimeSpan _idleTimeout;
    private readonly Task _acceptLoop;
    private readonly HashSet<Task> _connections = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly int _maxConnections;
    private readonly int _maxPerAddress;
    private int _connectionCount;
    private int _disposed;

    public const int DefaultMaxConnections = 4096;
    public const int DefaultMaxConnectionsPerAddress = 256;

    private TableServer(AccountBook book, IPEndPoint endpoint, TimeSpan idleTimeout, int maxConnections, int maxPerAddress)
    {
        _book = book;
        _idleTimeout = idleTimeout;
        _maxConnections = maxConnections;
        _maxPerAddress = maxPerAddress;
        _listener = new TcpListener(endpoint);
        try
        {
            _listener.Start();
        }
        catch (SocketException e)
        {
            // Said as the lobby's web server says it: the address and why, on one line.
            throw new IOException($"Failed to bind the table to {endpoint}: {e.Message}.", e);
        }
        _acceptLoop = AcceptAsync();
    }

    /// <summary>Starts listening at once; port 0 takes a free port (see <see cref="Port"/>). A port that is taken is an <see cref="IOException"/>.</summary>
    public static TableServer Start(AccountBook book, IPEndPoint endpoint, TimeSpan idleTimeout,
        int maxConnections = DefaultMaxConnections, int maxConnectionsPerAddress = DefaultMaxConnectionsPerAddress) =>
        new(book, endpoint, idleTimeout, maxConnections, maxConnectionsPerAddress);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token);
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            var address = ((IPEndPoint)socket.RemoteEndPoint!).Address;
            if (!TakePlace(address))
            {
                socket.Dispose();
                continue;
            }
            socket.NoDelay = true;
            var served = ServeAsync(socket, address);
            lock (_connections) _connections.Add(served);
            _ = served.ContinueWith(t => { lock (_connections) _connections.Remove(t); }, TaskScheduler.Default);
        }
    }

    /// <summary>Counts the connection in, unless the total or its address is at its cap.</summary>
    private bool TakePlace(IPAddress address)
    {
        lock (_perAddress)
        {
            int ofAddress = _perAddress.GetValueOrDefault(address);
            if (_connectionCount >= _maxConnections || ofAddress >= _maxPerAddress) return false;
            _perAddress[address] = ofAddress + 1;
            _connectionCount++;
            return true;
        }
    }

    private void LeavePlace(IPAddress address)
    {
        lock (_perAddress)
        {
            if (--_perAddress[address] == 0) _perAddress.Remove(address);
            _connectionCount--;
        }
    }

    private async Task ServeAsync(Socket socket, IPAddress address)
    {
        var session = new TableSession(_book);
        var framer = new DataPackDefault();
        var buffer = new byte[8192];
        long lastFrame = Stopwatch.GetTimestamp();
        try
        {
            while (true)
            {
                // Waiting to receive and waiting to send both count as idle: a peer that stops reading its
                // answers is dropped as one that stops sending is, and neither holds up the server's stop.
                // The time runs from the last whole frame, so single bytes now and then do not reset it.
                var left = _idleTimeout - Stopwatch.GetElapsedTime(lastFrame);
                if (left <= TimeSpan.Zero) return;
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
                idle.CancelAfter(left);
                int read = await socket.ReceiveAsync(buffer, SocketFlags.None, idle.Token);
                if (read == 0) return;
                int bodies = framer.PushData(buffer, read);
                if (bodies < 0)
                {
                    idle.CancelAfter(_idleTimeout);
                    await SendAsync(socket, framer, TableSession.MalformedFrame(), idle.Token);
                    return;
                }
                if (bodies > 0)
                {
                    lastFrame = Stopwatch.GetTimestamp();
                    idle.CancelAfter(_idleTimeout);
                }
                for (byte[] body = framer.GetData(); body != null; body = framer.GetData())
                {
                    await SendAsync(socket, framer, session.Handle(GameProtocol.Messages.TypeOf(body), body), idle.Token);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Idle, stopped or gone: the connection simply ends.
        }
        finally
        {
            LeavePlace(address);
            socket.Dispose();
        }
    }

    private static async Task SendAsync(Socket socket, DataPackDefault framer, byte[] body, CancellationToken cancel)
    {
        ReadOnlyMemory<byte> frame = framer.Pack(body, false);
        while (!frame.IsEmpty) frame = frame[await socket.SendAsync(frame, SocketFlags.None, cancel)..];
    }

    /// <summary>Stops listening and ends every connection; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping.Cancel();
        _listener.Stop();
        await _acceptLoop;
        Task[] open;
        lock (_connections) open = _connections.ToArray();
        await Task.WhenAll(open);
        _stopping.Dispose();
    }
}
