using VeltraCommon.Net.Interface;

namespace VeltraCommon.Util;

/// <summary>
/// Process-wide registry of dispatchers by key, used from the main thread. Keyed operations on an
/// unknown key send nothing (0) and do nothing else; key-less ones use the default key.
/// </summary>
public static class DispatcherUtil
{
    internal static string m_strDefaultDispatcherKey = "";
    internal static readonly Dictionary<string, IDispatcher> m_dicDispatcher = new(StringComparer.Ordinal);

    public static void RegisterDefaultDispatcher(string strKey, IDispatcher dispatcher)
    {
        m_strDefaultDispatcherKey = strKey;
        RegisterDispatcher(strKey, dispatcher);
    }

    /// <summary>Stores the dispatcher; one already under the key is replaced without being closed.</summary>
    public static void RegisterDispatcher(string strKey, IDispatcher dispatcher) => m_dicDispatcher[strKey] = dispatcher;

    public static int SendMsg(int msgType, object obj, string strDispatcherKey) =>
        m_dicDispatcher.TryGetValue(strDispatcherKey, out var dispatcher) ? dispatcher.SendMsg(obj, msgType) : 0;

    public static void SendMsg(int msgType, IReadOnlyList<object> objs, string strDispatcherKey)
    {
        if (m_dicDispatcher.TryGetValue(strDispatcherKey, out var dispatcher)) dispatcher.SendMsg(objs, msgType);
    }

    public static void SendMsg(int iMsgType, object obj) => SendMsg(iMsgType, obj, m_strDefaultDispatcherKey);

    public static void SendMsg(int iMsgType, IReadOnlyList<object> objs) => SendMsg(iMsgType, objs, m_strDefaultDispatcherKey);

    public static void SendOtherMsg(int iMsgType, object obj, string otherData, int iTimeOut, int iReplayTime, string strDispatcherKey)
    {
        if (m_dicDispatcher.TryGetValue(strDispatcherKey, out var dispatcher)) dispatcher.SendMsg(obj, iMsgType, otherData, iTimeOut, iReplayTime);
    }

    public static void SendOtherMsg(int iMsgType, IReadOnlyList<object> objs, string otherData, int iTimeOut, int iReplayTime, string strDispatcherKey)
    {
        if (m_dicDispatcher.TryGetValue(strDispatcherKey, out var dispatcher)) dispatcher.SendMsg(objs, iMsgType, otherData, iTimeOut, iReplayTime);
    }

    public static int SendMsg(int msgType, byte[] data, string strDispatcherKey) =>
        m_dicDispatcher.TryGetValue(strDispatcherKey, out var dispatcher) ? dispatcher.SendMsg(data, msgType) : 0;

    public static void LockMsg(string strKey)
    {
        if (m_dicDispatcher.TryGetValue(strKey, out var dispatcher)) dispatcher.LockMsg();
    }

    public static void UnLockMsg(string strKey)
    {
        if (m_dicDispatcher.TryGetValue(strKey, out var dispatcher)) dispatcher.UnlockMsg();
    }

    public static void CleanAllMsg(string strKey)
    {
        if (m_dicDispatcher.TryGetValue(strKey, out var dispatcher)) dispatcher.CleanAllMsg();
    }

    public static IDispatcher GetDispatcher(string strKey) => m_dicDispatcher.TryGetValue(strKey, out var dispatcher) ? dispatcher : null;

    public static void DestorySocketDispatcher(string strKey)
    {
        if (!m_dicDispatcher.TryGetValue(strKey, out var dispatcher)) return;
        dispatcher.Close();
        m_dicDispatcher.Remove(strKey);
    }

    /// <summary>Closes and forgets every dispatcher; the default key stays.</summary>
    public static void DestoryAllDispatcher()
    {
        foreach (var dispatcher in m_dicDispatcher.Values.ToList()) dispatcher.Close();
        m_dicDispatcher.Clear();
    }

    /// <summary>Forgets every dispatcher without closing it and clears the default key, as at process start.</summary>
    internal static void Reset()
    {
        m_dicDispatcher.Clear();
        m_strDefaultDispatcherKey = "";
    }
}
