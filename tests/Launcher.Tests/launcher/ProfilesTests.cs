/*
 * Checks how the launcher's agent and server profiles are read from asset files, the cache folder
 * and built-in resources. A test writes small INI-style texts, loads the agent profile first and
 * the server profile second, and then asks the static getters. The agent profile's use_section
 * decides which section of the server profile counts, which is why that order matters. The records
 * live in static state, so the constructor sets up fresh folders and resets the launcher, and
 * Dispose clears up after each test.
 */
using Game_Logic.VeltraBase.Launcher;
using Game_Logic.VeltraBase.Launcher.Profiles;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace Launcher.Tests.Launcher;

public sealed class ProfilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("profiles").FullName;
    private readonly string _assets;
    private readonly string _cache;

    public ProfilesTests()
    {
        // The root must be set before AssetFolder is read, because the asset path is taken from
        // it.
        AppFolders.UseRoot(_root);
        _assets = AppFolders.AssetFolder;
        // Ends in a slash because the path is handed on as a string prefix for file names.
        _cache = Path.Combine(_root, "cache-res") + "/";
        Directory.CreateDirectory(_assets);
        Directory.CreateDirectory(_cache);
        Tools.SetCacheResPath(_cache);
        LauncherState.Reset();
    }

    public void Dispose()
    {
        VeltraCommonState.Reset();
        // One test points this at its temporary root; it is put back before that root is deleted,
        // so later tests do not look into a missing folder.
        BuiltInResources.Folder = null;
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Writes the file anew on each call, replacing an earlier one of the same name.
    /// </summary>
    private void Asset(string name, string text) => File.WriteAllText(Path.Combine(_assets, name), text);

    /// <summary>
    /// The sections 'test' and 'Test' differ only in case and hold different addresses, so a lookup
    /// that ignored case would be caught.
    /// </summary>
    private const string ServerProfile = """
        [release]
        resource_url=http://127.0.0.1:1/release
        http_url=http://127.0.0.1:1/http
        [test]
        resource_url=http://127.0.0.1:1/test
        [Test]
        resource_url=http://127.0.0.1:1/Test
        [bak_dns_info]
        dns_main_interface=http://127.0.0.1:1/dns
        dns_main_interface_bak=http://127.0.0.1:1/dns-bak
        """;

    /// <summary>
    /// A missing game_id and the unreadable 'abc' both give 999, while ' 42 ' is trimmed and read
    /// as 42. The payment flag is 1 unless the text sets it, as the second row does with 0.
    /// </summary>
    [Theory]
    [InlineData("[agent_info]\nagent_id=5\n", 999, 1)]
    [InlineData("[agent_info]\ngame_id=abc\nif_show_gp_vac=0\n", 999, 0)]
    [InlineData("[agent_info]\ngame_id= 42 \n", 42, 1)]
    public void Channel_profile_defaults_fill_missing_and_bad_numbers(string text, int gameId, int showPay)
    {
        Asset("agent.txt", text);
        AgentProfiles.LoadAssetConfig("");

        Assert.Equal(gameId, AgentProfiles.GetLobbyGameID());
        Assert.Equal(showPay, AgentProfiles.GetIfShowGooglePay());
        // None of the rows names a section, so 'release' is the default, and a missing text value
        // reads as an empty string and not as null.
        Assert.Equal("release", AgentProfiles.GetUseSection());
        Assert.Equal("", AgentProfiles.GetAgentInfo().m_strThirdLoginName);
    }

    /// <summary>
    /// Only the lower-case 'test' counts as a test run. 'Test' still picks its own server section,
    /// but IsTest stays false.
    /// </summary>
    [Theory]
    [InlineData("test", true, "http://127.0.0.1:1/test")]
    [InlineData("Test", false, "http://127.0.0.1:1/Test")]
    [InlineData("release", false, "http://127.0.0.1:1/release")]
    public void The_use_section_picks_the_server_section(string section, bool isTest, string url)
    {
        Asset("agent.txt", $"[agent_info]\nuse_section={section}\n");
        Asset("veltra_server_new.conf", ServerProfile);

        // Null here and an empty string on the next line both lead to the file in the asset
        // folder.
        AgentProfiles.LoadAssetConfig(null);
        ServerProfiles.LoadAssetConfig("");

        Assert.Equal(isTest, AgentProfiles.IsTest());
        Assert.Equal(url, ServerProfiles.GetResourceURL());
        // The backup address is stored under the main one as its key.
        Assert.Equal("http://127.0.0.1:1/dns-bak", ServerProfiles.GetDNSInfo()["http://127.0.0.1:1/dns"]);
    }

    [Fact]
    public void A_server_profile_in_the_cache_folder_wins_even_when_it_lacks_keys()
    {
        Asset("agent.txt", "[agent_info]\nuse_section=release\n");
        Asset("veltra_server_new.conf", ServerProfile);
        // This copy holds a single key, so whatever else is read afterwards shows whether the two
        // files were merged.
        File.WriteAllText(Path.Combine(_cache, "veltra_server_new.conf"), "[release]\nresource_url=http://127.0.0.1:2\n");

        AgentProfiles.LoadAssetConfig("");
        ServerProfiles.LoadAssetConfig("");

        Assert.Equal("http://127.0.0.1:2", ServerProfiles.GetResourceURL());
        // The asset file has an http_url, yet the result is empty: the cached file replaces it as
        // a whole, and missing keys are not filled in from the asset.
        Assert.Equal("", ServerProfiles.GetHttpURL());
        Assert.Null(ServerProfiles.GetDNSInfo());
    }

    [Fact]
    public void Dns_info_needs_both_interfaces()
    {
        Asset("agent.txt", "[agent_info]\n");
        Asset("veltra_server_new.conf", "[bak_dns_info]\ndns_main_interface=http://127.0.0.1:1/dns\n");
        AgentProfiles.LoadAssetConfig("");
        ServerProfiles.LoadAssetConfig("");
        // With only the main interface given there is no pair to store, and the result is null,
        // not an empty map.
        Assert.Null(ServerProfiles.GetDNSInfo());
    }

    /// <summary>
    /// The two answers are separate: 10150102 is both global and Google, 10000102 is Google only,
    /// and 10000101 is neither.
    /// </summary>
    [Theory]
    [InlineData(10150102, true, true)]
    [InlineData(10000102, false, true)]
    [InlineData(10000101, false, false)]
    public void Package_kind_comes_from_the_agent_id(int agentId, bool global, bool google)
    {
        Asset("agent.txt", $"[agent_info]\nagent_id={agentId}\napk_type=7\n");
        AgentProfiles.LoadAssetConfig("");
        Assert.Equal(global, AgentProfiles.IfGlobalApk());
        Assert.Equal(google, AgentProfiles.IfGoogleApk());
        Assert.Equal(7, AgentProfiles.GetAgentInfo().m_iApkType);
    }

    [Fact]
    public void A_missing_or_empty_profile_logs_and_leaves_the_records_as_they_were()
    {
        Asset("agent.txt", "[agent_info]\ngame_id=7\n");
        AgentProfiles.LoadAssetConfig("");
        // The agent file is now empty and the server file was never written, which covers both
        // cases of the test's name.
        File.WriteAllText(Path.Combine(_assets, "agent.txt"), "");
        using var log = Log.Capture();

        AgentProfiles.LoadAssetConfig("");
        ServerProfiles.LoadAssetConfig("");

        // The 7 from the first load survives, so a failed read neither clears the record nor falls
        // back to the default of 999.
        Assert.Equal(7, AgentProfiles.GetLobbyGameID());
        Assert.True(log.Contains(LogLevel.Error, "read " + Path.Combine(_assets, "agent.txt") + " error"));
        Assert.True(log.Contains(LogLevel.Error, "read " + Path.Combine(_assets, "veltra_server_new.conf") + " error"));
    }

    [Fact]
    public void Hex_packed_profiles_are_read_too()
    {
        // The same text as a plain profile, but packed by SetHexBytes; the loader gets no hint and
        // has to recognise the form itself.
        File.WriteAllBytes(Path.Combine(_assets, "agent.txt"), FileTools.SetHexBytes("[agent_info]\ngame_id=77\n"u8.ToArray()));
        AgentProfiles.LoadAssetConfig("");
        Assert.Equal(77, AgentProfiles.GetLobbyGameID());
    }

    [Fact]
    public void Built_in_resources_serve_as_profiles()
    {
        // Built-in resources are named without a file extension, and the server profile goes by
        // 'Configs/server' here, unlike its asset file.
        BuiltInResources.Add("Configs/agent", "[agent_info]\nuse_section=test\n");
        BuiltInResources.Add("Configs/server", ServerProfile);
        try
        {
            AgentProfiles.LoadResourceConfig();
            ServerProfiles.LoadResourceConfig();
            Assert.Equal("http://127.0.0.1:1/test", ServerProfiles.GetResourceURL());
        }
        finally
        {
            // Added resources are static, so they are removed even when an assertion fails; the
            // last part of this test also needs them gone.
            BuiltInResources.ClearAdded();
        }
        using var log = Log.Capture();
        // The temporary root has no 'Configs' folder, so the lookup finds nothing and the error
        // must name the resource.
        BuiltInResources.Folder = _root;
        AgentProfiles.LoadResourceConfig();
        Assert.True(log.Contains(LogLevel.Error, "read Configs/agent error"));
    }
}
