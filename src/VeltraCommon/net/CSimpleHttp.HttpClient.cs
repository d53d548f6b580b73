/*
 * Performs a single HTTP request with the platform client and reports the outcome as a Hop: a
 * body, a redirect target or a bare status. SyncVisit4 hands HttpClientExchange to Visit, which
 * gets the result or the exception. Client and response sit in fields while the exchange runs, and
 * one deadline bounds both the headers and the body.
 */
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using VeltraCommon.Net.HttpImpl;

namespace VeltraCommon.Net;

/// <summary>The transport on the platform's HTTP client object: <see cref="SyncVisit4"/>.</summary>
public partial class CSimpleHttp
{
    /// <summary>One exchange through a fresh platform HTTP client, waited for on the caller's thread; the body is kept as bytes.</summary>
    public byte[] SyncVisit4(string url) => Visit(url, PlatformCancelText, PlatformStatusText, HttpClientExchange);

    private Hop HttpClientExchange(string url)
    {
        var target = AddressedUrl(url, out var rememberedHost);
        // Automatic redirects are off so that a 302 comes back as a Hop instead of being followed
        // inside the handler.
        var handler = new HttpClientHandler
        {
            ClientCertificateOptions = ClientCertificateOption.Automatic,
            AllowAutoRedirect = false,
            UseProxy = Proxy != null,
            Proxy = PlatformProxy(),
        };
        using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        m_sHttpClient = client;
        // The client's own time-out ends with the headers; the deadline covers the body too.
        using var deadline = StartDeadline();
        try
        {
            client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", BrowserUserAgent.Text);
            // When AddressedUrl returns a remembered host, the Host header carries that name
            // instead of the one in the target URL.
            if (rememberedHost != null)
                client.DefaultRequestHeaders.Host = rememberedHost;
            using var request = new HttpRequestMessage(HttpMethod.Get, target);
            if (IsPost(Connection, PostData))
            {
                request.Method = HttpMethod.Post;
                request.Content = new ByteArrayContent(Encoding.GetBytes(PostData));
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(FormContentType);
            }
            // Returns once the headers are in, so the status is judged before any body is read.
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            m_sHttpResponseMessage = response;
            StatusCode = (int)response.StatusCode;
            if (StatusCode == 302 && response.Headers.Location is { } location)
                return new Hop(StatusCode, null, location.OriginalString, false);
            // Also catches a 302 without a Location and other redirects such as 301; they yield
            // only their status, with no body or target.
            if (StatusCode < 200 || StatusCode >= 300)
                return new Hop(StatusCode, null, null, false);
            using var stream = response.Content.ReadAsStream(deadline.Token);
            return new Hop(StatusCode, BoundedBody.Read(stream, response.Content.Headers.ContentLength, deadline.Token), null, false);
        }
        catch (Exception) when (TimedOut(deadline))
        {
            // Only failures for which TimedOut holds become a TimeoutException; others leave
            // unchanged.
            throw new TimeoutException(ReceiveTimeOutText);
        }
        finally
        {
            // Runs on success, early return and failure alike, so the fields don't keep a finished
            // exchange.
            m_sHttpResponseMessage = null;
            m_sHttpClient = null;
        }
    }
}
