using Veltra.Demo;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using Veltra.Host.Modules;

namespace Veltra.Host.Boot;

/// <summary>
/// What a run boots against: the resource server the command line names, or else the demo site started
/// for the run. Either way the settings it hands on name a server and a trusted key.
/// </summary>
public sealed class BootTarget : IAsyncDisposable
{
    private BootTarget(BootSettings settings, DemoSite? site, string? signingKeyPath = null, string? moduleBuildError = null)
    {
        Settings = settings;
        Site = site;
        SigningKeyPath = signingKeyPath;
        ModuleBuildError = moduleBuildError;
    }

    /// <summary>Why the module under development did not build, when it was to be served anyway (nothing is served yet); else null.</summary>
    public string? ModuleBuildError { get; }

    /// <summary>The key file the served sets are signed with; null is the user's demo key.</summary>
    public string? SigningKeyPath { get; }

    /// <summary>The requested settings with the resource URL and the trusted key filled in.</summary>
    public BootSettings Settings { get; }

    /// <summary>The demo site started for the run, or null when booting from another server.</summary>
    public DemoSite? Site { get; }

    public static string SiteFolder => Path.Combine(AppFolders.TemporaryCacheFolder, "resource-server");

    /// <summary>Where a module under development is served from.</summary>
    public static string ModuleSiteFolder => Path.Combine(AppFolders.TemporaryCacheFolder, "module-server");

    /// <param name="signingKeyPath">The demo signing key file; null is the user's default key.</param>
    /// <param name="serveFailedBuild">A module under development that does not build starts the site all the same
    /// (a watch builds it again); otherwise its <see cref="ModuleBuildException"/> ends the call.</param>
    public static async Task<BootTarget> ResolveAsync(BootSettings requested, string? signingKeyPath = null, bool serveFailedBuild = false)
    {
        string? buildError = null;
        if (requested.ResourceUrl != null)
            return new BootTarget(requested with { TrustedKey = requested.TrustedKey ?? DemoSite.UserTrustedKey(signingKeyPath) }, null);
        if (requested.Module != null)
        {
            try
            {
                requested.Module.Build();
                ModuleSite.Write(ModuleSiteFolder, requested.Module, signingKeyPath);
            }
            catch (ModuleBuildException e) when (serveFailedBuild)
            {
                Log.Error("BootTarget: " + e.Message);
                buildError = e.Message;
            }
        }
        var site = await DemoSite.StartAsync(new DemoSiteSettings
        {
            Root = requested.Module is null ? SiteFolder : ModuleSiteFolder,
            SigningKeyPath = signingKeyPath,
            Pace = requested.SitePace,
            BuildContent = requested.Module is null,
        });
        Log.Info($"BootTarget: serving the script set from {site.Root} at {site.ResourceUrl}");
        return new BootTarget(requested with
        {
            ResourceUrl = site.ResourceUrl,
            TrustedKey = requested.TrustedKey ?? site.TrustedKey,
            LobbyUrl = requested.LobbyUrl ?? site.Game?.Lobby.LobbyUrl,
        }, site, signingKeyPath, buildError);
    }

    public async ValueTask DisposeAsync()
    {
        if (Site != null)
            await Site.DisposeAsync();
    }
}
