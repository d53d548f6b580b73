namespace VeltraCommon.Net.HttpImpl;

/// <summary>A URL pointed at an HTTP DNS address instead of its host name.</summary>
internal static class HttpDnsUrl
{
    /// <summary>
    /// <paramref name="url"/> with every occurrence of its host text replaced by <paramref name="address"/>
    /// (an IPv6 address in brackets, as a URL needs it); <paramref name="host"/> is the host it replaced.
    /// </summary>
    public static string Replace(string url, string address, out string host)
    {
        host = new Uri(url).Host;
        return url.Replace(host, AsUrlHost(address), StringComparison.Ordinal);
    }

    /// <summary>
    /// The Host header for <paramref name="url"/> with <paramref name="host"/> in its host's place: the URL's port
    /// goes with it whenever it is not the scheme's default, so a server on another port sees the host it serves.
    /// </summary>
    public static string HostHeader(string url, string host)
    {
        var uri = new Uri(url);
        var name = AsUrlHost(host);
        var hasPort = name.StartsWith('[') ? name.Contains("]:", StringComparison.Ordinal) : name.Contains(':');
        return uri.IsDefaultPort || hasPort ? name : name + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>An address as a URL or a Host header writes it: an IPv6 address in brackets.</summary>
    public static string AsUrlHost(string address) =>
        address.Contains(':') && !address.StartsWith('[') ? "[" + address + "]" : address;
}
