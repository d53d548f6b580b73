/*
 * Reads the channel settings into one shared static object and answers questions about them. Both
 * loaders hand Parse to ProfileFiles, which calls it only when content was read; otherwise an
 * error is logged and the earlier values stay. Load this before ServerProfiles, whose parsing
 * takes its section name from GetUseSection.
 */
using VeltraCommon.Util;

namespace Game_Logic.VeltraBase.Launcher.Profiles;

/// <summary>Reads the channel profile "agent.txt" (section "agent_info") into <see cref="m_pAgentInfo"/>.</summary>
public static class AgentProfiles
{
    public const string FileName = "agent.txt";
    public const string ResourceName = "Configs/agent";
    private const string Section = "agent_info";

    /// <summary>
    /// Until a load succeeds the section is null and the numbers are 0, unlike the defaults Parse
    /// passes, such as "release" and 999.
    /// </summary>
    public static AgentInfo m_pAgentInfo = new();

    /// <summary>Loads "agent.txt" from <paramref name="strAssetRootPath"/>, or from the package's asset folder when it is empty.</summary>
    public static void LoadAssetConfig(string strAssetRootPath)
    {
        var path = Path.Combine(ProfileFiles.Root(strAssetRootPath), FileName);
        ProfileFiles.ParseFile(path, Parse);
    }

    /// <summary>Loads the built-in resource "Configs/agent" instead.</summary>
    public static void LoadResourceConfig()
    {
        ProfileFiles.ParseResource(ResourceName, Parse);
    }

    public static string GetUseSection() => m_pAgentInfo.m_strUseSection;

    public static int GetAgentID() => m_pAgentInfo.m_iAgentID;

    public static bool IfGlobalApk() => m_pAgentInfo.m_iAgentID == 10150102;

    /// <summary>
    /// Agent 10150102 also satisfies IfGlobalApk, so the two checks do not exclude each other;
    /// 10000102 passes only this one.
    /// </summary>
    public static bool IfGoogleApk() => m_pAgentInfo.m_iAgentID is 10000102 or 10150102;

    public static int GetLobbyGameID() => m_pAgentInfo.m_iGameID;

    public static int GetIfShowGooglePay() => m_pAgentInfo.m_iIfShowGooglePay;

    public static AgentInfo GetAgentInfo() => m_pAgentInfo;

    /// <summary>
    /// Case-sensitive, and false while the section is still null.
    /// </summary>
    public static bool IsTest() => string.Equals(m_pAgentInfo.m_strUseSection, "test", StringComparison.Ordinal);

    public static int GetThirdVacType() => m_pAgentInfo.m_iThirdVacID;

    private static void Parse(byte[] bytes)
    {
        var reader = new ConfFileReader();
        reader.Load(bytes);
        // Filled in place, so a reference obtained earlier from GetAgentInfo sees the values of a
        // reload.
        var info = m_pAgentInfo;
        info.m_iGameID = reader.GetInt(Section, "game_id", 999);
        info.m_strUseSection = reader.GetString(Section, "use_section", "release");
        info.m_iAgentID = reader.GetInt(Section, "agent_id", 0);
        info.m_strThirdLoginName = reader.GetString(Section, "third_login_name", "");
        info.m_iThirdLoginType = reader.GetInt(Section, "third_login_type", 0);
        info.m_iThirdVacID = reader.GetInt(Section, "third_vac_id", 0);
        info.m_iIfShowGooglePay = reader.GetInt(Section, "if_show_gp_vac", 1);
        info.m_iApkType = reader.GetInt(Section, "apk_type", 0);
    }
}
