/*
 * Lets callers of IDispatcher run with no network underneath. Each SendMsg overload ends in
 * Deliver, which passes the encoded bytes straight to the virtual server, so the server's handler
 * has run by the time the send returns. Replies are not returned by the send: they wait in the
 * inbox queues until GetMsg is polled, and link notices wait for GetSocketStatus. Redirecting,
 * closing and proxy setup have empty bodies, because there is no socket for them to act on.
 */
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
    /// <summary>The queues, lock flag and no-lock set; the server fills the queues itself.</summary>
    private readonly DispatcherInbox m_inbox = new();
    private readonly IVirtualServer m_virtualServer;

    public SingleDispatcher(IVirtualServer virtualServer)
    {
        m_virtualServer = virtualServer;
        // Has to precede the first send, since these queues are how the server's answers reach
        // GetMsg and GetSocketStatus.
        virtualServer.RegisterQueueData(m_inbox.m_queMsg, m_inbox.m_queNoLockMsg, m_inbox.m_queSocketExp);
    }

    public bool Connect(string strUrl, string strBakUrl, string strIntranetUrl)
    {
        m_inbox.Notify(SocketStatusInfo.SOCKET_LINK_SUCCESS, strUrl);
        return true;
    }

    public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect)
    {
        // Host "a" with port 80 gives the notice text "a:80"; callBack is not invoked, so callers
        // learn of the link from the return value or the notice.
        m_inbox.Notify(SocketStatusInfo.SOCKET_LINK_SUCCESS, strHost + ":" + iPort);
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

    /// <summary>
    /// A null array becomes an empty body, so the server still receives the message type, with
    /// length 0, and the caller gets 0 back.
    /// </summary>
    public int SendMsg(byte[] data, int bType) => Deliver(data ?? Array.Empty<byte>(), bType);

    private int Deliver(byte[] body, int type)
    {
        m_virtualServer.HandleNetMsg(type, body, body.Length);
        return body.Length;
    }

    public void LockMsg() => m_inbox.Lock();

    public void UnlockMsg() => m_inbox.Unlock();

    public void CleanAllMsg() => m_inbox.Clear();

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

    public Decompression GetMsg() => m_inbox.NextMessage();

    public SocketStatusInfo GetSocketStatus() => m_inbox.NextNotice();

    public void AddNoLockMsgType(int iMsgType) => m_inbox.AddNoLockType(iMsgType);

    public bool IsNoLockMsg(int iMsgType) => m_inbox.IsNoLockType(iMsgType);

    public void ClearNoLockMsgType() => m_inbox.ClearNoLockTypes();
}
