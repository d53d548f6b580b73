using System.Collections.Concurrent;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// Dispatcher whose server is an object in the same process. Sends are synchronous calls into it;
/// it answers by filling the queues it received at construction. Always connected.
/// </summary>
public class SingleDispatcher : IDispatcher
{
    private volatile bool m_isLock;
    private readonly Queue<Decompression> m_queMsg = new();
    private readonly ConcurrentQueue<Decompression> m_queNoLockMsg = new();
    private readonly Queue<SocketStatusInfo> m_queSocketExp = new();
    private readonly List<int> m_lisNoLockMsgType = new();
    private readonly IVirtualServer m_virtualServer;

    public SingleDispatcher(IVirtualServer virtualServer)
    {
        m_virtualServer = virtualServer;
        virtualServer.RegisterQueueData(m_queMsg, m_queNoLockMsg, m_queSocketExp);
    }

    public bool Connect(string strUrl, string strBakUrl, string strIntranetUrl)
    {
        m_queSocketExp.Enqueue(new SocketStatusInfo(SocketStatusInfo.SOCKET_LINK_SUCCESS, strUrl));
        return true;
    }

    public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect)
    {
        m_queSocketExp.Enqueue(new SocketStatusInfo(SocketStatusInfo.SOCKET_LINK_SUCCESS, strHost + ":" + iPort));
        return true;
    }

    public void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort)
    {
    }

    public void ChangeConnect(string strUrl, string strBakURL, string strIntranetUrl)
    {
    }

    public int SendMsg(object obj, int bType) => Deliver(RecordBytes.Of(obj), bType);

    public int SendMsg(object obj, int bType, string otherData) => SendMsg(obj, bType);

    public int SendMsg(object obj, int bType, string otherData, int iTimeOut, int iReplayTime) => SendMsg(obj, bType);

    public int SendMsg(IReadOnlyList<object> objs, int bType)
    {
        if (objs == null || objs.Count == 0) throw new ArgumentException("SingleDispatcher SendMsg() needs at least one record", nameof(objs));
        return Deliver(RecordBytes.Of(objs), bType);
    }

    public int SendMsg(IReadOnlyList<object> objs, int bType, string otherData) => SendMsg(objs, bType);

    public int SendMsg(IReadOnlyList<object> objs, int bType, string otherData, int iTimeout, int iReplayTime) => SendMsg(objs, bType);

    public int SendMsg(byte[] data, int bType) => Deliver(data ?? Array.Empty<byte>(), bType);

    private int Deliver(byte[] body, int type)
    {
        m_virtualServer.HandleNetMsg(type, body, body.Length);
        return body.Length;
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
    }

    public bool IsConnect() => true;

    public bool IsProxy() => false;

    public void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort)
    {
    }

    public void SetProxyAuthenInfo(string authenInfo)
    {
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
        if (!m_lisNoLockMsgType.Contains(iMsgType)) m_lisNoLockMsgType.Add(iMsgType);
    }

    public bool IsNoLockMsg(int iMsgType) => m_lisNoLockMsgType.Contains(iMsgType);

    public void ClearNoLockMsgType() => m_lisNoLockMsgType.Clear();
}
