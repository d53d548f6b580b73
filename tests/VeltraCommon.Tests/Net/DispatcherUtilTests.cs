using Veltra.TestSupport;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Net;

public class DispatcherUtilTests : IDisposable
{
    private readonly FrameEchoServer _server = FrameEchoServer.Start();

    public DispatcherUtilTests() => VeltraCommonState.Reset();

    public void Dispose()
    {
        // The connections are closed before the server they lead to goes away.
        DispatcherUtil.DestoryAllDispatcher();
        _server.Dispose();
    }

    private IDispatcher Connected()
    {
        var dispatcher = Net.NewDispatcher();
        Assert.True(dispatcher.Connect("127.0.0.1", (uint)_server.Port, null, false));
        // Takes the status of the connect off the queue, so that the next status a test reads is
        // the one it caused, such as SOCKET_CLOSE.
        dispatcher.NextStatus();
        return dispatcher;
    }

    [Fact]
    public void Unknown_keys_send_nothing_and_do_nothing()
    {
        // This live connection under another key would bring a wrongly routed message to the
        // server, where the check for no received bodies would find it.
        DispatcherUtil.RegisterDispatcher("other", Connected());
        Assert.Equal(0, DispatcherUtil.SendMsg(1, new SmallRecord(), "missing"));
        Assert.Equal(0, DispatcherUtil.SendMsg(1, new byte[4], "missing"));
        DispatcherUtil.SendMsg(1, new object[] { new SmallRecord() }, "missing");
        DispatcherUtil.SendOtherMsg(1, new SmallRecord(), "", 1, 1, "missing");
        DispatcherUtil.LockMsg("missing");
        DispatcherUtil.UnLockMsg("missing");
        DispatcherUtil.CleanAllMsg("missing");
        DispatcherUtil.DestorySocketDispatcher("missing");
        Assert.Null(DispatcherUtil.GetDispatcher("missing"));

        // Key-less sends go to the default key, which is "" until a default is registered.
        DispatcherUtil.SendMsg(1, new SmallRecord());
        DispatcherUtil.SendMsg(1, new object[] { new SmallRecord() });
        Assert.Empty(_server.ReceivedBodies);
        // An unknown key gives null, but a null key is an error.
        Assert.Throws<ArgumentNullException>(() => DispatcherUtil.GetDispatcher(null));
    }

    [Fact]
    public void Keyed_and_default_sends_reach_the_registered_dispatcher()
    {
        var dispatcher = Connected();
        DispatcherUtil.RegisterDefaultDispatcher("lobby", dispatcher);
        DispatcherUtil.SendMsg(0x11, new SmallRecord { sValue = 1 });
        DispatcherUtil.SendMsg(0x12, new object[] { new SmallRecord { sValue = 2 } });
        DispatcherUtil.SendOtherMsg(0x13, new object[] { new SmallRecord { sValue = 3 } }, "", 1, 1, "lobby");
        // Sending does not wait for the server, so the test has to wait before it compares the
        // bodies.
        Net.Until(() => _server.ReceivedBodies.Count == 3, "three frames");
        Assert.Equal(new short[] { 1, 2, 3 }, _server.ReceivedBodies.Select(b => XConvert.ToObject<SmallRecord>(b).sValue));

        DispatcherUtil.LockMsg("lobby");
        // While locked, GetMsg returns null; the messages are held, not lost, and after unlocking
        // the first one out is 0x11.
        Assert.Null(dispatcher.GetMsg());
        DispatcherUtil.UnLockMsg("lobby");
        Assert.Equal(0x11, dispatcher.NextMsg().iMsgType);
        DispatcherUtil.CleanAllMsg("lobby");
    }

    [Fact]
    public void Replacing_a_key_leaves_the_old_dispatcher_open_and_destroying_closes()
    {
        var first = Connected();
        var second = Connected();
        DispatcherUtil.RegisterDispatcher("k", first);
        DispatcherUtil.RegisterDispatcher("k", second);
        Assert.Same(second, DispatcherUtil.GetDispatcher("k"));
        // Registering over a key does not close the previous dispatcher. The table no longer holds
        // it, so whoever replaced it has to close it, as the next line does.
        Assert.True(first.IsConnect());
        first.Close();

        var third = Connected();
        DispatcherUtil.RegisterDefaultDispatcher("d", third);
        DispatcherUtil.DestorySocketDispatcher("k");
        Assert.Equal(SocketStatusInfo.SOCKET_CLOSE, second.NextStatus().m_strMsgType);
        Assert.Null(DispatcherUtil.GetDispatcher("k"));

        DispatcherUtil.DestoryAllDispatcher();
        Assert.Equal(SocketStatusInfo.SOCKET_CLOSE, third.NextStatus().m_strMsgType);
        Assert.Empty(DispatcherUtil.m_dicDispatcher);
        // Destroying all dispatchers empties the table but leaves the default key set.
        Assert.Equal("d", DispatcherUtil.m_strDefaultDispatcherKey);
    }
}
