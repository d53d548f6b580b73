using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veltra.TestSupport;

/// <summary>
/// A raw TCP listener on loopback that plays an HTTP server by script: it records the exact bytes of
/// each request (header, and as many body bytes as its Content-Length says), then lets the script
/// write whatever bytes it likes, and closes. For request-text checks and hostile responses.
/// </summary>
public sealed class ScriptedHttpPeer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<Stream, CancellationToken, Task> _reply;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<byte[]> _requests = new();
    private readonly Task _accepting;

    private ScriptedHttpPeer(Func<Stream, CancellationToken, Task> reply)
    {
        _reply = reply;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Answers each request with <paramref name="reply"/>, which may write, wait (the token ends with the peer) or return at once.</summary>
    public static ScriptedHttpPeer Start(Func<Stream, CancellationToken, Task> reply) => new(reply);

    /// <summary>Answers each request with these bytes, written one piece at a time with a flush between, then closes.</summary>
    public static ScriptedHttpPeer Replying(params byte[][] pieces) => new(async (stream, stop) =>
    {
        foreach (var piece in pieces)
        {
            await stream.WriteAsync(piece, stop);
            await stream.FlushAsync(stop);
        }
    });

    /// <summary>Answers each request with this text (Latin-1, so every character is one byte), then closes.</summary>
    public static ScriptedHttpPeer Replying(string response) => Replying(Encoding.Latin1.GetBytes(response));

    /// <summary>Reads each request and then holds the connection open without a byte until the peer is disposed.</summary>
    public static ScriptedHttpPeer Silent() => new((_, stop) => Task.Delay(Timeout.Infinite, stop));

    public int Port { get; }

    public string UrlOf(string pathAndQuery) => "http://127.0.0.1:" + Port + "/" + pathAndQuery.TrimStart('/');

    public IReadOnlyList<byte[]> Requests => _requests.ToArray();

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stopping.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                _requests.Enqueue(await ReadRequestAsync(stream, _stopping.Token));
                await _reply(stream, _stopping.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away or the peer is stopping.
            }
        }
    }

    private static async Task<byte[]> ReadRequestAsync(Stream stream, CancellationToken stop)
    {
        var received = new MemoryStream();
        var piece = new byte[4096];
        long wanted = -1;
        while (wanted < 0 || received.Length < wanted)
        {
            var read = await stream.ReadAsync(piece, stop);
            if (read == 0)
                break;
            received.Write(piece, 0, read);
            if (wanted < 0)
                wanted = WantedLength(received.GetBuffer().AsSpan(0, (int)received.Length));
        }
        return received.ToArray();
    }

    /// <summary>Header plus announced body length, or -1 while the header has not ended.</summary>
    private static long WantedLength(ReadOnlySpan<byte> data)
    {
        var end = data.IndexOf("\r\n\r\n"u8);
        if (end < 0)
            return -1;
        var header = Encoding.Latin1.GetString(data[..end]);
        foreach (var line in header.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                return end + 4 + long.Parse(line["Content-Length:".Length..].Trim());
        }
        return end + 4;
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stopping.Dispose();
    }
}
