using VeltraCommon.MsgIntercept.Interface;

namespace VeltraCommon.Util;

/// <summary>
/// Process-wide router to handler groups by key: posts inside messages, and injects messages as if
/// they had come from the network. Main thread only.
/// </summary>
public static class InsideMsgUtil
{
    internal static string m_sDefaultDispatcherKey = "";
    internal static readonly Dictionary<string, IHandleMsgDispatcher> m_dicHandleMsgDispatcher = new(StringComparer.Ordinal);

    public static void RegisterHandleMsgDispatcher(IHandleMsgDispatcher handleMsgDispatcher) =>
        m_dicHandleMsgDispatcher[handleMsgDispatcher.GetKey()] = handleMsgDispatcher;

    public static void RegisterDefaultHandleMsgDispatcher(IHandleMsgDispatcher handleMsgDispatcher)
    {
        m_sDefaultDispatcherKey = handleMsgDispatcher.GetKey();
        RegisterHandleMsgDispatcher(handleMsgDispatcher);
    }

    public static void SendInsideMsg(string msgKey, object content) => SendInsideMsg(msgKey, content, m_sDefaultDispatcherKey);

    public static void SendInsideMsg(string msgKey, object content, string dispatcherKey)
    {
        if (m_dicHandleMsgDispatcher.TryGetValue(dispatcherKey, out var group)) group.HandleInteralMsgDispatcher(msgKey, content);
        else Debugger.LogError("InsideMsgUtil key not found，key=" + dispatcherKey);
    }

    /// <summary>Empties every handler group and forgets them all, with the default key (a module torn down).</summary>
    public static void UnregisterAllHandleMsgDispatcher()
    {
        foreach (var group in m_dicHandleMsgDispatcher.Values)
            group.ClearGameLogic();
        Reset();
    }

    /// <summary>Delivers a record to the group as a received message; an unknown key raises <see cref="KeyNotFoundException"/>.</summary>
    public static void SendNetMsg(int iMsgType, object msgStruct, string dispatcherKey) =>
        Deliver(iMsgType, RecordBytes.Of(msgStruct), dispatcherKey);

    public static void SendNetMsg(int iMsgType, IReadOnlyList<object> msgStructs, string dispatcherKey) =>
        Deliver(iMsgType, RecordBytes.Of(msgStructs), dispatcherKey);

    private static void Deliver(int type, byte[] body, string dispatcherKey)
    {
        if (!m_dicHandleMsgDispatcher.TryGetValue(dispatcherKey, out var group))
            throw new KeyNotFoundException("InsideMsgUtil SendNetMsg() no handler group under key " + dispatcherKey);
        group.HandleMsgDispatcher(type, body, body.Length);
    }

    /// <summary>Forgets every handler group and clears the default key, as at process start.</summary>
    internal static void Reset()
    {
        m_dicHandleMsgDispatcher.Clear();
        m_sDefaultDispatcherKey = "";
    }
}
