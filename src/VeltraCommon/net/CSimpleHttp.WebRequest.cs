using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using VeltraCommon.Net.HttpImpl;

namespace VeltraCommon.Net;

/// <summary>
/// The web-request transports: <see cref="SyncVisit3"/> (HTTP/1.0 request line, <see cref="Proxy"/>, TLS validated
/// by the platform), and the plain GET of <see cref="SyncVisit2"/> and <see cref="HttpGet(string, string)"/>. They run
/// on the platform's HTTP client: its older web request does not close its connection when aborted, so every
/// cancelled or timed-out exchange would hold one open until the platform's own time-out.
/// </summary>
public partial class CSimpleHttp
{
    private const string PlatformCancelText = "user cancelled https request.";
    private const string PlatformStatusText = "Error StatusCode ";

    /// <summary>One exchange over HTTP/1.0. A 2xx with an empty body ends the exchange with that empty body.</summary>
    public byte[] SyncVisit3(string url) =>
        Visit(url, PlatformCancelText, PlatformStatusText, target => ClientExchange(target, HttpVersion.Version10, ClientCertificateOption.Manual));

    /// <summary>A plain GET of <paramref name="url"/>; failures reach the caller, and so does a <see cref="CancelRequest"/>.</summary>
    public byte[] SyncVisit2(string url)
    {
        Debugger.LogError(url);
        var bytes = HttpGet(url, "text/html;charset=utf-8", _cancel.Token);
        Debugger.Log("CSimpleHttp 返回字节长度=" + bytes.Length);
        return bytes;
    }

    /// <summary>GET, following 302 as the transports do; any failure or non-2xx status throws.</summary>
    public static byte[] HttpGet(string Url, string ContentType) => HttpGet(Url, ContentType, CancellationToken.None);

    /// <summary>The same GET, ended (with its connection) when <paramref name="cancel"/> is cancelled.</summary>
    public static byte[] HttpGet(string Url, string ContentType, CancellationToken cancel)
    {
        for (var hops = 0; ; hops++)
        {
            using var client = NewClient(null, ClientCertificateOption.Manual);
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            deadline.CancelAfter(HttpLimits.ReadTimeOutMs);
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            if (!string.IsNullOrEmpty(ContentType))
            {
                request.Content = new ByteArrayContent([]);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            }
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            var status = (int)response.StatusCode;
            if (status == 302 && response.Headers.Location is { } location)
            {
                Url = HttpRedirect.Next(Url, location.OriginalString, hops);
                continue;
            }
            if (status < 200 || status >= 300)
                throw new HttpRequestException(PlatformStatusText + status + "url:" + Url, null, response.StatusCode);
            return ReadBody(response, deadline.Token);
        }
    }

    /// <summary>
    /// The URL to ask the platform for: with an HTTP DNS address the host text is replaced by it, and the
    /// host is remembered for the Host header (which the platform also validates the certificate against).
    /// </summary>
    private string AddressedUrl(string url, out string rememberedHost)
    {
        rememberedHost = null;
        return DplusIP == null ? url : HttpDnsUrl.Replace(url, DplusIP, out rememberedHost);
    }
}
