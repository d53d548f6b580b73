using System.Net;
using System.Net.Sockets;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraCommon.MsgIntercept;
using VeltraCommon.MsgIntercept.Interface;
using VeltraCommon.Net;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Tests.Net;

public class SocketDispatcherTests : IDisposable
{
    private const string Loopback = "127.0.0.1";
    private readonly List<IDisposable> _servers = new();
    private readonly List<SocketDispatcher> _dispatchers = new();

    public SocketDispatcherTests() => VeltraCommonState.Reset();

    public void Dispose()
    {
        foreach (var dispatcher in _dispatchers) dispatcher.Close();
        foreach (var server in _servers) server.Dispose();
        VeltraCommonState.Reset();
    }

    /// <summary>
    /// Registers the server for Dispose and returns it, so that a Start call can be wrapped in
    /// place. The list is also what keeps the server referenced for the whole test.
    /// </summary>
    private T Own<T>(T server) where T : IDisposable
    {
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// Registers the dispatcher for closing at the end of the test. A null logic pack makes
    /// Net.NewDispatcher use TypeFirstDataPack, which keeps the message type in the first four body
    /// bytes.
    /// </summary>
    private SocketDispatcher NewDispatcher(string key = "game", ILogicDataPack logic = null)
    {
        var dispatcher = Net.NewDispatcher(key, logic);
        _dispatchers.Add(dispatcher);
        return dispatcher;
    }

    private static ProxyInfo Proxy(int port) => new() { szProxyIp = Loopback, iProxyPort = port };

    /// <summary>
    /// Derives each field from seq, so a reader of the echo can check them all: seq 3 gives 3,
    /// 3000000021 and "n3". From seq 3 on the amount no longer fits in 32 bits, so a truncated long
    /// would show up.
    /// </summary>
    private static EchoRecord Record(int seq) => new() { iSeq = seq, lAmount = seq * 1_000_000_007L, strText = "n" + seq };

    [Theory]
    [InlineData(FrameCutting.OneWritePerFrame)]
    [InlineData(FrameCutting.Coalesced)]
    [InlineData(FrameCutting.ByteByByte)]
    [InlineData(FrameCutting.RandomPieces)]
    public void Frames_come_back_whole_and_in_order_however_the_server_cuts_them(FrameCutting cutting)
    {
        // The fixed seed makes the random cuts repeatable, so a failure can be reproduced.
        var server = Own(FrameEchoServer.Start(FrameServerBehaviour.Echo(cutting, seed: 7)));
        var dispatcher = NewDispatcher();
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        Assert.Equal("socketLinkSuccess 127.0.0.1:" + server.Port + ",Proxy Mode=False", dispatcher.NextStatus().ToString());
        Assert.True(dispatcher.IsConnect());
        Assert.False(dispatcher.IsProxy());

        const int count = 120;
        for (int i = 0; i < count; i++)
        {
            // Alternates between the three SendMsg overloads (one record, an array of records,
            // ready bytes), so that frames of two sizes follow each other on the same connection.
            int written = (i % 3) switch
            {
                0 => dispatcher.SendMsg(Record(i), 0x100 + i),
                1 => dispatcher.SendMsg(new object[] { Record(i), new SmallRecord { sValue = (short)-i } }, 0x100 + i),
                _ => dispatcher.SendMsg(XConvert.ToByte(Record(i)), 0x100 + i),
            };
            // The result counts the 4 header bytes too: 44 for a 40-byte EchoRecord, and 52 when a
            // SmallRecord adds 8 more, as for i = 1.
            Assert.Equal(4 + (i % 3 == 1 ? 48 : 40), written);
        }

        for (int i = 0; i < count; i++)
        {
            var message = dispatcher.NextMsg();
            Assert.Equal(0x100 + i, message.iMsgType);
            Assert.Equal(message.pMsg.Length, message.iLen);
            int offset = 0;
            // ToObject moves offset past the record it read, so the SmallRecord below is read from
            // byte 40 on.
            var record = XConvert.ToObject<EchoRecord>(message.pMsg, ref offset);
            Assert.Equal((i, "n" + i, i * 1_000_000_007L), (record.iSeq, record.strText, record.lAmount));
            if (i % 3 == 1) Assert.Equal(-i, XConvert.ToObject<SmallRecord>(message.pMsg, ref offset).sValue);
        }
        // As many messages were taken as were sent, so anything left here would be a duplicate or
        // a wrongly cut frame.
        Assert.Null(dispatcher.GetMsg());
    }

    [Fact]
    public void A_flood_of_small_frames_all_arrive()
    {
        var server = Own(FrameEchoServer.Start(FrameServerBehaviour.Echo(FrameCutting.Coalesced)));
        var dispatcher = NewDispatcher();
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        const int count = 20000;
        bool console = Log.WriteToStandardOutput;
        // SendMsg logs a line per message, which would put 20000 lines on the console. The switch
        // is static, so the finally block restores it even when an assertion fails.
        Log.WriteToStandardOutput = false;
        try
        {
            // The result is 8, a 4-byte header and a 4-byte body. The index serves as message
            // type, so the reading loop below detects a lost, repeated or reordered frame.
            for (int i = 0; i < count; i++) Assert.Equal(8, dispatcher.SendMsg(new byte[4], i));
        }
        finally
        {
            Log.WriteToStandardOutput = console;
        }
        for (int i = 0; i < count; i++) Assert.Equal(i, dispatcher.NextMsg().iMsgType);
    }

    [Fact]
    public void Records_sent_through_the_registry_come_back_to_the_group_of_the_same_key()
    {
        var server = Own(FrameEchoServer.Start());
        var dispatcher = NewDispatcher("lobby");
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        AssertRegistryRoundTrip(dispatcher, "lobby");
    }

    [Fact]
    public void Closing_with_a_receive_pending_leaves_no_unobserved_task_exception()
    {
        var server = Own(FrameEchoServer.Start());
        CollectTasks(); // what earlier tests left behind is not counted
        var unobserved = 0;
        void Count(object sender, UnobservedTaskExceptionEventArgs e)
        {
            // Counts only the exceptions a closed socket can cause, so a faulted task from
            // unrelated code does not fail this test. The handler runs on the finalizer thread,
            // hence the interlocked increment.
            if (e.Exception.InnerExceptions.Any(x => x is SocketException or ObjectDisposedException))
                Interlocked.Increment(ref unobserved);
        }
        TaskScheduler.UnobservedTaskException += Count;
        try
        {
            for (var i = 0; i < 30; i++)
            {
                // Goes past the tracked helper on purpose: _dispatchers would keep each dispatcher
                // reachable, and with it possibly the tasks that have to be collected for the
                // count to mean anything.
                var dispatcher = Net.NewDispatcher("cycle", null);
                Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
                // Closes right after connecting, while the receive started by Connect still waits,
                // since the server sends nothing unasked.
                dispatcher.Close();
            }
            // The closed receives complete on the pool; then their tasks are collected.
            Thread.Sleep(200);
            CollectTasks();
        }
        finally
        {
            // The event is static; a handler left on it would stay referenced and go on counting
            // during later tests.
            TaskScheduler.UnobservedTaskException -= Count;
        }

        Assert.Equal(0, unobserved);
    }

    /// <summary>
    /// The runtime reports an unobserved task exception only when the faulted task's exception
    /// holder is finalized, so a collection must be followed by waiting for the finalizers. Several
    /// rounds also reach objects that become free only after an earlier finalizer has run.
    /// </summary>
    private static void CollectTasks()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>Game logic's view: send by key, poll every frame, hand messages to the key's handler group.</summary>
    private static void AssertRegistryRoundTrip(IDispatcher dispatcher, string key)
    {
        // A manual loop advances only inside TickUntil below, so no message is delivered while the
        // test is still setting up or sending.
        var loop = GameLoop.CreateManual(out _);
        var journal = new List<string>();
        var command = new RecordingHandler("C", journal);
        var mediator = new RecordingHandler("M", journal);
        var group = new BaseHandleMsgDispatcher(new List<IGameLogicMediator> { mediator }, new List<IGameLogicCommand> { command }, key);
        // The handler group and the dispatcher are registered under the same key before the first
        // send, because the sends find the dispatcher by key and the handlers receive that key
        // with each message.
        InsideMsgUtil.RegisterHandleMsgDispatcher(group);
        DispatcherUtil.RegisterDispatcher(key, dispatcher);
        var poll = new SceneObject("poll").AddComponent<DispatcherPoll>();
        poll.Key = key;
        poll.Group = group;

        Assert.True(DispatcherUtil.SendMsg(0x101, Record(1), key) > 0);
        DispatcherUtil.SendMsg(0x102, new object[] { Record(2), Record(3) }, key);
        DispatcherUtil.SendOtherMsg(0x103, Record(4), "ignored", 5, 2, key);
        Assert.True(DispatcherUtil.SendMsg(0x104, XConvert.ToByte(Record(5)), key) > 0);

        // The four echoes may arrive spread over several frames, so the loop ticks until the
        // command has them all or the limit is reached.
        loop.TickUntil(() => command.NetMessages.Count == 4, Net.Limit);
        Assert.Equal(new[] { 0x101, 0x102, 0x103, 0x104 }, command.NetMessages.Select(m => m.Type));
        Assert.All(command.NetMessages, m => Assert.Equal(key, m.Key));
        // xUnit compares the nested arrays by content: the mediator must get the same bodies in
        // the same order as the command.
        Assert.Equal(command.NetMessages.Select(m => m.Body), mediator.NetMessages.Select(m => m.Body));
        // Within one delivery the command is called before the mediator.
        Assert.Equal(new[] { "C 0x101 " + key, "M 0x101 " + key }, journal.Take(2));

        // The array sent as 0x102 arrives as one body with both records back to back; the first
        // read moves offset from 0 to 40, where the second record starts.
        var pair = command.NetMessages[1].Body;
        int offset = 0;
        Assert.Equal(2, XConvert.ToObject<EchoRecord>(pair, ref offset).iSeq);
        Assert.Equal(3, XConvert.ToObject<EchoRecord>(pair, ref offset).iSeq);
        Assert.Equal("n4", XConvert.ToObject<EchoRecord>(command.NetMessages[2].Body).strText);
    }

    [SkippableFact]
    public void Records_go_through_a_real_proxy_tunnel_after_the_direct_attempt_fails()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        var server = Own(FrameEchoServer.Start());
        var proxy = Own(TinyProxy.Start(server.Port));
        var dispatcher = NewDispatcher("table");
        // The address given here is the one the tunnel should lead to. Connect below aims at a
        // closed port instead, so a link can only come about through the proxy.
        dispatcher.SetProxyServerInfo(new List<ProxyInfo> { Proxy(proxy.Port) }, Loopback, server.Port);

        Assert.True(dispatcher.Connect(Loopback, (uint)Net.ClosedPort(), null, false));
        Assert.Equal("socketProxy 127.0.0.1:" + proxy.Port, dispatcher.NextStatus().ToString());
        Assert.Equal("socketLinkSuccess 127.0.0.1:" + proxy.Port + ",Proxy Mode=True", dispatcher.NextStatus().ToString());
        Assert.True(dispatcher.IsProxy());

        AssertRegistryRoundTrip(dispatcher, "table");

        // Once a tunnel worked, dispatchers that get a proxy list start with the proxies.
        var later = NewDispatcher();
        later.SetProxyServerInfo(new List<ProxyInfo> { Proxy(proxy.Port) }, Loopback, server.Port);
        Assert.True(later.m_bDefaultUseProxy);
        // This port does accept direct connections, so the socketProxy notice that follows shows
        // that the direct attempt was skipped, not that it failed.
        Assert.True(later.Connect(Loopback, (uint)server.Port, null, false));
        Assert.Equal("socketProxy 127.0.0.1:" + proxy.Port, later.NextStatus().ToString());
    }

