using VeltraCommon.Net;

namespace VeltraCommon.Util;

/// <summary>
/// This library's process-wide state in one place: the dispatcher and handler-group registries, the routes,
/// addresses and hooks every dispatcher shares, the HTTP DNS settings, the request key and the game's folders.
/// </summary>
public static class VeltraCommonState
{
    /// <summary>
    /// Puts it all back as at process start: for a test, or a host that starts over with a new loop. Registered
    /// dispatchers are forgotten, not closed.
    /// </summary>
    public static void Reset()
    {
        DispatcherUtil.Reset();
        InsideMsgUtil.Reset();
        HttpDispatcher.ResetLastRoute();
        HttpDispatcher.ResetAddressTables();
        HttpDispatcher.GetIpAddrInfo = null;
        SocketDispatcher.ResetShared();
        HttpDnsSettings.Reset();
        CHttpRequest.m_bUseAes = true;
        Tools.SetSDResPath(null);
        Tools.SetSDResFolder(null);
        Tools.SetCacheResPath(null);
    }
}
