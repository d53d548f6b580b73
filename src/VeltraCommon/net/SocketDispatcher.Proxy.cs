/*
 * Walks the proxy list one entry at a time and recognises the reply that opens a tunnel.
 * ProxyConnect aims the dispatcher at the entry under index_CurUsedProxpIp and calls Connect; when
 * that attempt fails, HandleConnectError advances the index and calls ProxyConnect again until the
 * list runs out. Once the TCP link is up, ConnectCallback sends the handshake, and
 * JudgeProxyReceive examines the answer before the normal decoder sees it. Both steps depend on
 * m_bProxy, so it has to be set before an attempt starts.
 */
using VeltraCommon.Net.Interface;
using VeltraCommon.Net.Proxy;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>The proxy chain: which proxy is in use, the CONNECT handshake and its reply, proxy settings.</summary>
public partial class SocketDispatcher
{
    private string CurrentProxyText
    {
        get
        {
            // Working on local copies keeps the bounds check and the lookup on the same list and
            // index even if the fields change in between.
            var list = m_vcProxyInfo;
            int index = index_CurUsedProxpIp;
            if (list == null || index < 0 || index >= list.Count) return Target;
            return list[index].szProxyIp + ":" + list[index].iProxyPort;
        }
    }

    /// <summary>
    /// Once every attempt has failed there is no tunnel to speak of: a later <see cref="Connect(string, uint, AsyncCallback, bool)"/>
    /// must try its target directly rather than send it a proxy handshake. No notice: nothing was switched by the caller.
    /// </summary>
    private void LeaveProxyModeAfterGivingUp() => m_bProxy = false;

    private bool ProxyConnect()
    {
        var list = m_vcProxyInfo;
        if (list != null && list.Count > 0 && index_CurUsedProxpIp < list.Count)
        {
            var entry = list[index_CurUsedProxpIp];
            Debugger.Log("SocketDispatcher ProxyConnect index=" + (index_CurUsedProxpIp + 1) + " Proxp ip（Count=" + list.Count + "）"
                + entry.szProxyIp + ":" + entry.iProxyPort);
            // Must come before Connect: ConnectCallback reads m_bProxy to choose between sending
            // the handshake and reporting a direct link.
            SetProxy(true, entry.szProxyIp, entry.iProxyPort);
            m_proxy ??= new HttpProxy();
            m_proxy.Init();
            m_proxy.SetConnectInfo(m_proxyAimIp, (int)m_iProxyAimPort);
            // Passing true stops Connect from resetting the index to 0 and calling back here when
            // proxies are the default.
            return Connect(entry.szProxyIp, (uint)entry.iProxyPort, null, true);
        }
        m_bConnect = false;
        RaiseDetail(SocketStatusInfo.SOCKET_NOT_LINK,
            "SocketDispatcher ProxyConnect=" + m_bProxy + ",connect fail," + Target + ",intranetIp " + AimTarget);
        LeaveProxyModeAfterGivingUp();
        return false;
    }

    public void SetProxy(bool bProxy, string ip_Proxp, int port_Proxy)
    {
        m_bProxy = bProxy;
        if (bProxy)
        {
            RaiseStatus(SocketStatusInfo.SOCKET_PROXY, ip_Proxp + ":" + port_Proxy);
        }
        else
        {
            index_CurUsedProxpIp = 0;
            RaiseStatus(SocketStatusInfo.SOCKET_NORMAL, Target);
        }
    }

    public void SetDefaultUseProxy(bool bDefaultUseProxy)
    {
        m_bDefaultUseProxy = bDefaultUseProxy;
        Debugger.Log("SocketDispatcher DefaultUseProxy=" + bDefaultUseProxy);
    }

    public void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort)
    {
        m_vcProxyInfo = vcProxyInfo;
        if (vcProxyInfo != null && vcProxyInfo.Count > 0) Debugger.Log("SocketDispatcher SetProxy Count=" + vcProxyInfo.Count);
        if (string.IsNullOrEmpty(aimIp))
        {
            m_proxyAimIp = m_strIp;
            m_iProxyAimPort = m_iPort;
        }
        else
        {
            m_proxyAimIp = aimIp;
            m_iProxyAimPort = (uint)aimPort;
        }
        Debugger.Log("SocketDispatcher SetIntranetIP=" + aimIp + ":" + aimPort);
        // m_bLastUseProxy is static, so a tunnel opened by another dispatcher in the process also
        // makes this one start with its proxies.
        if (m_bLastUseProxy && !m_bDefaultUseProxy) SetDefaultUseProxy(true);
    }

    /// <summary>While a tunnel is being opened, the first chunk is the proxy's reply.</summary>
    private bool JudgeProxyReceive(SocketConnection connection, int n)
    {
        if (!m_bProxy || m_proxy == null || m_proxy.GetConnectStatus() != 0) return false;
        // Only the first n bytes belong to this receive; the rest of the buffer may hold older
        // data.
        int verdict = m_proxy.JudgeConnectInfoSuccess(connection.Buffer.AsSpan(0, n).ToArray());
        if (verdict == 1)
        {
            m_bLastUseProxy = true;
            RaiseStatus(SocketStatusInfo.SOCKET_LINK_SUCCESS, CurrentProxyText + ",Proxy Mode=" + m_bProxy);
            // Returning true makes ProcessChunk skip its own StartReceive, so the next receive has
            // to be started here.
            StartReceive(connection);
            return true;
        }
        if (verdict == 0)
        {
            RaiseDetail(SocketStatusInfo.SOCKET_NOT_LINK,
                "SocketDispatcher Proxy connect fail," + CurrentProxyText + ",intranetIp " + AimTarget);
            return true;
        }
        return false;
    }
}
