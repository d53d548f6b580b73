namespace VeltraCommon.Net.HttpImpl;

/// <summary>
/// The User-Agent every HTTP client of the shell sends: an old desktop browser's text, which the
/// game's servers and their gateways are known to accept.
/// </summary>
public static class BrowserUserAgent
{
    public const string Text =
        "Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.2; SV1; .NET CLR 1.1.4322; .NET CLR 2.0.50727)";
}
