using VeltraCommon.MsgIntercept;
using VeltraCommon.MsgIntercept.Interface;
using VeltraCommon.Util;

namespace MyGame;

/// <summary>
/// The module's handler group: messages of its key, from a dispatcher or from inside the module, reach its
/// mediator. A click is sent as the inside message <see cref="ClickedMessage"/>, and the mediator counts it on the label.
/// </summary>
public sealed class HelloGroup : IGameLogicMediator
{
    public const string Key = "MyGame";
    public const string ClickedMessage = "hello.clicked";

    public HelloGroup()
    {
        InsideMsgUtil.RegisterHandleMsgDispatcher(new BaseHandleMsgDispatcher([this], [], Key));
    }

    public HelloScreen Screen { get; set; }

    public int Clicks { get; private set; }

    public void Clicked() => InsideMsgUtil.SendInsideMsg(ClickedMessage, null, Key);

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (strMsgType != ClickedMessage)
            return;
        Clicks++;
        Screen.Label.Text = $"{HelloScreen.Greeting} ({Clicks})";
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) { }

    public void UpdateFiftyMs() { }
}
