namespace VeltraCommon.Net;

/// <summary>
/// The dispatcher for game servers spoken to over HTTP. So far this file holds only its
/// process-wide address-family hook, which the timed TCP connect of <see cref="CAsyncTcpClient"/>
/// reads; the dispatcher itself is being built on top of it.
/// </summary>
public class HttpDispatcher
{
    /// <summary>Installed by the game logic; given a host it answers address "&amp;" family ("ipv6" selects IPv6).</summary>
    public static Func<string, string> GetIpAddrInfo;
}
