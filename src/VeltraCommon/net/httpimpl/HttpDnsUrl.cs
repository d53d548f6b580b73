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
        var bracketed = address.Contains(':') && !address.StartsWith('[') ? "[" + address + "]" : address;
        return url.Replace(host, bracketed, StringComparison.Ordinal);
    }
}
