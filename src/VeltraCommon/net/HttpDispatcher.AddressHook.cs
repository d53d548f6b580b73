namespace VeltraCommon.Net;

public partial class HttpDispatcher
{
    /// <summary>Address-family hook of the HTTP side (answer: address "&amp;" family); read by <see cref="CAsyncTcpClient"/>.</summary>
    public static Func<string, string> GetIpAddrInfo;
}
