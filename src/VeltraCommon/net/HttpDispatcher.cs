using Veltra.Engine;
using VeltraCommon.Net.Interface;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// Dispatcher for game servers spoken to over HTTP, as a frame-driven component. <c>Connect</c> stores
/// the main, backup and intranet URLs and reports the link, with HTTP DNS resolution when it is on.
/// </summary>
public partial class HttpDispatcher : Component
{
    /// <summary>Address-family hook of the HTTP side: given a host it answers address "&amp;" family ("ipv6" selects IPv6); the timed TCP connect reads it.</summary>
    public static Func<string, string> GetIpAddrInfo;

    public bool m_bUseDPlus = true;
    public bool m_bUse8888DPlus = true;
    public bool m_bUse119292929DPlus;
    internal bool m_bSendLinkSuccess;
    internal IAesDec m_aesDec;
    internal string m_strDispatcherKey;
    internal string m_strURL = "";
    internal string m_strBakURL = "";
    internal string m_strIntranetURL = "";
    /// <summary>Received messages and status notices. Its lock flag stays off: locking an HTTP dispatcher stops the pump, not delivery.</summary>
    private readonly DispatcherInbox m_inbox = new();
    internal bool m_bStarListener;
    internal List<ProxyInfo> m_vcProxyInfo;

    public void Init(string strDispatcherKey, IAesDec aesDec)
    {
        m_strDispatcherKey = strDispatcherKey;
        m_aesDec = aesDec;
        m_bStarListener = true;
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

    public SocketStatusInfo GetSocketStatus() => m_inbox.NextNotice();

    private void RaiseStatus(string kind, string content) => m_inbox.Notify(kind, content);
}
