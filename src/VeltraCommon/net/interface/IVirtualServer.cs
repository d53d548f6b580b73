using System.Collections.Concurrent;

namespace VeltraCommon.Net.Interface;

/// <summary>An in-process server, supplied by the game logic, behind a <see cref="SingleDispatcher"/>.</summary>
public interface IVirtualServer
{
    void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen);

    /// <summary>
    /// Receives the dispatcher's queues once. The normal and notice queues must be filled on the
    /// main thread; the no-lock queue may be filled from any thread.
    /// </summary>
    void RegisterQueueData(Queue<Decompression> queMsg, ConcurrentQueue<Decompression> queNoLockMsg, Queue<SocketStatusInfo> queSocketExp);
}
