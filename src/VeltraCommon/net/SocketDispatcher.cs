using System.Collections.Concurrent;
using System.Net.Sockets;
using VeltraCommon.Net.Interface;
using VeltraCommon.Net.Proxy;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// Dispatcher for a game server over raw TCP, directly or through a chain of HTTP CONNECT proxies
/// tried one after the other. Sends are synchronous on the caller's thread; received chunks are cut,
/// decrypted and queued on the socket's completion threads; every change of connection state
/// becomes a status notice.
/// </summary>
public class SocketDispatcher : IDispatcher
{
    private const int ReceiveBufferSize = 4096;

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
    private volatile bool m_isLock;
    private readonly ConcurrentQueue<Decompression> m_queMsg = new();
    private readonly ConcurrentQueue<Decompression> m_queNoLockMsg = new();
    private readonly ConcurrentQueue<SocketStatusInfo> m_queSocketExp = new();
    private readonly List<int> m_lisNoLockMsgType = new();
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

    /// <summary>Serialises the processing of a received chunk with the replacement of the connection.</summary>
    private readonly object m_receiveGate = new();

    /// <summary>How long one connect attempt may take.</summary>
    internal int ConnectTimeoutMilliseconds { get; set; } = 5000;

    /// <summary>One connection: its socket, receive buffer and the pieces that decode its stream.</summary>
    private sealed class Connection
    {
        public Socket Socket;
        public readonly byte[] Buffer = new byte[ReceiveBufferSize];
        public IDataPack Data;
        public IAesDec AesDec;
        public ILogicDataPack LogicData;
    }

    /// <summary>
    /// One connect attempt with its own completion signal, so that a completion of an earlier
    /// attempt can never wake a later one. Settles once: by its completion or by the wait giving up.
    /// </summary>
    private sealed class ConnectAttempt
    {
        public Socket Socket;
        public readonly ManualResetEventSlim Done = new(false);
        public bool Completed;
        public bool Abandoned;
    }

    private volatile Connection m_connection;

    public SocketDispatcher(string strKey, IAesDec aesDec, IDataPack dataPack, ILogicDataPack logicDataBale)
    {
        m_strKey = strKey;
        m_aesDec = aesDec;
        m_data = dataPack;
        m_logicData = logicDataBale;
    }

    private string Target => m_strIp + ":" + m_iPort;
    private string AimTarget => m_proxyAimIp + ":" + m_iProxyAimPort;

    private string CurrentProxyText
    {
        get
        {
            var list = m_vcProxyInfo;
            int index = index_CurUsedProxpIp;
            if (list == null || index < 0 || index >= list.Count) return Target;
            return list[index].szProxyIp + ":" + list[index].iProxyPort;
        }
    }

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

        var connection = new Connection { Socket = socket, Data = m_data, AesDec = m_aesDec, LogicData = m_logicData };
        m_connection = connection;
        m_bReceiveSuccess = false;
        m_bConnect = true;
        m_bAlreadyClose = false;
        socket.BeginReceive(connection.Buffer, 0, ReceiveBufferSize, SocketFlags.None, ReceiveCallback, connection);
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
            SetProxy(true, entry.szProxyIp, entry.iProxyPort);
            m_proxy ??= new HttpProxy();
            m_proxy.Init();
            m_proxy.SetConnectInfo(m_proxyAimIp, (int)m_iProxyAimPort);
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

    private void ReceiveCallback(IAsyncResult result)
    {
        // A receive that completes at once calls back on the thread that started it, which may be
        // this very callback; moving it to the pool keeps a fast stream from growing the stack.
        if (result.CompletedSynchronously) ThreadPool.UnsafeQueueUserWorkItem(HandleReceive, result, preferLocal: false);
        else HandleReceive(result);
    }

    private void HandleReceive(IAsyncResult result)
    {
        var connection = (Connection)result.AsyncState;
        bool fallBack = false;
        try
        {
            lock (m_receiveGate)
            {
                if (m_bAlreadyClose || connection != m_connection) return;
                fallBack = !ProcessChunk(connection, result);
            }
            if (fallBack) HandleConnectError(2);
        }
        catch (Exception e)
        {
            // Nothing may escape a completion thread.
            Debugger.LogError("SocketDispatcher ReceiveCallBack()" + e);
        }
    }

    /// <summary>Handles one completed receive; false when the connection failed before any data arrived.</summary>
    private bool ProcessChunk(Connection connection, IAsyncResult result)
    {
        try
        {
            int n = connection.Socket.EndReceive(result);
            if (n == 0)
            {
                Debugger.LogError("SocketDispatcher ReceiveCallBack() exception 1");
                ExceptClose(1, "");
                return true;
            }
            if (JudgeProxyReceive(connection, n)) return true;

            int count = connection.Data.PushData(connection.Buffer, n);
            for (int i = 0; i < count; i++)
            {
                var plain = connection.AesDec.Decrypt(connection.Data.GetData());
                int type = connection.LogicData.UnPack(plain);
                var message = new Decompression(type, plain, plain.Length);
                if (IsNoLockMsg(type)) m_queNoLockMsg.Enqueue(message);
                else m_queMsg.Enqueue(message);
            }
            StartReceive(connection);
            m_bReceiveSuccess = true;
            return true;
        }
        catch (ObjectDisposedException e)
        {
            Debugger.LogWarning("SocketDispatcher ReceiveCallBack() ObjectDisposedException,but continue" + e);
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogError("SocketDispatcher ReceiveCallBack() exception 2");
            Debugger.LogError("SocketDispatcher ReceiveCallBack()" + e);
            if (e is SocketException socketError) Debugger.LogError("SocketDispatcher ReceiveCallBack()" + socketError.ErrorCode);
            if (m_bReceiveSuccess)
            {
                ExceptClose(2, e.ToString());
                return true;
            }
            m_bConnect = false;
            m_bAlreadyClose = true;
            DropConnection();
            return false;
        }
    }

