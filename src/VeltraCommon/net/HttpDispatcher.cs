namespace VeltraCommon.Net;

/// <summary>
/// The HTTP dispatcher's process-wide address-family hook. The timed TCP connect of
/// <see cref="CAsyncTcpClient"/> reads it; the HTTP dispatcher itself is not part of this shell.
/// </summary>
public class HttpDispatcher
{
    /// <summary>Installed by the game logic; given a host it answers address "&amp;" family ("ipv6" selects IPv6).</summary>
    public static Func<string, string> GetIpAddrInfo;
}
