namespace VeltraCommon.MsgIntercept.Interface;

/// <summary>A game-logic command: receives messages of its group before the mediators do.</summary>
public interface IGameLogicCommand
{
    void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey);
    void HandleInsideMsg(string strMsgType, object msgContent);
    void UpdateFiftyMs();
}