    private void StartReceive(Connection connection) =>
        connection.Socket.BeginReceive(connection.Buffer, 0, ReceiveBufferSize, SocketFlags.None, ReceiveCallback, connection);

    /// <summary>While a tunnel is being opened, the first chunk is the proxy's reply.</summary>
    private bool JudgeProxyReceive(Connection connection, int n)
    {
        if (!m_bProxy || m_proxy == null || m_proxy.GetConnectStatus() != 0) return false;
        int verdict = m_proxy.JudgeConnectInfoSuccess(connection.Buffer.AsSpan(0, n).ToArray());
        if (verdict == 1)
        {
            m_bLastUseProxy = true;
            RaiseStatus(SocketStatusInfo.SOCKET_LINK_SUCCESS, CurrentProxyText + ",Proxy Mode=" + m_bProxy);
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

    public int SendMsg(object obj, int bType)
    {
        LogSend(bType);
        if (m_bAlreadyClose || !m_bConnect) return -1;
        return SendBody(RecordBytes.Of(obj), bType, 4);
    }

    public int SendMsg(object obj, int bType, string otherData) => SendMsg(obj, bType);

    public int SendMsg(object obj, int bType, string otherData, int iTimeOut, int iReplayTime) => SendMsg(obj, bType);

    public int SendMsg(IReadOnlyList<object> objs, int bType)
    {
        if (m_bAlreadyClose || !m_bConnect) return -1;
        if (objs == null || objs.Count == 0) return -1;
        return SendBody(RecordBytes.Of(objs), bType, 3);
    }

    public int SendMsg(IReadOnlyList<object> objs, int bType, string otherData) => SendMsg(objs, bType);

    public int SendMsg(IReadOnlyList<object> objs, int bType, string otherData, int iTimeout, int iReplayTime) => SendMsg(objs, bType);

    public int SendMsg(byte[] data, int bType)
    {
        LogSend(bType);
        if (m_bAlreadyClose || !m_bConnect) return -1;
        return SendBody(data, bType, 4);
    }

    private void LogSend(int type) =>
        Debugger.Log("SocketDispatcher SendMsg() msgType=" + Tools.IntTo0xStr(type) + ",m_strIp=" + Target + ",Proxy Mode=" + m_bProxy);

    private int SendBody(byte[] body, int type, int from)
    {
        m_logicData.Pack(body, type);
        var cipherText = m_aesDec.Encrypt(body);
        try
        {
            var frame = m_data.Pack(cipherText, m_aesDec.IsEnc());
            return m_socket.Send(frame);
        }
        catch (Exception e)
        {
            Debugger.LogError("SocketDispatcher SendMsg() exception " + from);
            Debugger.LogError("SocketDispatcher SendMsg()" + e);
            ExceptClose(from, e.ToString());
            return -3;
        }
    }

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

    public void LockMsg() => m_isLock = true;

    public void UnlockMsg() => m_isLock = false;

    public void CleanAllMsg()
    {
        m_queMsg.Clear();
        m_queNoLockMsg.Clear();
        m_queSocketExp.Clear();
    }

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
        if (m_bLastUseProxy && !m_bDefaultUseProxy) SetDefaultUseProxy(true);
    }

    public Decompression GetMsg()
    {
        if (m_queNoLockMsg.TryDequeue(out var message)) return message;
        if (!m_isLock && m_queMsg.TryDequeue(out message)) return message;
        return null;
    }

    public SocketStatusInfo GetSocketStatus() => m_queSocketExp.TryDequeue(out var status) ? status : null;

    public void AddNoLockMsgType(int iMsgType)
    {
        lock (m_lisNoLockMsgType)
        {
            if (!m_lisNoLockMsgType.Contains(iMsgType)) m_lisNoLockMsgType.Add(iMsgType);
        }
    }

    public bool IsNoLockMsg(int iMsgType)
    {
        lock (m_lisNoLockMsgType) return m_lisNoLockMsgType.Contains(iMsgType);
    }

    public void ClearNoLockMsgType()
    {
        lock (m_lisNoLockMsgType) m_lisNoLockMsgType.Clear();
    }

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

    private void RaiseStatus(string kind, string content) => m_queSocketExp.Enqueue(new SocketStatusInfo(kind, content));

    private void RaiseDetail(string kind, string errorContent) =>
        m_queSocketExp.Enqueue(new SocketStatusInfo(kind, new SocketDetailInfo(errorContent, 0, "")));
}
