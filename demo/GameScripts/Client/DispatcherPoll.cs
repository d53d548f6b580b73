using Veltra.Engine;
using VeltraCommon.MsgIntercept;
using VeltraCommon.Util;

namespace GameScripts.Client;

/// <summary>
/// The module's frame poll: every frame it drains each registered group's dispatcher (messages, then
/// connection notices, which go to the group as inside messages named by their kind), and every 50 ms
/// of game time it ticks the clients.
/// </summary>
public sealed class DispatcherPoll : Component
{
    public const float TickSeconds = 0.05f;

    private readonly List<(BaseHandleMsgDispatcher Group, SlotClient Client)> _groups = new();
    private readonly List<SlotClient> _clients = new();
    private float _sinceTick;

    public void Add(BaseHandleMsgDispatcher group, SlotClient client)
    {
        _groups.Add((group, client));
        if (!_clients.Contains(client))
            _clients.Add(client);
    }

    protected override void OnUpdate()
    {
        // By index: a handler may add a client (or a dispatcher may be replaced) while this runs.
        for (var i = 0; i < _groups.Count; i++)
            Drain(_groups[i].Group, _groups[i].Client);
        _sinceTick += Loop.Clock.DeltaTime;
        for (; _sinceTick >= TickSeconds; _sinceTick -= TickSeconds)
        {
            for (var i = 0; i < _clients.Count; i++)
                _clients[i].UpdateFiftyMs();
        }
    }

    private static void Drain(BaseHandleMsgDispatcher group, SlotClient client)
    {
        var key = group.GetKey();
        var dispatcher = DispatcherUtil.GetDispatcher(key);
        if (dispatcher == null)
            return;
        for (var message = dispatcher.GetMsg(); message != null; message = dispatcher.GetMsg())
            group.HandleMsgDispatcher(message.iMsgType, message.pMsg, message.iLen);
        // A notice may replace the dispatcher (a retry): the next frame drains the new one.
        if (dispatcher.GetSocketStatus() is { } notice)
        {
            client.NoticeKey = key;
            group.HandleInteralMsgDispatcher(notice.m_strMsgType, notice);
        }
    }
}
