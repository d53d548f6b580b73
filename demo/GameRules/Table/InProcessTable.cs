using System.Collections.Concurrent;
using GameRules.Accounts;
using VeltraCommon.Net.Interface;

namespace GameRules.Table;

/// <summary>
/// The table inside the client's process, for offline play behind the in-process dispatcher:
/// each message sent is answered at once into the dispatcher's normal queue.
/// </summary>
public sealed class InProcessTable : IVirtualServer
{
    private readonly TableSession _session;
    private Queue<Decompression>? _answers;

    public InProcessTable(AccountBook book) => _session = new TableSession(book);

    public void RegisterQueueData(Queue<Decompression> queMsg, ConcurrentQueue<Decompression> queNoLockMsg, Queue<SocketStatusInfo> queSocketExp) =>
        _answers = queMsg;

    /// <summary>Called by the dispatcher's send, on the main thread, which is where the queue may be filled.</summary>
    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        byte[] body = pMsg.Length == iLen ? pMsg : pMsg.AsSpan(0, iLen).ToArray();
        byte[] answer = _session.Handle(iMsgType, body);
        _answers?.Enqueue(new Decompression(GameProtocol.Messages.TypeOf(answer), answer, answer.Length));
    }
}
