/*
 * Loads the server URLs and the backup DNS pair into two shared static objects that the getters
 * read. A loader picks the source, ProfileFiles reads it, and Parse runs only if there was
 * content, so a failed read leaves the earlier values in place. AgentProfiles has to be loaded
 * first, because its section name is looked up while parsing and a later change there has no
 * effect until the next load here.
 */
using VeltraCommon.Util;

namespace Game_Logic.VeltraBase.Launcher.Profiles;

/// <summary>
/// Reads the server profile "veltra_server_new.conf" in the section the channel profile names (a copy in
/// the cache folder wins over the packaged one), plus the fixed section "bak_dns_info".
/// </summary>
public static class ServerProfiles
{
    public const string FileName = "veltra_server_new.conf";
    public const string ResourceName = "Configs/server";
    private const string DnsSection = "bak_dns_info";

    /// <summary>
    /// Both objects exist from the start but hold null strings until a parse, so getters can return
    /// null before a load.
    /// </summary>
    public static ServerInfo m_pServerInfo = new();
    public static DNSInfo m_pDNSInfo = new();

    /// <summary>
    /// The argument only affects the packaged path; when it is empty, the package's asset folder is
    /// used. The cache folder is checked first in either case.
    /// </summary>
    public static void LoadAssetConfig(string strAssetRootPath)
    {
        var path = Path.Combine(Tools.GetCacheResPath(), FileName);
        // Existence alone decides: a cached copy that is present but unreadable is logged as an
        // error, and the packaged file is not tried.
        if (!File.Exists(path))
            path = Path.Combine(ProfileFiles.Root(strAssetRootPath), FileName);
        ProfileFiles.ParseFile(path, Parse);
    }

    /// <summary>
    /// Goes straight to the built-in resource without looking for a cached copy.
    /// </summary>
    public static void LoadResourceConfig()
    {
        ProfileFiles.ParseResource(ResourceName, Parse);
    }

    public static string GetResourceURL() => m_pServerInfo.m_strResourceURL;
    public static string GetResourceURL2() => m_pServerInfo.m_strResourceURL2;
    public static string GetResourceURL3() => m_pServerInfo.m_strResourceURL3;
    public static string GetHttpURL() => m_pServerInfo.m_strHttpURL;
    public static string GetHttpURLBak() => m_pServerInfo.m_strHttpURLBak;
    public static string GetHttpVacURL() => m_pServerInfo.m_strHttpVacURL;
    public static string GetFullNoticeURL() => m_pServerInfo.m_strFullNoticeURL;
    public static string GetAwardLogURL() => m_pServerInfo.m_strAwardLogURL;
    public static string GetSpreaderUserURL() => m_pServerInfo.m_strSpreaderUserURL;
    public static string GetCHErrLogURL() => m_pServerInfo.m_strCHErrLogURL;
    public static string GetHaoPingURL() => m_pServerInfo.m_strHaoPingURL;
    public static string GetSAGameMainURL() => m_pServerInfo.m_strSAGameMainURL;
    public static string GetSAGameLogURL() => m_pServerInfo.m_strSAGameLogURL;
    public static string GetCommErrLogURL() => m_pServerInfo.m_strCommErrLogURL;

    /// <summary>One entry, main interface to backup interface; null when either is empty.</summary>
    public static Dictionary<string, string> GetDNSInfo()
    {
        // Covers both the null strings before a load and the empty defaults after one, so callers
        // must handle a null result. With main "a" and backup "b" the result is the single pair
        // "a" to "b".
        if (string.IsNullOrEmpty(m_pDNSInfo.m_strDNSMainInterface) || string.IsNullOrEmpty(m_pDNSInfo.m_strDNSMainInterfaceBak))
            return null;
        return new Dictionary<string, string> { [m_pDNSInfo.m_strDNSMainInterface] = m_pDNSInfo.m_strDNSMainInterfaceBak };
    }

    private static void Parse(byte[] bytes)
    {
        var reader = new ConfFileReader();
        reader.Load(bytes);
        // Without a loaded channel profile there is no use-section; the release section is then the sensible one.
        var section = AgentProfiles.GetUseSection() ?? "release";
        // Every field is overwritten in place, so a reload does not keep an old URL whose key has
        // gone; the empty default is requested instead.
        var info = m_pServerInfo;
        info.m_strResourceURL = reader.GetString(section, "resource_url", "");
        info.m_strResourceURL2 = reader.GetString(section, "resource_url_bak_1", "");
        info.m_strResourceURL3 = reader.GetString(section, "resource_url_bak_2", "");
        info.m_strHttpURL = reader.GetString(section, "http_url", "");
        info.m_strHttpURLBak = reader.GetString(section, "http_url_bak", "");
        info.m_strHttpVacURL = reader.GetString(section, "http_vac_url", "");
        info.m_strFullNoticeURL = reader.GetString(section, "infull_notice_url", "");
        info.m_strAwardLogURL = reader.GetString(section, "award_log_url", "");
        info.m_strSpreaderUserURL = reader.GetString(section, "spreader_user_url", "");
        info.m_strCHErrLogURL = reader.GetString(section, "ch_err_log_url", "");
        info.m_strHaoPingURL = reader.GetString(section, "hao_ping_url", "");
        info.m_strSAGameMainURL = reader.GetString(section, "sa_main_url", "");
        info.m_strSAGameLogURL = reader.GetString(section, "sa_log_url", "");
        info.m_strCommErrLogURL = reader.GetString(section, "comm_err_log_url", "");
        // Read from the fixed section whatever the channel names: with use_section "test" the URLs
        // above come from "test", while these two still come from "bak_dns_info".
        m_pDNSInfo.m_strDNSMainInterface = reader.GetString(DnsSection, "dns_main_interface", "");
        m_pDNSInfo.m_strDNSMainInterfaceBak = reader.GetString(DnsSection, "dns_main_interface_bak", "");
    }
}
