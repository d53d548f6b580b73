namespace VeltraCommon.MsgIntercept.Interface;

/// <summary>A game-logic mediator: receives messages of its group after the commands.</summary>
public interface IGameLogicMediator
{
    void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey);
    void HandleInsideMsg(string strMsgType, object msgContent);
    void UpdateFiftyMs();
}
