using System.Net.Sockets;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;

namespace VeltraCommon.Net;

/// <summary>Connecting: one timed attempt at a time, falling back along the proxy list when it fails; changing the target.</summary>
public partial class SocketDispatcher
{
    public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect)
    {
        if (m_bConnect) return true;
        if (!bProxyConnect && m_bDefaultUseProxy && m_vcProxyInfo != null && m_vcProxyInfo.Count > 0)
        {
            index_CurUsedProxpIp = 0;
            return ProxyConnect();
        }

        m_strIp = strHost ?? "";
        m_iPort = iPort;
        Debugger.Log("SocketDispatcher Connect " + Target);
        if (m_iPort > 65535) Debugger.LogError("SocketDispatcher m_iPort > 65535");

        bool attemptFailed;
        try
        {
            attemptFailed = !TryConnect();
        }
        catch (Exception e)
        {
            Debugger.LogWarning("SocketDispatcher Connect()" + e);
            HandleConnectError(2);
            return m_bConnect;
        }
        // An attempt that connected answers true even if the receive thread has already seen the
        // connection fail and moved on; only the fallback's outcome is read from the flag.
        if (!attemptFailed) return true;
        HandleConnectError(1);
        return m_bConnect;
    }

    /// <summary>One attempt at the current target; false when it did not connect in time.</summary>
    private bool TryConnect()
    {
        var (address, family) = AddressFamilyHook.Resolve(GetIpAddrInfo, m_strIp);
        if (m_socket.Connected) DropConnection();

        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        m_socket = socket;
        var attempt = new ConnectAttempt { Socket = socket };
        socket.BeginConnect(address, (int)m_iPort, ConnectCallback, attempt);
        attempt.Done.Wait(ConnectTimeoutMilliseconds);

        lock (attempt)
        {
            if (!attempt.Completed) attempt.Abandoned = true;
        }
        if (attempt.Abandoned)
        {
            // A completion arriving after this closes nothing but its own socket and reports nothing.
            socket.Close();
            return false;
        }
        // The completion has begun just as the wait ran out: let it finish its notice or handshake.
        attempt.Done.Wait();
        if (!socket.Connected)
        {
            socket.Close();
            return false;
        }

        var connection = new SocketConnection { Socket = socket, Data = m_data, AesDec = m_aesDec, LogicData = m_logicData };
        m_connection = connection;
        m_bReceiveSuccess = false;
        m_bConnect = true;
        m_bAlreadyClose = false;
        StartReceive(connection);
        return true;
    }

    private void ConnectCallback(IAsyncResult result)
    {
        var attempt = (ConnectAttempt)result.AsyncState;
        lock (attempt)
        {
            if (attempt.Abandoned)
            {
                // The wait gave up on this attempt and has moved on: close quietly, signal nothing.
                try { attempt.Socket.EndConnect(result); } catch (Exception) { }
                attempt.Socket.Close();
                return;
            }
            attempt.Completed = true;
        }
        try
        {
            attempt.Socket.EndConnect(result);
            // The notice (or the handshake) goes out before the waiting Connect resumes, so a caller
            // that sees Connect succeed finds the link notice already queued.
            if (m_bProxy)
            {
                attempt.Socket.Send(m_proxy.SendConnectInfo());
            }
            else
            {
                m_bLastUseProxy = false;
                RaiseStatus(SocketStatusInfo.SOCKET_LINK_SUCCESS, Target + ",Proxy Mode=" + m_bProxy);
            }
        }
        catch (Exception e)
        {
            Debugger.LogWarning("SocketDispatcher ConnectCallback()" + e);
        }
        finally
        {
            attempt.Done.Set();
        }
    }

    private void HandleConnectError(int from)
    {
        Debugger.Log("SocketDispatcher Connect Error from=" + from + ",m_bProxy=" + m_bProxy + ",index_CurUsedProxpIp=" + index_CurUsedProxpIp);
        int count = m_vcProxyInfo?.Count ?? 0;
        if (m_bProxy)
        {
            RaiseStatus(SocketStatusInfo.SOCKET_PROXY_NOT_LINK, CurrentProxyText);
            if (index_CurUsedProxpIp < count - 1)
            {
                index_CurUsedProxpIp++;
                ProxyConnect();
                return;
            }
        }
        else if (count > 0)
        {
            index_CurUsedProxpIp = 0;
            ProxyConnect();
            return;
        }
        m_bConnect = false;
        RaiseDetail(SocketStatusInfo.SOCKET_NOT_LINK,
            "SocketDispatcher Proxy=" + m_bProxy + ",connect fail," + Target + ",intranetIp " + AimTarget);
        LeaveProxyModeAfterGivingUp();
    }

    public bool Connect(string strUrl, string strBakUrl, string strIntranetUrl) => false;

    public void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort)
    {
        if (m_bConnect)
        {
            m_bConnect = false;
            m_bAlreadyClose = true;
            DropConnection();
        }
        m_aesDec = m_aesDec.CreateNew();
        m_data = m_data.CreateNew();
        m_logicData = m_logicData.CreateNew();
        SetProxyServerInfo(m_vcProxyInfo, strIntranetHost, (int)iIntranetPort);
        SetProxy(false, "", 0);
        Connect(strHost, iPort, null, false);
    }

    public void ChangeConnect(string strUrl, string strBakURL, string strIntranetUrl)
    {
    }
}
