/*
 * Turns a record, a list of records or raw bytes into one frame and writes it to the current
 * socket. The overloads check the connection flags first and answer -1 when the connection is
 * closed or not yet made; the rest of the work is in SendBody, which returns the count from
 * Socket.Send, or -3 after an exception there. The otherData, timeout and replay arguments are
 * ignored here.
 */
using VeltraCommon.Util;

namespace VeltraCommon.Net;

/// <summary>Sending: records are encoded, packed, encrypted and framed, then written on the caller's thread.</summary>
public partial class SocketDispatcher
{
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
        // Has to run before Encrypt: no return value is used, so what Pack adds reaches the wire
        // only through body itself.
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
            // Leaves the connection marked closed, so later sends return -1; from (3 for lists, 4
            // otherwise) shows in the notice which path failed.
            ExceptClose(from, e.ToString());
            return -3;
        }
    }
}
