using VeltraCommon.VO;

namespace VeltraCommon.Net.Interface;

/// <summary>
/// A connection to one server: turns records into wire data and collects received messages and
/// connection notices in queues that the game logic drains on its own frame loop.
/// Records go through the binary record codec; a list of records is sent as their concatenation.
/// </summary>
public interface IDispatcher
{
    bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect);
    bool Connect(string strUrl, string strBakUrl, string strIntranetUrl);
    void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort);
    void ChangeConnect(string strUrl, string strBakURL, string strIntranetUrl);
    int SendMsg(object obj, int bType);
    int SendMsg(object obj, int bType, string otherData);
    int SendMsg(object obj, int bType, string otherData, int iTimeOut, int iReplayTime);
    int SendMsg(IReadOnlyList<object> objs, int bType);
    int SendMsg(IReadOnlyList<object> objs, int bType, string otherData);
    int SendMsg(IReadOnlyList<object> objs, int bType, string otherData, int iTimeout, int iReplayTime);
    int SendMsg(byte[] data, int bType);
    void LockMsg();
    void UnlockMsg();
    void CleanAllMsg();
    void Close();
    bool IsConnect();
    bool IsProxy();
    void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort);
    Decompression GetMsg();
    SocketStatusInfo GetSocketStatus();
    void AddNoLockMsgType(int iMsgType);
}
