using Veltra.Engine;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// Dispatcher for game servers spoken to over HTTP, as a frame-driven component. Every outgoing message
/// becomes one request record; requests go out one at a time, in order, each driven to an answer by the
/// escalation of its pump: retries on the same route, the backup URL, HTTP DNS addresses for the main and
/// the backup host, then each proxy on the intranet URL. Answers are queued as received messages of the
/// request's type; requests that exhaust the escalation become "socketNotLink" notices.
/// </summary>
public partial class HttpDispatcher : Component, IDispatcher
{
    /// <summary>Address-family hook of the HTTP side: given a host it answers address "&amp;" family ("ipv6" selects IPv6); the timed TCP connect reads it.</summary>
    public static Func<string, string> GetIpAddrInfo;

    public bool m_bUseDPlus = true;
    public bool m_bUse8888DPlus = true;
    public bool m_bUse119292929DPlus;
    internal bool m_bSendLinkSuccess;
    internal IAesDec m_aesDec;
    internal IHttpDataPack m_httpDataPack;
    internal ILogicDataPack m_logicDataPack;
    internal string m_strDispatcherKey;
    internal string m_strURL = "";
    internal string m_strBakURL = "";
    internal string m_strIntranetURL = "";
    internal readonly List<CHttpRequest> m_readyHttpReq = new();
    internal readonly List<CHttpRequest> m_lisHttpReq = new();
    internal long m_lCurrentRequestID;
    internal bool m_bLock;

    /// <summary>Received messages and status notices. Its lock flag stays off: locking an HTTP dispatcher stops the pump, not delivery.</summary>
    private readonly DispatcherInbox m_inbox = new();

    /// <summary>Time of the last pump run, in milliseconds of the loop's monotonic real time (setting the wall clock back cannot stop the pump).</summary>
    internal long m_lastListenerRequest;
    internal bool m_bStarListener;
    internal int m_iInteral = 30;

    // The route that answered last, shared by every HTTP dispatcher: new requests start on it.
    internal static bool m_bLastReqUseBakURL;
    internal static bool m_bLastReqUseDplus;
    internal static string m_strLastReqDplusIP;
    internal static ProxyInfo m_pLastProxyInfo;

    /// <summary>The host that <see cref="m_strLastReqDplusIP"/> belongs to: the address is reused for that host only.</summary>
    internal static string m_strLastReqDplusHost;

    internal int index_CurUsedProxpIp;
    internal List<ProxyInfo> m_vcProxyInfo;
    internal CHttpRequest request_ReSend;

    public void Init(string strDispatcherKey, IAesDec aesDec, IHttpDataPack httpDataPack, ILogicDataPack logicDataBale)
    {
        m_strDispatcherKey = strDispatcherKey;
        m_aesDec = aesDec;
        m_httpDataPack = httpDataPack;
        m_logicDataPack = logicDataBale;
        m_bStarListener = true;
        m_lastListenerRequest = NowMilliseconds();
    }

    /// <summary>Stores the three URLs and reports the link: at once without HTTP DNS, otherwise from the link check.</summary>
    public bool Connect(string strUrl, string strBakUrl, string strIntranetUrl)
    {
        m_strURL = strUrl ?? "";
        m_strBakURL = strBakUrl ?? "";
        m_strIntranetURL = strIntranetUrl ?? "";
        m_bSendLinkSuccess = !m_bUseDPlus;
        Debugger.Log("HttpDispatcher strUrl=" + m_strURL + ",m_bUseDPlus=" + m_bUseDPlus + ",m_bUse8888DPlus=" + m_bUse8888DPlus
            + ",m_bUse119292929DPlus=" + m_bUse119292929DPlus);
        if (!m_bUseDPlus)
        {
            RaiseStatus(SocketStatusInfo.SOCKET_LINK_SUCCESS, m_strURL);
            return true;
        }
        StartResolversAndLinkCheck();
        return true;
    }

    public void ChangeConnect(string strUrl, string strBakURL, string strIntranetUrl) => Connect(strUrl, strBakURL, strIntranetUrl);

