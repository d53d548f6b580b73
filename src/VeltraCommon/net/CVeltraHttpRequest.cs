using System.Collections;
using Veltra.Engine.Web;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// GET and form POST through the engine's web request, with headers and a time-out; the response code and
/// text (or the error text) go to a callback on the main thread. One component for the whole process.
/// </summary>
public class CVeltraHttpRequest : MonoSingleton<CVeltraHttpRequest>
{
    public const int DEFAULT_TIMEOUT = 5;

    /// <summary>Largest answer read, in bytes; a longer one ends the request with an error text.</summary>
    public static long MaxAnswerBytes { get; set; } = 16 * 1024 * 1024;

    public void Get(string url, Dictionary<string, string> header, int timeout, Action<long, string> callBack) =>
        Get(url, header, timeout, callBack, null);

    /// <summary>A GET through <paramref name="proxy"/> when one is given (only this request goes through it).</summary>
    public void Get(string url, Dictionary<string, string> header, int timeout, Action<long, string> callBack, ProxyInfo proxy) =>
        StartRoutine(Exchange(() => WebRequest.Get(url), header, timeout, callBack, proxy));

    public void Post(string url, Dictionary<string, string> formData, Dictionary<string, string> header, int timeout, Action<long, string> callBack) =>
        Post(url, formData, header, timeout, callBack, null);

    /// <summary>A form POST through <paramref name="proxy"/> when one is given (only this request goes through it).</summary>
    public void Post(string url, Dictionary<string, string> formData, Dictionary<string, string> header, int timeout, Action<long, string> callBack,
        ProxyInfo proxy) =>
        StartRoutine(Exchange(() => WebRequest.PostForm(url, formData), header, timeout, callBack, proxy));

    /// <summary>
    /// Sets the process-wide default proxy of engine web requests that name none of their own; with both a
    /// user name and a password it carries them as credentials. An absent address clears it.
    /// </summary>
    public static void SetWebProxy(string proxyAddress, string proxyUsername, string proxyPassword)
    {
        if (string.IsNullOrEmpty(proxyAddress))
        {
            WebRequest.DefaultProxy = null;
            return;
        }
        var address = proxyAddress.Contains("://", StringComparison.Ordinal) ? proxyAddress : "http://" + proxyAddress;
        WebRequest.DefaultProxy = new RequestProxy(new Uri(address), proxyUsername, proxyPassword);
    }

    public static void SetWebProxy(string host, int port, string proxyUsername, string proxyPassword)
    {
        if (string.IsNullOrEmpty(host))
            WebRequest.DefaultProxy = null;
        else
            WebRequest.DefaultProxy = RequestProxy.At(host, port, proxyUsername, proxyPassword);
    }

    /// <summary>The request is made inside the routine, so a bad URL reaches the callback as an error text like any failure.</summary>
    private static IEnumerator Exchange(Func<WebRequest> create, Dictionary<string, string> header, int timeout, Action<long, string> callBack,
        ProxyInfo proxy)
    {
        WebRequest request;
        try
        {
            request = create();
            request.TimeoutSeconds = timeout;
            request.MaxBodyBytes = MaxAnswerBytes;
            request.CertificateCheck = VeltraWebCertificateDefault.Check;
            if (proxy != null)
                request.Proxy = RequestProxy.At(proxy.szProxyIp, proxy.iProxyPort);
            foreach (var (name, value) in header ?? [])
                request.SetRequestHeader(name, value);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            callBack?.Invoke(0, e.Message);
            yield break;
        }
        using (request)
        {
            yield return request.Send();
            callBack?.Invoke(request.ResponseCode, request.Error ?? request.Text);
        }
    }
}
