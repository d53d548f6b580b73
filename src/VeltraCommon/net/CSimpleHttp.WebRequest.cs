using System.Net;
using System.Net.Sockets;
using VeltraCommon.Net.HttpImpl;

namespace VeltraCommon.Net;

/// <summary>The transports on the platform's web request: <see cref="SyncVisit3"/>, and the plain GET of <see cref="SyncVisit2"/>.</summary>
// The platform marks its web request obsolete in favour of its HTTP client; this transport is the web request by design.
#pragma warning disable SYSLIB0014
public partial class CSimpleHttp
{
    private const string PlatformCancelText = "user cancelled https request.";
    private const string PlatformStatusText = "Error StatusCode ";
    private const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>
    /// One exchange through the platform web request (HTTP/1.0 request line, <see cref="Proxy"/>, TLS
    /// validated by the platform). A 2xx with an empty body ends the exchange with that empty body.
    /// </summary>
    public byte[] SyncVisit3(string url) => Visit(url, PlatformCancelText, PlatformStatusText, WebRequestExchange);

    /// <summary>A plain GET of <paramref name="url"/>; failures reach the caller.</summary>
    public byte[] SyncVisit2(string url)
    {
        Debugger.LogError(url);
        var bytes = HttpGet(url, "text/html;charset=utf-8");
        Debugger.Log("CSimpleHttp 返回字节长度=" + bytes.Length);
        return bytes;
    }

    /// <summary>GET through the platform web request, following 302 as the transports do; any failure or non-2xx status throws.</summary>
    public static byte[] HttpGet(string Url, string ContentType)
    {
        for (var hops = 0; ; hops++)
        {
            var request = (HttpWebRequest)WebRequest.Create(Url);
            request.AllowAutoRedirect = false;
            request.Proxy = null;
            using var deadline = new CancellationTokenSource(HttpLimits.ReadTimeOutMs);
            using var abort = deadline.Token.Register(request.Abort);
            if (!string.IsNullOrEmpty(ContentType))
                request.ContentType = ContentType;
            using var response = ResponseOf(request);
            var status = (int)response.StatusCode;
            if (status == 302 && response.Headers["Location"] is { } location)
            {
                Url = HttpRedirect.Next(Url, location, hops);
                continue;
            }
            if (status < 200 || status >= 300)
                throw new WebException(PlatformStatusText + status + "url:" + Url, null, WebExceptionStatus.ProtocolError, response);
            using var stream = response.GetResponseStream();
            return BoundedBody.Read(stream, AnnouncedLength(response.ContentLength), deadline.Token);
        }
    }

    private Hop WebRequestExchange(string url)
    {
        var target = AddressedUrl(url, out var rememberedHost);
        var request = (HttpWebRequest)WebRequest.Create(target);
        m_sHttpWebRequest = request;
        using var deadline = StartDeadline();
        using var abort = deadline.Token.Register(request.Abort);
        try
        {
            request.ServicePoint.BindIPEndPointDelegate = (_, remote, _) =>
                new IPEndPoint(remote.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            request.ProtocolVersion = HttpVersion.Version10;
            request.ContentType = FormContentType;
            request.UserAgent = BrowserUserAgent.Text;
            request.AllowAutoRedirect = false;
            request.Proxy = PlatformProxy();
            if (rememberedHost != null)
                request.Host = rememberedHost;
            if (IsPost(Connection, PostData))
            {
                request.Method = "POST";
                var body = Encoding.GetBytes(PostData);
                request.ContentLength = body.Length;
                using var upload = request.GetRequestStream();
                upload.Write(body);
            }
            else
            {
                request.Method = "GET";
            }
            using var response = ResponseOf(request);
            m_sHttpWebResponse = response;
            StatusCode = (int)response.StatusCode;
            if (StatusCode == 302 && response.Headers["Location"] is { } location)
                return new Hop(StatusCode, null, location, false);
            if (StatusCode < 200 || StatusCode >= 300)
                return new Hop(StatusCode, null, null, false);
            using var stream = response.GetResponseStream();
            var bytes = BoundedBody.Read(stream, AnnouncedLength(response.ContentLength), deadline.Token);
            // An empty 2xx ends the exchange with an empty body: left running, it would hold its owner's queue until a time-out.
            return new Hop(StatusCode, bytes, null, false);
        }
        catch (Exception) when (TimedOut(deadline))
        {
            throw new TimeoutException(ReceiveTimeOutText);
        }
        finally
        {
            m_sHttpWebResponse = null;
            m_sHttpWebRequest = null;
        }
    }

    /// <summary>The response, also when the platform reports its status as a failure.</summary>
    private static HttpWebResponse ResponseOf(HttpWebRequest request)
    {
        try
        {
            // Waited for here rather than asked synchronously: only the asynchronous form can be aborted while it waits.
            return (HttpWebResponse)request.GetResponseAsync().GetAwaiter().GetResult();
        }
        catch (WebException e) when (e.Response is HttpWebResponse response)
        {
            return response;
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

    private WebProxy PlatformProxy() => Proxy == null ? null : new WebProxy(Proxy.szProxyIp, Proxy.iProxyPort);

    private static long? AnnouncedLength(long contentLength) => contentLength >= 0 ? contentLength : null;
}
