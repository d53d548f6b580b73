using System.Diagnostics;
using Veltra.Engine.Time;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// One outgoing HTTP message: its three server URLs, the message as packed text, its retry budget and
/// time-out, and which URL variant, HTTP DNS address and proxy the current try uses. Each try runs on a
/// fresh <see cref="CSimpleHttp"/>. Used on the main thread.
/// </summary>
public class CHttpRequest
{
    /// <summary>
    /// Selects the query key of request URLs: "s" when true (the payload is encrypted), "v" when false.
    /// The crypto bridge sets it; volatile so that any thread may write it. A record reads it once, when
    /// it is created, so its retries keep the key of its own message.
    /// </summary>
    public static volatile bool m_bUseAes = true;

    private static readonly long s_processStart = Stopwatch.GetTimestamp();

    public int m_iTryConnectMaxCount;
    public long m_iReqID;
    public string m_strReqMsg;
    public CSimpleHttp m_cSimpleHttp;
    public int m_iSendTime;
    public int m_iTimeOut;
    public string m_strError;
    public string m_strURL;
    public string m_strURL2;
    public string m_strURL3;
    public string m_strMsg;
    public int m_iMsgType;
    public string m_otherData;
    public int m_iAlreadyTryConnect;
    public bool m_bRetry;
    public bool m_bDplusIP;
    public string m_sDplusIP;
    public ProxyInfo m_pProxyInfo;

    /// <summary>
    /// The clock its tries are timed by: the loop of the dispatcher that queued it. A record made on its own
    /// times by the process's real time.
    /// </summary>
    internal FrameClock Clock { get; set; }

    /// <summary>"s" or "v": fixed from <see cref="m_bUseAes"/> when the record is made.</summary>
    private readonly string m_strQueryKey;

    public CHttpRequest(string url, string url2, string url3, string msg, long lRequestID, int iMsgType, string otherData,
        int iDelayMaxTime, int iTryConnectMaxCount)
    {
        m_strQueryKey = m_bUseAes ? "s" : "v";
        m_strURL = url;
        m_strURL2 = url2;
        m_strURL3 = url3;
        m_strMsg = msg;
        m_iReqID = lRequestID;
        m_iMsgType = iMsgType;
        m_otherData = otherData;
        m_iTimeOut = iDelayMaxTime;
        m_iTryConnectMaxCount = iTryConnectMaxCount;
        m_iAlreadyTryConnect = 0;
        m_bRetry = false;
        SetReqMsg(url, msg, otherData);
    }

    public ProxyInfo ProxyInfo
    {
        get => m_pProxyInfo;
        set => m_pProxyInfo = value;
    }

    /// <summary>Puts the message into <paramref name="url"/>'s query under this record's key, followed by <paramref name="otherData"/>.</summary>
    public void SetReqMsg(string url, string msg, string otherData)
    {
        var key = m_strQueryKey + "=";
        if (!url.Contains('?'))
            m_strReqMsg = url + "?" + key + msg + otherData;
        else if (url.Contains("?" + key, StringComparison.Ordinal) || url.Contains("&" + key, StringComparison.Ordinal))
            m_strReqMsg = url + msg + otherData;
        else
            m_strReqMsg = url + "&" + key + msg + otherData;
    }

    /// <summary>
    /// The request URL as the log shows it. A plain message ("v") is the record's bytes in hexadecimal, logins and
    /// tokens among them, so the log gets only its length; a sealed one ("s") is shown as it is.
    /// </summary>
    private string LoggedRequestUrl =>
        m_strQueryKey == "v" && !string.IsNullOrEmpty(m_strMsg)
            ? m_strReqMsg.Replace(m_strMsg, "<" + m_strMsg.Length + " characters withheld>", StringComparison.Ordinal)
            : m_strReqMsg;

    public void SetDefaultRequest(bool bUseBakURL, bool bUseDplus, string strDplusIP)
    {
        m_sDplusIP = strDplusIP;
        m_bRetry = bUseBakURL;
        m_bDplusIP = bUseDplus;
        m_iAlreadyTryConnect = 0;
        SetReqMsg(bUseBakURL ? m_strURL2 : m_strURL, m_strMsg, m_otherData);
    }

