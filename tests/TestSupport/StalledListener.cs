using System.Net;
using System.Net.Sockets;

namespace Veltra.TestSupport;

/// <summary>
/// A loopback port where TCP connects hang: the listener never accepts and its accept queue is
/// filled, so the kernel leaves further handshakes unanswered. For connect time-out tests.
/// </summary>
public sealed class StalledListener : IDisposable
{
    private readonly Socket _listener;
    private readonly List<Socket> _fillers = new();

    public int Port { get; }

    public StalledListener()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        Port = (_listener.LocalEndPoint as IPEndPoint ?? throw new InvalidOperationException("The listener has no end point.")).Port;
        for (int i = 0; i < 16; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(filler);
            var connect = filler.ConnectAsync(IPAddress.Loopback, Port);
            if (!connect.Wait(TimeSpan.FromMilliseconds(300))) return;
        }
        throw new InvalidOperationException("the accept queue of port " + Port + " never filled up");
    }

    public void Dispose()
    {
        foreach (var filler in _fillers) filler.Dispose();
        _listener.Dispose();
    }
}
