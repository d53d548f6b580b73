using System.Text;
using VeltraCommon.Net.HttpImpl;

namespace VeltraCommon.Net;

/// <summary>
/// The per-try client of the web build: the exchange runs through <see cref="CVeltraHttpRequest"/> on the
/// main thread. A proxy goes with its own request only, never as a process-wide default, and a try without one
/// clears that default.
/// </summary>
public class CWebGLHttp : CSimpleHttp
{
    /// <summary>The engine request of every web-build exchange takes this long at most, whatever the record's own time-out.</summary>
    private const int ExchangeTimeoutSeconds = 5;

    public CWebGLHttp(int msgType) : base(msgType) { }

    public override void AsyncVisit(string url)
    {
        try
        {
            if (m_bCancelAsync)
                throw new OperationCanceledException("user cancelled https request.");
            m_bIsDone = false;
            m_strError = null;
            string host = null;
            if (DplusIP != null)
                url = HttpDnsUrl.Replace(url, DplusIP, out host);
            // A proxy goes with its own request only; a try without one also clears the default the game logic may have set.
            if (Proxy == null)
                CVeltraHttpRequest.SetWebProxy(null, null, null);
            var headers = new Dictionary<string, string> { ["User-Agent"] = BrowserUserAgent.Text };
            if (host != null)
                headers["Host"] = HttpDnsUrl.HostHeader(url, host);
            var web = CVeltraHttpRequest.GetInstance();
            var answered = url;
            if (Connection != ConnectionType.POST || PostData == null)
            {
                web.Get(url, headers, ExchangeTimeoutSeconds, (code, text) => OnAnswer(answered, code, text), Proxy);
                return;
            }
            var fields = FormFields(PostData);
            headers["Content-Type"] = "application/x-www-form-urlencoded";
            web.Post(url, fields, headers, ExchangeTimeoutSeconds, (code, text) => OnAnswer(answered, code, text), Proxy);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OperationCanceledException or InvalidOperationException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>
    /// The fields of form-encoded post data: pieces between "&amp;", each split at its first "=" and URL-decoded,
    /// so that a value keeps its own "=" and is not encoded twice when the form is encoded again.
    /// </summary>
    internal static Dictionary<string, string> FormFields(string postData)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in postData.Split('&'))
        {
            var at = piece.IndexOf('=');
            if (at <= 0)
                continue;
            var name = Uri.UnescapeDataString(piece[..at].Replace('+', ' '));
            if (!fields.TryAdd(name, Uri.UnescapeDataString(piece[(at + 1)..].Replace('+', ' '))))
                throw new ArgumentException("post data repeats the field " + name);
        }
        if (fields.Count == 0)
            throw new ArgumentException("post data has no field: " + postData);
        return fields;
    }

    private void OnAnswer(string url, long code, string text)
    {
        StatusCode = (int)code;
        if (code is >= 200 and < 300)
        {
            m_sBytes = Encoding.UTF8.GetBytes(text ?? "");
            m_bIsDone = true;
            return;
        }
        Fail("Error StatusCode " + code + "url:" + url);
    }

    private void Fail(string message)
    {
        m_strError = "CSimpleHttp Exception: " + message;
        Debugger.LogError(m_strError);
        m_bIsDone = true;
    }
}