    /// <summary>Starts a try on a fresh client; the exchange runs on a worker thread.</summary>
    public void Send()
    {
        m_cSimpleHttp = CreateSimpleHttp(m_iMsgType);
        m_cSimpleHttp.ConnectTimeOut = m_iTimeOut + 5;
        var url = m_pProxyInfo != null ? m_strURL3 : m_bRetry ? m_strURL2 : m_strURL;
        // A URL that does not parse fails in the exchange, with the client's error text.
        m_cSimpleHttp.Host = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Host : null;
        // Shorter texts cannot be a usable address from HTTP DNS.
        if (m_bDplusIP && m_sDplusIP is { Length: > 8 })
        {
            m_cSimpleHttp.Host = m_sDplusIP;
            m_cSimpleHttp.DplusIP = m_sDplusIP;
        }
        m_cSimpleHttp.Proxy = m_pProxyInfo;
        m_cSimpleHttp.AsyncVisit(m_strReqMsg);
        m_iAlreadyTryConnect++;
        m_iSendTime = (int)RealTimeSinceStartup();
        Debugger.Log("CHttpRequest Send() msgType=" + Tools.IntTo0xStr(m_iMsgType) + ",m_iSendTime=" + m_iSendTime
            + ",m_iAlreadyTryConnect=" + m_iAlreadyTryConnect + "," + m_iTryConnectMaxCount + ",m_bRetry=" + m_bRetry
            + ",m_bDplusIP=" + m_bDplusIP + ",uniqueId=" + m_iReqID + ",dplus=" + m_sDplusIP + ",url_New=" + LoggedRequestUrl);
    }

    /// <summary>The client of one try; a web build supplies its own.</summary>
    public virtual CSimpleHttp CreateSimpleHttp(int iMsgType) => new(iMsgType);

    /// <summary>Stops the current try and drops its client.</summary>
    public void CancelRequest()
    {
        if (m_cSimpleHttp == null)
            return;
        try
        {
            m_cSimpleHttp.CancelRequest();
        }
        catch (Exception e)
        {
            Debugger.LogWarning("CHttpRequest CancelRequest() " + LoggedRequestUrl + e.Message + " cancelled");
        }
        m_cSimpleHttp = null;
        m_strError = "request is timeout.";
    }

    /// <summary>0 while the try runs; -1 when it failed and the retry budget allows another; otherwise 1.</summary>
    public int IsLoaded()
    {
        var client = m_cSimpleHttp;
        if (client == null || !client.IsDone)
            return 0;
        return client.Error != null && m_iTryConnectMaxCount >= m_iAlreadyTryConnect ? -1 : 1;
    }

    public string GetResMsg() => m_cSimpleHttp == null ? "" : m_cSimpleHttp.Text;

    public string GetError() => m_cSimpleHttp == null ? m_strError : m_cSimpleHttp.Error;

    public int GetMsgType() => m_iMsgType;

    public long GetUniqueID() => m_iReqID;

    public string GetURL() => m_strURL;

    public string GetURL2() => m_strURL2;

    public string GetDplusIP() => m_sDplusIP;

    public bool UseRetry() => m_bRetry;

    public string GetUrl_Prefix()
    {
        var query = m_strReqMsg.IndexOf('?');
        return query < 0 ? m_strReqMsg : m_strReqMsg[..query];
    }

    public bool UseDplus() => m_cSimpleHttp is { DplusIP: { } address } client && address == client.Host;

    /// <summary>True once more than <see cref="m_iTimeOut"/> seconds have passed since the current try started.</summary>
    public bool IsTimeOut()
    {
        if (m_iTimeOut <= 0)
            return false;
        if (RealTimeSinceStartup() - m_iSendTime <= m_iTimeOut)
            return false;
        Debugger.Log("CHttpRequest req " + Tools.IntTo0xStr(m_iMsgType) + " Timeout");
        return true;
    }

    public void ReSend() => NextTry(m_strURL2, retry: true, dplus: false, null);

    public void DplusSend(string strDplusIP) => NextTry(m_strURL, retry: false, dplus: true, strDplusIP);

    public void DplusReSend(string strDplusIP) => NextTry(m_strURL2, retry: true, dplus: true, strDplusIP);

    /// <summary>Next try on the intranet URL; the caller sets <see cref="ProxyInfo"/> first.</summary>
    public void ProxySend() => NextTry(m_strURL3, retry: false, dplus: false, null);

    public bool NeedReSend() => !string.IsNullOrEmpty(m_strURL2) && !m_bRetry;

    public bool NeedDplusReSend() => !m_bDplusIP;

    private void NextTry(string url, bool retry, bool dplus, string dplusIP)
    {
        m_bDplusIP = dplus;
        m_sDplusIP = dplusIP;
        SetReqMsg(url, m_strMsg, m_otherData);
        m_cSimpleHttp = null;
        m_bRetry = retry;
        Send();
    }

    /// <summary>Real seconds by the record's clock: its loop's real time, or the process's own without one.</summary>
    private double RealTimeSinceStartup() =>
        Clock?.RealTimeSinceStartupExact ?? Stopwatch.GetElapsedTime(s_processStart).TotalSeconds;
}
