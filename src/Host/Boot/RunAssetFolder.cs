using Game_Logic.VeltraBase.Launcher.Profiles;
using VeltraCommon.Util;

namespace Veltra.Host.Boot;

/// <summary>
/// A copy of the package's asset folder for one run, whose server profile points the channel's section
/// at the run's resource server (and at its game lobby when the run has one). The package itself stays unchanged.
/// </summary>
public static class RunAssetFolder
{
    public static string Create(string packageAssets, string runFolder, string resourceUrl, string? lobbyUrl = null)
    {
        if (Directory.Exists(runFolder))
            Directory.Delete(runFolder, recursive: true);
        Directory.CreateDirectory(runFolder);
        foreach (var file in Directory.EnumerateFiles(packageAssets))
            File.Copy(file, Path.Combine(runFolder, Path.GetFileName(file)));

        var agent = new ConfFileReader();
        agent.Load(FileTools.GetFileContentNoResource(Path.Combine(runFolder, AgentProfiles.FileName)));
        var section = agent.GetString("agent_info", "use_section", "release");

        var profilePath = Path.Combine(runFolder, ServerProfiles.FileName);
        var profile = new ConfFileReader();
        profile.Load(FileTools.GetFileContentNoResource(profilePath));
        profile.SetString(section, "resource_url", resourceUrl.TrimEnd('/'));
        if (!string.IsNullOrEmpty(lobbyUrl))
        {
            profile.SetString(section, "http_url", lobbyUrl);
            profile.SetString(section, "http_url_bak", lobbyUrl);
        }
        File.WriteAllBytes(profilePath, profile.GetSerialBytes());
        return runFolder;
    }
}
