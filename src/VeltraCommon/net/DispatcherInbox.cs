using System.Collections.Concurrent;
using VeltraCommon.Net.Interface;

namespace VeltraCommon.Net;

/// <summary>
/// The receiving side every dispatcher shares: the normal message queue, the no-lock queue, the
/// notice queue, the lock flag and the set of no-lock message types.
/// Every operation is safe from any thread. The normal and notice queues are plain queues so that an
/// in-process server can be handed them; such a server fills them on the main thread, where they are
/// also drained, so its writes need no lock of their own.
/// </summary>
internal sealed class DispatcherInbox
{
    private volatile bool m_isLock;
    private readonly List<int> m_lisNoLockMsgType = new();

    /// <summary>Normal messages, held back while locked.</summary>
    public Queue<Decompression> m_queMsg { get; } = new();

    /// <summary>Messages whose type is in the no-lock set; delivered even while locked.</summary>
    public ConcurrentQueue<Decompression> m_queNoLockMsg { get; } = new();

    /// <summary>Connection notices, oldest first.</summary>
    public Queue<SocketStatusInfo> m_queSocketExp { get; } = new();

    public void Lock() => m_isLock = true;

    public void Unlock() => m_isLock = false;

    /// <summary>Queues a received message: into the no-lock queue when its type is in the no-lock set.</summary>
    public void Receive(Decompression message)
    {
        if (IsNoLockType(message.iMsgType)) m_queNoLockMsg.Enqueue(message);
        else lock (m_queMsg) m_queMsg.Enqueue(message);
    }

    /// <summary>The oldest no-lock message; otherwise, unless locked, the oldest normal message; otherwise null.</summary>
    public Decompression NextMessage()
    {
        if (m_queNoLockMsg.TryDequeue(out var message)) return message;
        if (m_isLock) return null;
        lock (m_queMsg) return m_queMsg.TryDequeue(out message) ? message : null;
    }

    public void Notify(SocketStatusInfo notice)
    {
        lock (m_queSocketExp) m_queSocketExp.Enqueue(notice);
    }

    public void Notify(string kind, string content) => Notify(new SocketStatusInfo(kind, content));

    /// <summary>A notice whose content is a failure description with no message type or HTTP status.</summary>
    public void NotifyDetail(string kind, string description) =>
        Notify(new SocketStatusInfo(kind, new SocketDetailInfo(description, 0, "")));

    public SocketStatusInfo NextNotice()
    {
        lock (m_queSocketExp) return m_queSocketExp.TryDequeue(out var notice) ? notice : null;
    }

    /// <summary>Empties the three queues; the lock flag and the no-lock set stay.</summary>
    public void Clear()
    {
        lock (m_queMsg) m_queMsg.Clear();
        m_queNoLockMsg.Clear();
        lock (m_queSocketExp) m_queSocketExp.Clear();
    }

    public void AddNoLockType(int type)
    {
        lock (m_lisNoLockMsgType)
        {
            if (!m_lisNoLockMsgType.Contains(type)) m_lisNoLockMsgType.Add(type);
        }
    }

    public bool IsNoLockType(int type)
    {
        lock (m_lisNoLockMsgType) return m_lisNoLockMsgType.Contains(type);
    }

    public void ClearNoLockTypes()
    {
        lock (m_lisNoLockMsgType) m_lisNoLockMsgType.Clear();
    }
}