    /// <summary>Host and port connections are not the HTTP side's: nothing happens.</summary>
    public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect) => true;

    public void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort) { }

    public int SendMsg(object obj, int bType) => SendMsg(obj, bType, "", 10, 2);

    public int SendMsg(object obj, int bType, string otherData) => SendMsg(obj, bType, otherData ?? "", 10, 2);

    /// <summary>Queues one request for the record; <paramref name="iTime"/> is the time-out of one try in seconds, <paramref name="iReplayTime"/> the retry budget.</summary>
    public int SendMsg(object obj, int bType, string otherData, int iTime, int iReplayTime) =>
        obj == null ? 0 : SendMsg(RecordBytes.Of(obj), bType, otherData, iTime, iReplayTime);

    public int SendMsg(IReadOnlyList<object> objs, int bType) => SendMsg(objs, bType, "", 10, 2);

    public int SendMsg(IReadOnlyList<object> objs, int bType, string otherData) => SendMsg(objs, bType, otherData ?? "", 10, 2);

    /// <summary>Queues one request for the records; the logic data pack works on the first record's bytes before the others are joined to them.</summary>
    public int SendMsg(IReadOnlyList<object> objs, int bType, string otherData, int iTime, int iReplayTime)
    {
        if (objs == null || objs.Count == 0)
            return 0;
        var first = RecordBytes.Of(objs[0]);
        m_logicDataPack?.Pack(first, bType);
        var body = objs.Count == 1 ? first : [.. first, .. RecordBytes.Of(objs.Skip(1).ToList())];
        return Queue(body, bType, otherData, iTime, iReplayTime);
    }

    public int SendMsg(byte[] data, int bType) => SendMsg(data, bType, "", 10, 2);

    /// <summary>Queues a request for raw body bytes; the result is the length of the encrypted payload.</summary>
    public int SendMsg(byte[] data, int bType, string otherData, int iTime, int iReplayTime)
    {
        if (data == null)
            return 0;
        m_logicDataPack?.Pack(data, bType);
        return Queue(data, bType, otherData, iTime, iReplayTime);
    }

    /// <summary>Encrypts and packs a body into a request that starts on the route that answered last; the result is the length of the encrypted payload.</summary>
    private int Queue(byte[] body, int bType, string otherData, int iTime, int iReplayTime)
    {
        var cipherText = m_aesDec.Encrypt(body);
        var message = m_httpDataPack.Pack(cipherText);
        var request = CreateHttpRequest(m_strURL, m_strBakURL, m_strIntranetURL, message, ++m_lCurrentRequestID, bType, otherData ?? "", iTime,
            iReplayTime);
        request.Clock = Loop.Clock;
        var routeUrl = m_bLastReqUseBakURL ? m_strBakURL : m_strURL;
        var useDplus = m_bLastReqUseDplus && HostOf(routeUrl) == m_strLastReqDplusHost;
        request.SetDefaultRequest(m_bLastReqUseBakURL, useDplus, useDplus ? m_strLastReqDplusIP : null);
        request.ProxyInfo = m_pLastProxyInfo;
        m_readyHttpReq.Add(request);
        return cipherText.Length;
    }

    /// <summary>The request record of one message; the web build makes its own.</summary>
    public virtual CHttpRequest CreateHttpRequest(string url, string url2, string url3, string msg, long lRequestID, int iMsgType, string otherData,
        int iDelayMaxTime, int iTryConnectMaxCount) =>
        new(url, url2, url3, msg, lRequestID, iMsgType, otherData, iDelayMaxTime, iTryConnectMaxCount);

    /// <summary>Stops the pump: no request is started, answered or timed out until <see cref="UnlockMsg"/>.</summary>
    public void LockMsg() => m_bLock = true;

    public void UnlockMsg() => m_bLock = false;

    /// <summary>Empties the message and notice queues; queued and active requests stay.</summary>
    public void CleanAllMsg() => m_inbox.Clear();

    /// <summary>The oldest received message, or null; the lock does not hold messages back.</summary>
    public Decompression GetMsg() => m_inbox.NextMessage();

    public SocketStatusInfo GetSocketStatus() => m_inbox.NextNotice();

    /// <summary>An HTTP dispatcher holds no connection: nothing to close.</summary>
    public void Close() { }

    public bool IsConnect() => true;

    public bool IsProxy() => false;

    /// <summary>Stores the proxies tried, one after the other, on the intranet URL; the tunnel target is not the HTTP side's.</summary>
    public void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort)
    {
        m_vcProxyInfo = vcProxyInfo;
        if (vcProxyInfo is { Count: > 0 })
            Debugger.Log("HttpDispatcher SetProxy Count=" + vcProxyInfo.Count);
    }

    public void SetProxyAuthenInfo(string authenInfo) { }

    public void AddNoLockMsgType(int iMsgType) { }

    /// <summary>Forgets the route that answered last, so new requests start on the main URL.</summary>
    internal static void ResetLastRoute()
    {
        m_bLastReqUseBakURL = false;
        m_bLastReqUseDplus = false;
        m_strLastReqDplusIP = null;
        m_strLastReqDplusHost = null;
        m_pLastProxyInfo = null;
    }

    private long NowMilliseconds() => (long)(Loop.Clock.RealTimeSinceStartupExact * 1000);

    private void RaiseStatus(string kind, string content) => m_inbox.Notify(kind, content);

    private void RaiseDetail(string kind, string errorContent, int reqType, string reqHttpStatus) =>
        m_inbox.Notify(new SocketStatusInfo(kind, new SocketDetailInfo(errorContent, reqType, reqHttpStatus)));

    private static string HostOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Host : null;
}
