using System.Net;
using System.Net.Sockets;
using GameRules;
using GameRules.Accounts;
using GameRules.Table;
using VeltraCommon.Net.Defaultimpl;

namespace GameServer.Table;

/// <summary>
/// The table over TCP, in the shell's frame format with plain bodies. A connection that sends
/// what cannot be framed is answered once and dropped; the others are not disturbed.
/// </summary>
public sealed class TableServer : IAsyncDisposable
{
    private readonly AccountBook book;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly TimeSpan idleTimeout;
    private readonly Task acceptLoop;
    private readonly HashSet<Task> connections = new();
    private int connectionCount;
    private int disposed;

    private TableServer(AccountBook book, IPEndPoint endpoint, TimeSpan idleTimeout)
    {
        this.book = book;
        this.idleTimeout = idleTimeout;
        listener = new TcpListener(endpoint);
        listener.Start();
        acceptLoop = AcceptAsync();
    }

    /// <summary>Starts listening at once; port 0 takes a free port (see <see cref="Port"/>).</summary>
    public static TableServer Start(AccountBook book, IPEndPoint endpoint, TimeSpan idleTimeout) => new(book, endpoint, idleTimeout);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => Volatile.Read(ref connectionCount);

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            socket.NoDelay = true;
            var served = ServeAsync(socket);
            lock (connections) connections.Add(served);
            _ = served.ContinueWith(t => { lock (connections) connections.Remove(t); }, TaskScheduler.Default);
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        Interlocked.Increment(ref connectionCount);
        var session = new TableSession(book);
        var framer = new DataPackDefault();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                // Waiting to receive and waiting to send both count as idle: a peer that stops reading its
                // answers is dropped as one that stops sending is, and neither holds up the server's stop.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                idle.CancelAfter(idleTimeout);
                int read = await socket.ReceiveAsync(buffer, SocketFlags.None, idle.Token);
                if (read == 0) return;
                idle.CancelAfter(idleTimeout);
                int bodies = framer.PushData(buffer, read);
                if (bodies < 0)
                {
                    await SendAsync(socket, framer, TableSession.MalformedFrame(), idle.Token);
                    return;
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
            Interlocked.Decrement(ref connectionCount);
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
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        listener.Stop();
        await acceptLoop;
        Task[] open;
        lock (connections) open = connections.ToArray();
        await Task.WhenAll(open);
        stopping.Dispose();
    }
}
