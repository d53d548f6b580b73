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
    private readonly List<int> m_noLockTypes = new();

    /// <summary>Normal messages, held back while locked.</summary>
    public Queue<Decompression> Messages { get; } = new();

    /// <summary>Messages whose type is in the no-lock set; delivered even while locked.</summary>
    public ConcurrentQueue<Decompression> NoLockMessages { get; } = new();

    /// <summary>Connection notices, oldest first.</summary>
    public Queue<SocketStatusInfo> Notices { get; } = new();

    public void Lock() => m_isLock = true;

    public void Unlock() => m_isLock = false;

    /// <summary>Queues a received message: into the no-lock queue when its type is in the no-lock set.</summary>
    public void Receive(Decompression message)
    {
        if (IsNoLockType(message.iMsgType)) NoLockMessages.Enqueue(message);
        else lock (Messages) Messages.Enqueue(message);
    }

    /// <summary>The oldest no-lock message; otherwise, unless locked, the oldest normal message; otherwise null.</summary>
    public Decompression NextMessage()
    {
        if (NoLockMessages.TryDequeue(out var message)) return message;
        if (m_isLock) return null;
        lock (Messages) return Messages.TryDequeue(out message) ? message : null;
    }

    public void Notify(SocketStatusInfo notice)
    {
        lock (Notices) Notices.Enqueue(notice);
    }

    public void Notify(string kind, string content) => Notify(new SocketStatusInfo(kind, content));

    /// <summary>A notice whose content is a failure description with no message type or HTTP status.</summary>
    public void NotifyDetail(string kind, string description) =>
        Notify(new SocketStatusInfo(kind, new SocketDetailInfo(description, 0, "")));

    public SocketStatusInfo NextNotice()
    {
        lock (Notices) return Notices.TryDequeue(out var notice) ? notice : null;
    }

    /// <summary>Empties the three queues; the lock flag and the no-lock set stay.</summary>
    public void Clear()
    {
        lock (Messages) Messages.Clear();
        NoLockMessages.Clear();
        lock (Notices) Notices.Clear();
    }

    public void AddNoLockType(int type)
    {
        lock (m_noLockTypes)
        {
            if (!m_noLockTypes.Contains(type)) m_noLockTypes.Add(type);
        }
    }

    public bool IsNoLockType(int type)
    {
        lock (m_noLockTypes) return m_noLockTypes.Contains(type);
    }

    public void ClearNoLockTypes()
    {
        lock (m_noLockTypes) m_noLockTypes.Clear();
    }
}
