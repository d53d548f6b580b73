/*
 * Drives SingleDispatcher against an in-process server, with no socket involved. The constructor
 * passes the server to the dispatcher, which hands over its queues through RegisterQueueData. A
 * SendMsg reaches HandleNetMsg before it returns, the server enqueues an answer, and GetMsg or
 * GetSocketStatus takes the results out. xUnit creates a new instance per test, so queues, lock
 * and no-lock types start fresh.
 */
using System.Collections.Concurrent;
using VeltraCommon.Net;
using VeltraCommon.Net.Interface;

namespace VeltraCommon.Tests.Net;

public class SingleDispatcherTests
{
    /// <summary>Answers every message with its own body: no-lock types to the no-lock queue.</summary>
    private sealed class EchoingServer : IVirtualServer
    {
        public Queue<Decompression> Normal;
        public ConcurrentQueue<Decompression> NoLock;
        public Queue<SocketStatusInfo> Notices;
        public SingleDispatcher Dispatcher;
        public readonly List<(int Type, byte[] Body, int Length)> Received = new();

        public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
        {
            Received.Add((iMsgType, pMsg, iLen));
            var answer = new Decompression(iMsgType, pMsg, iLen);
            // The queue is chosen when the answer is made, so a type has to be added with
            // AddNoLockMsgType before its message is sent.
            if (Dispatcher.IsNoLockMsg(iMsgType)) NoLock.Enqueue(answer);
            else Normal.Enqueue(answer);
        }

        public void RegisterQueueData(Queue<Decompression> queMsg, ConcurrentQueue<Decompression> queNoLockMsg, Queue<SocketStatusInfo> queSocketExp)
        {
            Normal = queMsg;
            NoLock = queNoLockMsg;
            Notices = queSocketExp;
        }
    }

    private readonly EchoingServer _server = new();
    private readonly SingleDispatcher _dispatcher;

    public SingleDispatcherTests()
    {
        _dispatcher = new SingleDispatcher(_server);
        // Server and dispatcher refer to each other, so this link can only be set afterwards;
        // HandleNetMsg needs it from the first send on.
        _server.Dispatcher = _dispatcher;
    }

    [Fact]
    public void Both_connects_report_a_link_and_the_dispatcher_is_always_connected()
    {
        Assert.NotNull(_server.Notices);
        Assert.True(_dispatcher.Connect("h", 9000, null, false));
        Assert.True(_dispatcher.Connect("http://local/game", "", ""));
        Assert.Equal(new[] { "socketLinkSuccess h:9000", "socketLinkSuccess http://local/game" }, _dispatcher.Statuses());
        Assert.True(_dispatcher.IsConnect());
        Assert.False(_dispatcher.IsProxy());
        _dispatcher.Close();
        Assert.True(_dispatcher.IsConnect());
    }

    [Fact]
    public void Sends_hand_the_bytes_to_the_server_synchronously()
    {
        Assert.Equal(40, _dispatcher.SendMsg(new EchoRecord { iSeq = 1 }, 7));
        // The EchoRecord takes 40 bytes and the SmallRecord 8, although its two fields need only
        // 6.
        Assert.Equal(48, _dispatcher.SendMsg(new object[] { new EchoRecord(), new SmallRecord() }, 8, "x", 1, 1));
        Assert.Equal(3, _dispatcher.SendMsg(new byte[] { 1, 2, 3 }, 9));
        Assert.Equal(new[] { (7, 40), (8, 48), (9, 3) }, _server.Received.Select(r => (r.Type, r.Length)));
        Assert.Equal(7, _dispatcher.GetMsg().iMsgType);

        // An empty list throws before anything reaches the server, so the count below stays at 3.
        Assert.Throws<ArgumentException>(() => _dispatcher.SendMsg(new List<object>(), 10));
        Assert.Equal(3, _server.Received.Count);
    }

    [Fact]
    public void While_locked_only_no_lock_answers_come_out()
    {
        _dispatcher.AddNoLockMsgType(2);
        _dispatcher.LockMsg();
        _dispatcher.SendMsg(new byte[] { 1 }, 1);
        _dispatcher.SendMsg(new byte[] { 2 }, 2);
        // Type 2 was sent last but comes out first, because type 1 waits behind the lock.
        Assert.Equal(2, _dispatcher.GetMsg().iMsgType);
        Assert.Null(_dispatcher.GetMsg());
        _dispatcher.UnlockMsg();
        Assert.Equal(1, _dispatcher.GetMsg().iMsgType);

        _dispatcher.SendMsg(new byte[] { 1 }, 1);
        _dispatcher.CleanAllMsg();
        Assert.Null(_dispatcher.GetMsg());
    }
}
