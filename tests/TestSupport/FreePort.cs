using System.Net;
using System.Net.Sockets;

namespace Veltra.TestSupport;

/// <summary>Picks a loopback TCP port nobody listens on right now.</summary>
public static class FreePort
{
    public static int Next()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try { return ((IPEndPoint)listener.LocalEndpoint).Port; }
        finally { listener.Stop(); }
    }
}
