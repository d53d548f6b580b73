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

    private readonly List<(BaseHandleMsgDispatcher Group, SlotClient Client)> m_lisGroups = new();
    private readonly List<SlotClient> m_lisClients = new();
    private float m_fSinceTick;

    public void Add(BaseHandleMsgDispatcher group, SlotClient client)
    {
        m_lisGroups.Add((group, client));
        if (!m_lisClients.Contains(client))
            m_lisClients.Add(client);
    }

    protected override void OnUpdate()
    {
        // By index: a handler may add a client (or a dispatcher may be replaced) while this runs.
        for (var i = 0; i < m_lisGroups.Count; i++)
            Drain(m_lisGroups[i].Group, m_lisGroups[i].Client);
        m_fSinceTick += Loop.Clock.DeltaTime;
        for (; m_fSinceTick >= TickSeconds; m_fSinceTick -= TickSeconds)
        {
            for (var i = 0; i < m_lisClients.Count; i++)
                m_lisClients[i].UpdateFiftyMs();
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
