using Game_Logic.VeltraBase.Launcher.Profiles;
using Game_Logic.VeltraBase.Platform;
using VeltraBase.AssetLoad;

namespace Game_Logic.VeltraBase.Launcher;

/// <summary>
/// This library's process-wide state in one place: the platform bridge's cached facts, the agent and server
/// profiles, and what the launcher hands over (the script set's version and folder, the resource bundle).
/// </summary>
public static class LauncherState
{
    /// <summary>Puts it all back as at process start: for a test, or a host that starts over with a new loop.</summary>
    public static void Reset()
    {
        PlatformAPI.ResetState();
        AgentProfiles.m_pAgentInfo = new AgentInfo();
        ServerProfiles.m_pServerInfo = new ServerInfo();
        ServerProfiles.m_pDNSInfo = new DNSInfo();
        GameLauncher.m_iResVersion = ScriptSetLayout.DefaultResVersion;
        GameLauncher.m_strLocalResDir = null;
        GameLauncher.m_abGameResXml = null;
    }
}
