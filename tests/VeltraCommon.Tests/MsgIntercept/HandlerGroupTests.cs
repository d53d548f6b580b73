using Veltra.Engine.Logging;
using VeltraCommon.MsgIntercept;
using VeltraCommon.MsgIntercept.Interface;
using VeltraCommon.Tests.Net;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.MsgIntercept;

public class HandlerGroupTests
{
    private readonly List<string> _journal = new();

    public HandlerGroupTests() => VeltraCommonState.Reset();

    private RecordingHandler Handler(string name) => new(name, _journal);

    /// <summary>
    /// A RecordingHandler can stand in either list, as mediator or as command; the casts only give
    /// the lists the types the constructor takes.
    /// </summary>
    private static BaseHandleMsgDispatcher Group(string key, IEnumerable<RecordingHandler> mediators, IEnumerable<RecordingHandler> commands) =>
        new(mediators.Cast<IGameLogicMediator>().ToList(), commands.Cast<IGameLogicCommand>().ToList(), key);

    [Fact]
    public void Commands_then_mediators_receive_every_message_with_the_key()
    {
        var mediators = new List<IGameLogicMediator> { Handler("M1"), Handler("M2") };
        var group = new BaseHandleMsgDispatcher(mediators, new List<IGameLogicCommand> { Handler("C1") }, "room");
        mediators.Clear(); // the group keeps its own copy

        group.HandleMsgDispatcher(0x2A, new byte[] { 1 }, 1);
        group.HandleInteralMsgDispatcher("refresh", 5);
        Assert.Equal(new[] { "C1 0x2A room", "M1 0x2A room", "M2 0x2A room", "C1 refresh 5", "M1 refresh 5", "M2 refresh 5" }, _journal);
        Assert.Equal("room", group.GetKey());

        // After clearing, the group still accepts messages but has nobody to pass them to, so the
        // journal stays at its six entries.
        group.ClearGameLogic();
        group.HandleMsgDispatcher(1, Array.Empty<byte>(), 0);
        Assert.Equal(6, _journal.Count);
    }

    [Fact]
    public void Changes_made_by_a_handler_during_delivery_apply_at_once()
    {
        var first = Handler("C1");
        var added = Handler("C2");
        var group = Group("k", new[] { Handler("M1") }, new[] { first });
        // The hook swaps both lists while C1 is handling the message. C2, placed after C1, still
        // gets this message, M1 no longer does, and C1 is not called a second time.
        first.OnNetMsg = () =>
        {
            group.ReplaceCommand(new List<IGameLogicCommand> { first, added });
            group.ReplaceMediator(new List<IGameLogicMediator>());
            first.OnNetMsg = null;
        };

        group.HandleMsgDispatcher(1, Array.Empty<byte>(), 0);
        Assert.Equal(new[] { "C1 0x1 k", "C2 0x1 k" }, _journal);
    }

    [Fact]
    public void Clearing_the_group_during_delivery_ends_it_and_nested_messages_go_first()
    {
        var first = Handler("C1");
        var group = Group("k", new[] { Handler("M1") }, new[] { first, Handler("C2") });
        InsideMsgUtil.RegisterHandleMsgDispatcher(group);
        // The nested message runs through all three handlers before the hook goes on to clear the
        // group. C1's own 0x7 entry follows them because the handler runs its hook before it
        // writes to the journal, and C2 and M1 never see 0x7.
        first.OnNetMsg = () =>
        {
            first.OnNetMsg = null;
            InsideMsgUtil.SendInsideMsg("nested", 1, "k");
            group.ClearGameLogic();
        };

        group.HandleMsgDispatcher(7, Array.Empty<byte>(), 0);
        Assert.Equal(new[] { "C1 nested 1", "C2 nested 1", "M1 nested 1", "C1 0x7 k" }, _journal);
    }

    [Fact]
    public void Inside_messages_reach_the_group_of_a_key_or_log_a_missing_key()
    {
        using var log = Log.Capture();
        // No key is passed and no default is registered yet, so the logged text ends right after
        // "key=".
        InsideMsgUtil.SendInsideMsg("ping", null);
        Assert.Contains("InsideMsgUtil key not found，key=", log.Messages(LogLevel.Error));

        InsideMsgUtil.RegisterHandleMsgDispatcher(Group("a", Array.Empty<RecordingHandler>(), new[] { Handler("A") }));
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Group("b", Array.Empty<RecordingHandler>(), new[] { Handler("B") }));
        InsideMsgUtil.SendInsideMsg("ping", 1);
        InsideMsgUtil.SendInsideMsg("ping", 2, "a");
        InsideMsgUtil.SendInsideMsg("ping", 3, "missing");
        Assert.Equal(new[] { "B ping 1", "A ping 2" }, _journal);
        Assert.Contains("InsideMsgUtil key not found，key=missing", log.Messages(LogLevel.Error));

        // Registering a key again replaces its group, so message 4 goes to A2 and not to A.
        InsideMsgUtil.RegisterHandleMsgDispatcher(Group("a", Array.Empty<RecordingHandler>(), new[] { Handler("A2") }));
        InsideMsgUtil.SendInsideMsg("ping", 4, "a");
        Assert.Equal("A2 ping 4", _journal[^1]);
    }

    [Fact]
    public void SendNetMsg_delivers_encoded_records_as_a_received_message()
    {
        var handler = Handler("C");
        InsideMsgUtil.RegisterHandleMsgDispatcher(Group("k", Array.Empty<RecordingHandler>(), new[] { handler }));

        InsideMsgUtil.SendNetMsg(3, new SmallRecord { sValue = 9 }, "k");
        InsideMsgUtil.SendNetMsg(4, new object[] { new SmallRecord(), new EchoRecord() }, "k");
        InsideMsgUtil.SendNetMsg(5, new List<object>(), "k");
        // One SmallRecord takes 8 bytes, so the array's 48 leave 40 for the EchoRecord. An empty
        // list still arrives, as a message of length 0.
        Assert.Equal(new[] { (3, 8), (4, 48), (5, 0) }, handler.NetMessages.Select(m => (m.Type, m.Length)));
        Assert.Equal(9, XConvert.ToObject<SmallRecord>(handler.NetMessages[0].Body).sValue);

        // Unlike SendInsideMsg, which logs a missing key, SendNetMsg throws, and nothing is
        // delivered.
        Assert.Throws<KeyNotFoundException>(() => InsideMsgUtil.SendNetMsg(6, new SmallRecord(), "missing"));
        Assert.Equal(3, handler.NetMessages.Count);
    }
}
