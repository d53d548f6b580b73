using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// The transports on the platform's HTTP client: <see cref="SyncVisit4"/>, and the exchange that the web-request
/// transports share with it. Each exchange has a client and handler of its own, so that ending it early (a cancel,
/// the deadline) closes its connection at once instead of leaving it to a pool.
/// </summary>
public partial class CSimpleHttp
{
    private const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>One exchange through a fresh platform HTTP client, waited for on the caller's thread; the body is kept as bytes.</summary>
    public byte[] SyncVisit4(string url) =>
        Visit(url, PlatformCancelText, PlatformStatusText, target => ClientExchange(target, HttpVersion.Version11, ClientCertificateOption.Automatic));

    private Hop ClientExchange(string url, Version version, ClientCertificateOption certificates)
    {
        var target = AddressedUrl(url, out var rememberedHost);
        using var client = NewClient(Proxy, certificates);
        m_sHttpClient = client;
        using var deadline = StartDeadline();
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, target) { Version = version, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
            request.Headers.TryAddWithoutValidation("User-Agent", BrowserUserAgent.Text);
            if (rememberedHost != null)
                request.Headers.Host = HttpDnsUrl.HostHeader(url, rememberedHost);
            if (IsPost(Connection, PostData))
            {
                request.Method = HttpMethod.Post;
                request.Content = new ByteArrayContent(Encoding.GetBytes(PostData));
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(FormContentType);
            }
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            m_sHttpResponseMessage = response;
            StatusCode = (int)response.StatusCode;
            if (StatusCode == 302 && response.Headers.Location is { } location)
                return new Hop(StatusCode, null, location.OriginalString);
            if (StatusCode < 200 || StatusCode >= 300)
                return new Hop(StatusCode, null, null);
            return new Hop(StatusCode, ReadBody(response, deadline.Token), null);
        }
        catch (Exception) when (TimedOut(deadline))
        {
            throw new TimeoutException(ReceiveTimeOutText);
        }
        finally
        {
            m_sHttpResponseMessage = null;
            m_sHttpClient = null;
        }
    }

    /// <summary>A client that follows no redirect itself and goes through <paramref name="proxy"/> only when one is given.</summary>
    private static HttpClient NewClient(ProxyInfo proxy, ClientCertificateOption certificates) =>
        new(new HttpClientHandler
        {
            ClientCertificateOptions = certificates,
            AllowAutoRedirect = false,
            UseProxy = proxy != null,
            Proxy = proxy == null ? null : new WebProxy(proxy.szProxyIp, proxy.iProxyPort),
        })
        { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The body under the shared framing rule and size limit; the client's own time-out ends with the headers, the token covers the body.</summary>
    private static byte[] ReadBody(HttpResponseMessage response, CancellationToken cancel)
    {
        var length = BodyLengthRule.Length(HeaderText(response.Content.Headers, "Content-Length"), HeaderText(response.Headers, "Transfer-Encoding"));
        using var stream = response.Content.ReadAsStream(cancel);
        return BoundedBody.Read(stream, length, cancel);
    }

    /// <summary>Every value of a header as it came, joined by commas; null when it is absent.</summary>
    private static string HeaderText(HttpHeaders headers, string name) =>
        headers.NonValidated.TryGetValues(name, out var values) ? string.Join(",", values) : null;
}
