namespace VeltraCommon.MsgIntercept.Interface;

/// <summary>A handler group of one dispatcher key.</summary>
public interface IHandleMsgDispatcher
{
    void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen);
    void ClearGameLogic();
    void HandleInteralMsgDispatcher(string sMsg, object content);
    string GetKey();
}
