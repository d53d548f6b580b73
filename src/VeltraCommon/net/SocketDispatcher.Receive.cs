using System.Net.Sockets;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;

namespace VeltraCommon.Net;

/// <summary>Receiving on the socket's completion threads: cut, decrypt and queue each chunk's messages.</summary>
public partial class SocketDispatcher
{
    private void ReceiveCallback(IAsyncResult result)
    {
        // A receive that completes at once calls back on the thread that started it, which may be
        // this very callback; moving it to the pool keeps a fast stream from growing the stack.
        if (result.CompletedSynchronously) ThreadPool.UnsafeQueueUserWorkItem(HandleReceive, result, preferLocal: false);
        else HandleReceive(result);
    }

    private void HandleReceive(IAsyncResult result)
    {
        var connection = (SocketConnection)result.AsyncState;
        bool fallBack = false;
        try
        {
            lock (m_receiveGate)
            {
                if (m_bAlreadyClose || connection != m_connection)
                {
                    EndIgnoredReceive(connection, result);
                    return;
                }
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

    /// <summary>
    /// Ends a receive whose connection was closed or replaced: its outcome (usually the failure the close
    /// caused) is taken and dropped, so that it never surfaces later as an unobserved task exception.
    /// </summary>
    private static void EndIgnoredReceive(SocketConnection connection, IAsyncResult result)
    {
        try
        {
            connection.Socket.EndReceive(result);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    /// <summary>Handles one completed receive; false when the connection failed before any data arrived.</summary>
    private bool ProcessChunk(SocketConnection connection, IAsyncResult result)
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
                m_inbox.Receive(message);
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

    private void StartReceive(SocketConnection connection) =>
        connection.Socket.BeginReceive(connection.Buffer, 0, SocketConnection.ReceiveBufferSize, SocketFlags.None, ReceiveCallback, connection);
}
