using System.Net.Sockets;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// Dispatcher for a game server over raw TCP, directly or through a chain of HTTP CONNECT proxies
/// tried one after the other. Sends are synchronous on the caller's thread; received chunks are cut,
/// decrypted and queued on the socket's completion threads; every change of connection state
/// becomes a status notice.
/// Connecting, receiving, sending and the proxy chain each live in a SocketDispatcher.*.cs file beside this one.
/// </summary>
public partial class SocketDispatcher : IDispatcher
{
    /// <summary>Address-family hook shared by all TCP dispatchers: answers address "&amp;" family for a host.</summary>
    public static Func<string, string> GetIpAddrInfo;

    internal volatile bool m_bDefaultUseProxy;
    private volatile bool m_bReceiveSuccess;
    private volatile Socket m_socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    internal volatile bool m_bConnect;
    internal volatile bool m_bAlreadyClose;
    private IAesDec m_aesDec;
    private IDataPack m_data;
    private ILogicDataPack m_logicData;

    /// <summary>The normal, no-lock and notice queues, the lock flag and the no-lock set.</summary>
    private readonly DispatcherInbox m_inbox = new();

    private string m_strIp = "";
    private uint m_iPort;
    private readonly string m_strKey;
    private volatile bool m_bProxy;
    private int index_CurUsedProxpIp;
    private List<ProxyInfo> m_vcProxyInfo;
    private string m_proxyAimIp = "";
    private uint m_iProxyAimPort;
    private IProxy m_proxy;

    /// <summary>Whether the last connection that succeeded in this process went through a proxy.</summary>
    internal static volatile bool m_bLastUseProxy;

    /// <summary>Clears what all TCP dispatchers of the process share (the address-family hook, the last-use-proxy flag), as at process start.</summary>
    internal static void ResetShared()
    {
        GetIpAddrInfo = null;
        m_bLastUseProxy = false;
    }

    /// <summary>Serialises the processing of a received chunk with the replacement of the connection.</summary>
    private readonly object m_receiveGate = new();

    /// <summary>How long one connect attempt may take.</summary>
    internal int ConnectTimeoutMilliseconds { get; set; } = 5000;

    /// <summary>The connection whose receive completions are accepted; null once it was dropped.</summary>
    private volatile SocketConnection m_connection;

    public SocketDispatcher(string strKey, IAesDec aesDec, IDataPack dataPack, ILogicDataPack logicDataBale)
    {
        m_strKey = strKey;
        m_aesDec = aesDec;
        m_data = dataPack;
        m_logicData = logicDataBale;
    }

    private string Target => m_strIp + ":" + m_iPort;
    private string AimTarget => m_proxyAimIp + ":" + m_iProxyAimPort;

    private void ExceptClose(int from, string exceptionInfo)
    {
        lock (m_receiveGate)
        {
            if (!m_bConnect || m_bAlreadyClose) return;
            m_bAlreadyClose = true;
        }
        RaiseDetail(SocketStatusInfo.SOCKET_NOT_LINK,
            "SocketDispatcher Exception close" + from + "," + exceptionInfo + ",Proxy=" + m_bProxy + ",connect " + Target + ",intranetIp " + AimTarget);
        m_socket.Close();
    }

    public void LockMsg() => m_inbox.Lock();

    public void UnlockMsg() => m_inbox.Unlock();

    public void CleanAllMsg() => m_inbox.Clear();

    public void Close()
    {
        if (!m_bConnect) return;
        try
        {
            Debugger.Log("SocketDispatcher Close()");
            RaiseDetail(SocketStatusInfo.SOCKET_CLOSE,
                "SocketDispatcher close Proxy=" + m_bProxy + ",connect " + Target + ",intranetIp " + AimTarget);
            m_bAlreadyClose = true;
            m_socket.Close();
        }
        catch (Exception e)
        {
            Debugger.LogWarning("SocketDispatcher Close()" + e);
        }
    }

    public bool IsConnect() => m_socket.Connected;

    public bool IsProxy() => m_bProxy;

    public Decompression GetMsg() => m_inbox.NextMessage();

    public SocketStatusInfo GetSocketStatus() => m_inbox.NextNotice();

    public void AddNoLockMsgType(int iMsgType) => m_inbox.AddNoLockType(iMsgType);

    public bool IsNoLockMsg(int iMsgType) => m_inbox.IsNoLockType(iMsgType);

    public void ClearNoLockMsgType() => m_inbox.ClearNoLockTypes();

    /// <summary>Closes the socket in use and empties the queues; its pending completions are then ignored.</summary>
    private void DropConnection()
    {
        lock (m_receiveGate)
        {
            m_connection = null;
            m_socket.Close();
            CleanAllMsg();
        }
    }

    private void RaiseStatus(string kind, string content) => m_inbox.Notify(kind, content);

    private void RaiseDetail(string kind, string errorContent) => m_inbox.NotifyDetail(kind, errorContent);
}
