using Veltra.Engine;
using VeltraCommon.MsgIntercept.Interface;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Net;

/// <summary>The game logic's frame poll: every frame, the key's messages go to the group of that key.</summary>
public class DispatcherPoll : Component
{
    public string Key;
    public IHandleMsgDispatcher Group;

    protected override void OnUpdate()
    {
        var dispatcher = DispatcherUtil.GetDispatcher(Key);
        while (dispatcher?.GetMsg() is { } message) Group.HandleMsgDispatcher(message.iMsgType, message.pMsg, message.iLen);
    }
}
