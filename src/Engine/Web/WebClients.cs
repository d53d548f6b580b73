using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Veltra.Engine.Web;

/// <summary>
/// The HTTP clients behind web requests: one pooled client per certificate check and proxy, so
/// connections are reused across requests. A check made afresh for every request (a new closure each
/// time) would grow the pool without bound: past <see cref="MaximumPooled"/> clients a request gets a
/// client of its own, which the caller disposes.
/// </summary>
internal static class WebClients
{
    internal const int MaximumPooled = 32;

    private static readonly ConcurrentDictionary<(CertificateCheck? Check, RequestProxy? Proxy), HttpClient> Pool = new();

    /// <summary>The client for a request; <paramref name="owned"/> is true when the caller must dispose it.</summary>
    public static HttpClient For(CertificateCheck? check, RequestProxy? proxy, out bool owned)
    {
        var key = (check, proxy);
        owned = false;
        if (Pool.TryGetValue(key, out var pooled))
            return pooled;
        if (Pool.Count >= MaximumPooled)
        {
            owned = true;
            return Create(check, proxy);
        }
        var created = Create(check, proxy);
        if (Pool.TryAdd(key, created))
            return created;
        created.Dispose();
        return Pool[key];
    }

    internal static int PooledCount => Pool.Count;

    private static HttpClient Create(CertificateCheck? check, RequestProxy? proxy)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = true,
        };
        if (check != null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                certificate != null && check(certificate as X509Certificate2 ?? new X509Certificate2(certificate), chain, errors);
        if (proxy != null)
        {
            handler.UseProxy = true;
            handler.Proxy = new WebProxy(proxy.Address)
            {
                BypassProxyOnLocal = false,
                Credentials = proxy.HasCredentials ? new NetworkCredential(proxy.UserName, proxy.Password) : null,
            };
        }
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