    [SkippableFact]
    public void A_proxy_that_refuses_the_tunnel_ends_the_attempt_without_trying_the_next()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        var server = Own(FrameEchoServer.Start());
        // The proxy is started with a closed port instead of server.Port, the one the tunnel will
        // be asked for, so it refuses the request.
        var proxy = Own(TinyProxy.Start(Net.ClosedPort()));
        var dispatcher = NewDispatcher();
        dispatcher.SetProxyServerInfo(new List<ProxyInfo> { Proxy(proxy.Port), Proxy(Net.ClosedPort()) }, Loopback, server.Port);

        // True only means that the proxy itself was reached. The refused tunnel is reported later,
        // as a notice.
        Assert.True(dispatcher.Connect(Loopback, (uint)Net.ClosedPort(), null, false));
        Assert.Equal("socketProxy 127.0.0.1:" + proxy.Port, dispatcher.NextStatus().ToString());
        var refused = dispatcher.NextStatus();
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, refused.m_strMsgType);
        Assert.Equal("SocketDispatcher Proxy connect fail,127.0.0.1:" + proxy.Port + ",intranetIp 127.0.0.1:" + server.Port, refused.Detail());
        // A try of the second proxy would have left a socketProxy notice here.
        Assert.Empty(dispatcher.Statuses());
        // Reaching a proxy is not enough to set this flag; the tunnel has to open.
        Assert.False(SocketDispatcher.m_bLastUseProxy);
    }

    [Fact]
    public void An_exhausted_proxy_list_reports_each_attempt_in_order()
    {
        int target = Net.ClosedPort(), first = Net.ClosedPort(), second = Net.ClosedPort();
        var dispatcher = NewDispatcher();
        dispatcher.SetProxyServerInfo(new List<ProxyInfo> { Proxy(first), Proxy(second) }, Loopback, 7001);

        // The failed direct attempt leaves no notice of its own. Each proxy then adds a
        // socketProxy and a socketProxyNotLink, and a single socketNotLink, naming the last proxy
        // tried, ends the list.
        Assert.False(dispatcher.Connect(Loopback, (uint)target, null, false));
        Assert.Equal(new[]
        {
            "socketProxy 127.0.0.1:" + first,
            "socketProxyNotLink 127.0.0.1:" + first,
            "socketProxy 127.0.0.1:" + second,
            "socketProxyNotLink 127.0.0.1:" + second,
            "socketNotLink SocketDispatcher Proxy=True,connect fail,127.0.0.1:" + second + ",intranetIp 127.0.0.1:7001",
        }, dispatcher.Statuses());
        Assert.Equal(-1, dispatcher.SendMsg(Record(1), 1));
        // With the list used up the dispatcher leaves proxy mode, although the final notice still
        // says Proxy=True.
        Assert.False(dispatcher.IsProxy());
    }

    [Fact]
    public void Connecting_again_after_the_proxies_failed_tries_the_target_directly()
    {
        var server = Own(FrameEchoServer.Start());
        int proxyPort = Net.ClosedPort();
        var dispatcher = NewDispatcher();
        dispatcher.SetProxyServerInfo(new List<ProxyInfo> { Proxy(proxyPort) }, Loopback, server.Port);
        Assert.False(dispatcher.Connect(Loopback, (uint)Net.ClosedPort(), null, false));
        // Empties the notices of the failed attempt, so the comparison below sees only those of
        // the second connect.
        dispatcher.Statuses();

        // A direct link: no proxy handshake goes to the game server, and frames flow at once.
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        Assert.Equal(new[] { "socketLinkSuccess 127.0.0.1:" + server.Port + ",Proxy Mode=False" }, dispatcher.Statuses());
        Assert.Equal(44, dispatcher.SendMsg(Record(3), 0x33));
        Assert.Equal(0x33, dispatcher.NextMsg().iMsgType);
        Assert.False(dispatcher.IsProxy());
    }

    [Fact]
    public void Without_proxies_a_failed_connect_reports_not_linked()
    {
        int target = Net.ClosedPort();
        var dispatcher = NewDispatcher();
        Assert.False(dispatcher.Connect(Loopback, (uint)target, null, false));
        // The text ends in ":0" because no SetProxyServerInfo call supplied an intranet address
        // and port.
        Assert.Equal(new[] { "socketNotLink SocketDispatcher Proxy=False,connect fail,127.0.0.1:" + target + ",intranetIp :0" }, dispatcher.Statuses());
    }

    [Fact]
    public void Default_proxy_use_with_an_empty_list_connects_directly()
    {
        var server = Own(FrameEchoServer.Start());
        SocketDispatcher.m_bLastUseProxy = true; // as after an earlier tunnel in this process
        var dispatcher = NewDispatcher();
        using var log = Log.Capture();
        dispatcher.SetDefaultUseProxy(true);
        Assert.Contains("SocketDispatcher DefaultUseProxy=True", log.Messages(LogLevel.Debug));
        dispatcher.SetProxyServerInfo(new List<ProxyInfo>(), "", 0);
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        Assert.Equal("socketLinkSuccess 127.0.0.1:" + server.Port + ",Proxy Mode=False", dispatcher.NextStatus().ToString());

        // The direct link is now the last one that succeeded: a proxy list no longer switches proxies on.
        Assert.False(SocketDispatcher.m_bLastUseProxy);
        var next = NewDispatcher();
        next.SetProxyServerInfo(new List<ProxyInfo> { Proxy(Net.ClosedPort()) }, Loopback, server.Port);
        Assert.False(next.m_bDefaultUseProxy);
    }

    [Fact]
    public void A_port_above_65535_is_logged_and_the_attempt_fails()
    {
        using var log = Log.Capture();
        var dispatcher = NewDispatcher();
        // The port parameter is a uint, so 70000 gets through the call itself. The attempt then
        // ends like a refused connect, with false and the usual notice, not with an exception.
        Assert.False(dispatcher.Connect(Loopback, 70000, null, false));
        Assert.Contains("SocketDispatcher m_iPort > 65535", log.Messages(LogLevel.Error));
        Assert.Equal(new[] { "socketNotLink SocketDispatcher Proxy=False,connect fail,127.0.0.1:70000,intranetIp :0" }, dispatcher.Statuses());
    }

    [Fact]
    public void A_connect_that_times_out_moves_on_and_its_late_completion_reports_nothing()
    {
        var stalled = Own(new StalledListener());
        var server = Own(FrameEchoServer.Start());
        int proxyPort = Net.ClosedPort();
        var dispatcher = NewDispatcher();
        // Keeps the test short: the stalled attempt is given up after 300 ms and the dispatcher
        // goes on to the proxy, just as after a refusal.
        dispatcher.ConnectTimeoutMilliseconds = 300;
        dispatcher.SetProxyServerInfo(new List<ProxyInfo> { Proxy(proxyPort) }, Loopback, server.Port);

        Assert.False(dispatcher.Connect(Loopback, (uint)stalled.Port, null, false));
        Assert.Equal(new[]
        {
            "socketProxy 127.0.0.1:" + proxyPort,
            "socketProxyNotLink 127.0.0.1:" + proxyPort,
            "socketNotLink SocketDispatcher Proxy=True,connect fail,127.0.0.1:" + proxyPort + ",intranetIp 127.0.0.1:" + server.Port,
        }, dispatcher.Statuses());

        // Starts a fresh direct link after the failure. The socketNormal notice names the address
        // tried last, which is the proxy and not the stalled listener.
        dispatcher.ChangeConnect(Loopback, (uint)server.Port, Loopback, (uint)server.Port);
        Assert.Equal(44, dispatcher.SendMsg(Record(1), 1));
        Assert.Equal(1, dispatcher.NextMsg().iMsgType);
        // Taken only after a full round trip; a late completion of the abandoned attempt would
        // appear here as an extra notice.
        Assert.Equal(new[]
        {
            "socketNormal 127.0.0.1:" + proxyPort,
            "socketLinkSuccess 127.0.0.1:" + server.Port + ",Proxy Mode=False",
        }, dispatcher.Statuses());
    }

    [SkippableFact]
    public void The_address_hook_selects_an_IPv6_socket()
    {
        Skip.If(!Socket.OSSupportsIPv6, "IPv6 is not available on this machine");
        var server = Own(FrameEchoServer.Start(address: IPAddress.IPv6Loopback));
        string asked = null;
        // The hook receives the host given to Connect and answers with parts separated by "&": the
        // address, then the family. The third part must not disturb the result.
        SocketDispatcher.GetIpAddrInfo = host =>
        {
            asked = host;
            return "::1&ipv6&ignored";
        };
        var dispatcher = NewDispatcher();

        Assert.True(dispatcher.Connect("game.example", (uint)server.Port, null, false));
        Assert.Equal("game.example", asked);
        // The notice shows the host name the caller passed, not the address the hook supplied.
        Assert.Equal("socketLinkSuccess game.example:" + server.Port + ",Proxy Mode=False", dispatcher.NextStatus().ToString());
        dispatcher.SendMsg(Record(6), 0x66);
        Assert.Equal(0x66, dispatcher.NextMsg().iMsgType);
    }

    [Fact]
    public void A_hook_answer_without_a_family_fails_the_attempt()
    {
        SocketDispatcher.GetIpAddrInfo = host => "127.0.0.1";
        using var log = Log.Capture();
        var dispatcher = NewDispatcher();
        Assert.False(dispatcher.Connect(Loopback, 1, null, false));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("SocketDispatcher Connect()"));
        Assert.Contains(log.Messages(LogLevel.Debug), m => m == "SocketDispatcher Connect Error from=2,m_bProxy=False,index_CurUsedProxpIp=0");
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, dispatcher.NextStatus().m_strMsgType);
    }

    [Fact]
    public void A_server_that_closes_breaks_the_connection_and_sends_are_refused()
    {
        var server = Own(FrameEchoServer.Start(FrameServerBehaviour.Closing()));
        var dispatcher = NewDispatcher();
        using var log = Log.Capture();
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        Assert.Equal(SocketStatusInfo.SOCKET_LINK_SUCCESS, dispatcher.NextStatus().m_strMsgType);

        var broken = dispatcher.NextStatus();
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, broken.m_strMsgType);
        // Nothing stands between the two commas after "close1" because an orderly close by the
        // server brings no exception text.
        Assert.Equal("SocketDispatcher Exception close1,,Proxy=False,connect 127.0.0.1:" + server.Port + ",intranetIp :0", broken.Detail());
        Assert.Contains("SocketDispatcher ReceiveCallBack() exception 1", log.Messages(LogLevel.Error));
        Assert.Equal(-1, dispatcher.SendMsg(Record(1), 1));

        // Connected once: Connect does nothing now.
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        // Still one accepted connection: the second Connect returned true without opening a
        // socket, even though the link is broken and sends return -1.
        Assert.Equal(1, server.Accepted);
    }

    [Fact]
    public void A_connection_reset_before_any_data_falls_back_to_the_proxies()
    {
        var server = Own(FrameEchoServer.Start(FrameServerBehaviour.Silent()));
        int proxyPort = Net.ClosedPort();
        var dispatcher = NewDispatcher();
        dispatcher.SetProxyServerInfo(new List<ProxyInfo> { Proxy(proxyPort) }, Loopback, server.Port);
        using var log = Log.Capture();
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        Net.Until(() => server.Accepted == 1, "accepted connection");
        server.ResetConnections();

        // The link notice may be taken first or be emptied away with the dropped socket.
        var notice = dispatcher.NextStatus();
        if (notice.m_strMsgType == SocketStatusInfo.SOCKET_LINK_SUCCESS) notice = dispatcher.NextStatus();
        Assert.Equal("socketProxy 127.0.0.1:" + proxyPort, notice.ToString());
        Assert.Equal("socketProxyNotLink 127.0.0.1:" + proxyPort, dispatcher.NextStatus().ToString());
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, dispatcher.NextStatus().m_strMsgType);
        Assert.Contains("SocketDispatcher ReceiveCallBack() exception 2", log.Messages(LogLevel.Error));
        Assert.Contains(log.Messages(LogLevel.Debug), m => m.StartsWith("SocketDispatcher Connect Error from=2,m_bProxy=False"));
    }

    [Fact]
    public void Garbage_from_the_server_yields_nothing_and_the_connection_stays_usable()
    {
        var garbage = new byte[] { 3, 1, 0, 2, 0xEE, 0xEE };
        var server = Own(FrameEchoServer.Start(new FrameServerBehaviour { Greeting = garbage, Echoes = true }));
        var dispatcher = NewDispatcher();
        using var log = Log.Capture();
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));

        Net.Until(() => log.Messages(LogLevel.Debug).Any(m => m.StartsWith("NetConnection.OnRead, exp: ")), "framing error");
        Assert.Null(dispatcher.GetMsg());
        Assert.True(dispatcher.IsConnect());
        Assert.Equal(44, dispatcher.SendMsg(Record(9), 0x7AB));
        Assert.Equal(0x7AB, dispatcher.NextMsg().iMsgType);
        Assert.Contains("SocketDispatcher Connect 127.0.0.1:" + server.Port, log.Messages(LogLevel.Debug));
        Assert.Contains("SocketDispatcher SendMsg() msgType=0x7AB,m_strIp=127.0.0.1:" + server.Port + ",Proxy Mode=False", log.Messages(LogLevel.Debug));
        Assert.Equal(new[] { "socketLinkSuccess 127.0.0.1:" + server.Port + ",Proxy Mode=False" }, dispatcher.Statuses());
    }

    [Fact]
    public void Close_reports_each_time_and_stops_sends()
    {
        var server = Own(FrameEchoServer.Start());
        var dispatcher = NewDispatcher();
        // Closing before any connect queues no notice; after a connect, each Close adds one, even
        // when the socket is already closed.
        dispatcher.Close();
        Assert.Null(dispatcher.GetSocketStatus());

        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        dispatcher.Close();
        dispatcher.Close();
        string closeText = "SocketDispatcher close Proxy=False,connect 127.0.0.1:" + server.Port + ",intranetIp :0";
        Assert.Equal(new[]
        {
            "socketLinkSuccess 127.0.0.1:" + server.Port + ",Proxy Mode=False",
            "socketClose " + closeText,
            "socketClose " + closeText,
        }, dispatcher.Statuses());
        Assert.False(dispatcher.IsConnect());
        Assert.Equal(-1, dispatcher.SendMsg(Record(1), 1));
        Assert.Equal(-1, dispatcher.SendMsg(new object[] { Record(1) }, 1));
        Assert.Equal(-1, dispatcher.SendMsg(new byte[8], 1));
    }

    [Fact]
    public void ChangeConnect_drops_the_old_connection_and_its_queues()
    {
        var first = Own(FrameEchoServer.Start());
        var second = Own(FrameEchoServer.Start());
        var dispatcher = NewDispatcher();
        Assert.True(dispatcher.Connect(Loopback, (uint)first.Port, null, false));
        // The lock keeps the first server's echo from being taken, so the old connection still has
        // undelivered data when it is dropped.
        dispatcher.LockMsg();
        dispatcher.SendMsg(Record(1), 1);
        Net.Until(() => first.ReceivedBodies.Count == 1, "frame at the first server");

        dispatcher.ChangeConnect(Loopback, (uint)second.Port, "", 0);
        // The first link's success notice was never taken and is missing here, so the change
        // empties the notice queue as well as the messages.
        Assert.Equal(new[]
        {
            "socketNormal 127.0.0.1:" + first.Port,
            "socketLinkSuccess 127.0.0.1:" + second.Port + ",Proxy Mode=False",
        }, dispatcher.Statuses());
        dispatcher.UnlockMsg();
        dispatcher.SendMsg(Record(2), 2);
        Assert.Equal(2, dispatcher.NextMsg().iMsgType);
        // Message 1 appears neither before nor after message 2, whether its echo was already
        // queued or still on its way at the change.
        Assert.Null(dispatcher.GetMsg());
    }

    [Fact]
    public void No_lock_messages_pass_a_lock_and_come_before_waiting_ones()
    {
        var server = Own(FrameEchoServer.Start());
        var logic = new CountingDataPack();
        var dispatcher = NewDispatcher(logic: logic);
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        dispatcher.AddNoLockMsgType(0x20);
        // Adding the same type twice must do no harm, and the one ClearNoLockMsgType at the end
        // still has to remove it.
        dispatcher.AddNoLockMsgType(0x20);
        Assert.True(dispatcher.IsNoLockMsg(0x20));
        dispatcher.LockMsg();

        dispatcher.SendMsg(Record(1), 0x10);
        dispatcher.SendMsg(Record(2), 0x10);
        dispatcher.SendMsg(Record(3), 0x20);
        Assert.Equal(3, Seq(dispatcher.NextMsg())); // echoes arrive in order, so both 0x10 wait already
        Assert.Null(dispatcher.GetMsg());

        dispatcher.SendMsg(Record(4), 0x20);
        dispatcher.SendMsg(Record(5), 0x10);
        Net.Until(() => logic.Unpacked == 5, "fifth echo"); // reading the fifth means the fourth is queued
        dispatcher.UnlockMsg();
        // No-lock message 4 overtakes those already waiting; 1, 2 and 5 then follow in arrival
        // order. The array elements are evaluated from left to right, so they show the order of
        // the reads.
        Assert.Equal(new[] { 4, 1, 2, 5 }, new[] { dispatcher.NextMsg(), dispatcher.NextMsg(), dispatcher.NextMsg(), dispatcher.NextMsg() }.Select(Seq));

        dispatcher.ClearNoLockMsgType();
        Assert.False(dispatcher.IsNoLockMsg(0x20));
    }

    private static int Seq(Decompression message) => XConvert.ToObject<EchoRecord>(message.pMsg).iSeq;

    /// <summary>
    /// The second value is the number expected after "close" in the notice: 4 when ready bytes are
    /// sent, 3 for a list of records.
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 3)]
    public void A_body_too_long_to_frame_fails_like_a_write(bool asList, int source)
    {
        var server = Own(FrameEchoServer.Start());
        var dispatcher = NewDispatcher();
        Assert.True(dispatcher.Connect(Loopback, (uint)server.Port, null, false));
        // Removes the link notice, so the next one taken is the failure.
        dispatcher.Statuses();

        // With the 4 header bytes this makes 32768, one more than a signed 16-bit number can hold.
        var tooLong = new byte[32764];
        int result = asList ? dispatcher.SendMsg(new List<object> { new Huge() }, 1) : dispatcher.SendMsg(tooLong, 1);
        // A failed write gives -3 and breaks the connection, which is why the send at the end is
        // refused with -1.
        Assert.Equal(-3, result);
        var broken = dispatcher.NextStatus();
        Assert.StartsWith("SocketDispatcher Exception close" + source + ",System.ArgumentException", broken.Detail());
        Assert.Equal(-1, dispatcher.SendMsg(new byte[8], 1));
    }

    /// <summary>A record whose body (4 + 32760 bytes) is one byte too long for a frame.</summary>
    public class Huge
    {
        public int iMsgType;
        /// <summary>
        /// The test leaves this null, so the body gets its length from the size in the attribute
        /// and not from the contents.
        /// </summary>
        [My(32760)] public byte[] data;
    }
}
