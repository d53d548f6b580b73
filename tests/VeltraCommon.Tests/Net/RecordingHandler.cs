using VeltraCommon.MsgIntercept.Interface;

namespace VeltraCommon.Tests.Net;

/// <summary>A command and mediator that records what it receives into a shared journal.</summary>
public class RecordingHandler : IGameLogicCommand, IGameLogicMediator
{
    private readonly string _name;
    private readonly List<string> _journal;

    public RecordingHandler(string name, List<string> journal)
    {
        _name = name;
        _journal = journal;
    }

    public List<(int Type, byte[] Body, int Length, string Key)> NetMessages { get; } = new();

    /// <summary>Runs inside a delivery, before the call is recorded.</summary>
    public Action OnNetMsg { get; set; }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        OnNetMsg?.Invoke();
        NetMessages.Add((iMsgType, pMsg, iLen, strSocketDispatcherKey));
        _journal.Add(_name + " 0x" + iMsgType.ToString("X") + " " + strSocketDispatcherKey);
    }

    public void HandleInsideMsg(string strMsgType, object msgContent) => _journal.Add(_name + " " + strMsgType + " " + msgContent);

    public void UpdateFiftyMs()
    {
    }
}
