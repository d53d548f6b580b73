using VeltraCommon.MsgIntercept.Interface;

namespace VeltraCommon.MsgIntercept;

/// <summary>
/// The standard handler group: every message goes to all commands, then to all mediators, with the
/// group's key. The walk is by index over the lists as they stand at each step, so handlers may
/// change the group during a delivery and the change applies at once.
/// </summary>
public class BaseHandleMsgDispatcher : IHandleMsgDispatcher
{
    protected string m_dispatcherKey = "";
    protected readonly List<IGameLogicCommand> m_lisGameLogicCommand = new();
    protected readonly List<IGameLogicMediator> m_lisGameLogicMediator = new();

    public BaseHandleMsgDispatcher(List<IGameLogicMediator> lisGameLogicMediators, List<IGameLogicCommand> lisGameLogicCommands, string dispatcherKey)
    {
        ArgumentNullException.ThrowIfNull(lisGameLogicMediators);
        ArgumentNullException.ThrowIfNull(lisGameLogicCommands);
        m_dispatcherKey = dispatcherKey;
        m_lisGameLogicMediator.AddRange(lisGameLogicMediators);
        m_lisGameLogicCommand.AddRange(lisGameLogicCommands);
    }

    public void ReplaceMediator(List<IGameLogicMediator> lisGameLogicMediators)
    {
        m_lisGameLogicMediator.Clear();
        m_lisGameLogicMediator.AddRange(lisGameLogicMediators);
    }

    public void ReplaceCommand(List<IGameLogicCommand> lisGameLogicCommands)
    {
        m_lisGameLogicCommand.Clear();
        m_lisGameLogicCommand.AddRange(lisGameLogicCommands);
    }

    public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
    {
        for (int i = 0; i < m_lisGameLogicCommand.Count; i++)
            m_lisGameLogicCommand[i].HandleNetMsg(iMsgType, pMsg, iLen, m_dispatcherKey);
        for (int i = 0; i < m_lisGameLogicMediator.Count; i++)
            m_lisGameLogicMediator[i].HandleNetMsg(iMsgType, pMsg, iLen, m_dispatcherKey);
    }

    public void HandleInteralMsgDispatcher(string strMsg, object content)
    {
        for (int i = 0; i < m_lisGameLogicCommand.Count; i++)
            m_lisGameLogicCommand[i].HandleInsideMsg(strMsg, content);
        for (int i = 0; i < m_lisGameLogicMediator.Count; i++)
            m_lisGameLogicMediator[i].HandleInsideMsg(strMsg, content);
    }

    public void ClearGameLogic()
    {
        m_lisGameLogicCommand.Clear();
        m_lisGameLogicMediator.Clear();
    }

    public string GetKey() => m_dispatcherKey;
}
