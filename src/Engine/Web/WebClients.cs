namespace Veltra.Engine.Web;

/// <summary>
/// The HTTP clients behind web requests: one pooled client for the platform's standard certificate
/// validation, and a client of its own for a request that brings its own certificate check.
/// </summary>
internal static class WebClients
{
    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
    }, disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The client for a request; <paramref name="owned"/> is true when the caller must dispose it.</summary>
    public static HttpClient For(CertificateCheck check, out bool owned)
    {
        owned = check != null;
        if (check == null)
            return Shared;
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, chain, errors) => check(certificate, chain, errors),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
