using Game_Logic.VeltraBase.Launcher;
using Microsoft.AspNetCore.Http;
using Veltra.Demo;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Time;
using Veltra.Host;
using Veltra.Host.Boot;
using Veltra.Host.Modules;
using Veltra.TestSupport;
using VeltraBase;
using VeltraCommon.Util;

namespace Host.Tests.Boot;

/// <summary>
/// One boot on a manual clock in its own folders: the launcher on a first scene, the host classes,
/// and the demo site in the test's folder (or the one the run's boot target starts itself).
/// </summary>
public sealed class BootHarness : IAsyncDisposable
{
    private readonly bool _ownsRoot;

    private BootHarness(string root, bool realClock)
    {
        _ownsRoot = root is null;
        root ??= Directory.CreateTempSubdirectory("boot").FullName;
        Root = root;
        AppFolders.UseRoot(root);
        AppFolders.AssetFolder = Path.Combine(AppContext.BaseDirectory, "Package", "Assets");
        BuiltInResources.Folder = Path.Combine(AppContext.BaseDirectory, "Package", "Resources");
        Tools.SetCacheResPath(Path.Combine(root, "cache-res") + "/");
        ScreenSettings.Reset();
        if (realClock)
            Loop = new GameLoop();
        else
        {
            Loop = GameLoop.CreateManual(out var clock);
            Clock = clock;
        }
    }

    public string Root { get; }

    public GameLoop Loop { get; }

    public ManualClock Clock { get; }

    public BootSession Session { get; private set; }

    /// <summary>What the session boots against: the test's demo site, the URL the test named, or a site of the target's own.</summary>
    public BootTarget Target { get; private set; }

    /// <summary>The demo site in the test's folder, or null.</summary>
    public DemoSite Site { get; private set; }

    /// <summary>The resource server of the test's demo site, or null.</summary>
    public ResourceServer Server => Site?.Resources;

    public string KeyPath => Path.Combine(Root, "keys", "demo.pem");

    public bool ProcessEnded { get; private set; }

    /// <param name="root">Folders of the test's own (kept afterwards), or null for a temporary one removed at the end.</param>
    /// <param name="realClock">A loop on the real clock (for a window) instead of the manual one.</param>
    public static BootHarness Create(string root = null, bool realClock = false) => new(root, realClock);

    /// <summary>
    /// Starts the demo site in the test's "server" folder, signed with <see cref="KeyPath"/>; returns the
    /// script set's folder, which the test may change before it boots.
    /// </summary>
    /// <param name="buildContent">False serves the folder as it stands (a set the test built, or the last run's).</param>
    public async Task<string> StartSiteAsync(Func<HttpContext, bool> intercept = null, bool buildContent = true)
    {
        Site = await DemoSite.StartAsync(new DemoSiteSettings
        {
            Root = Path.Combine(Root, "server"),
            SigningKeyPath = KeyPath,
            BuildContent = buildContent,
            Intercept = intercept,
        });
        return Site.ScriptSetFolder;
    }

    /// <summary>Prepares the session (against <paramref name="resourceUrl"/>, or the test's site, or a site of the target's own) and starts the launcher.</summary>
    /// <param name="module">A module under development, served by a site of the target's own instead of the demo.</param>
    public async Task BootAsync(string resourceUrl = null, string trustedKey = null, bool ownSite = false, ModuleProject module = null)
    {
        await PrepareAsync(resourceUrl, trustedKey, ownSite || module != null, module);
        Templates.LoadScene(FirstScene.ResourceName);
        Session.StartLauncher(Loop);
    }

    /// <summary>Prepares the session and the host classes only; the test puts the launcher where it wants.</summary>
    /// <param name="serveFailedBuild">A module that does not build starts the site all the same, as under a watch.</param>
    public async Task PrepareAsync(string resourceUrl = null, string trustedKey = null, bool ownSite = false, ModuleProject module = null, bool serveFailedBuild = false)
    {
        var requested = new BootSettings
        {
            Module = module,
            ResourceUrl = ownSite ? null : resourceUrl ?? Site?.ResourceUrl,
            TrustedKey = trustedKey,
            LobbyUrl = ownSite ? null : Site?.Game?.Lobby.LobbyUrl,
        };
        Target = await BootTarget.ResolveAsync(requested, KeyPath, serveFailedBuild);
        Session = BootSession.Prepare(Target.Settings, () => ProcessEnded = true);
    }

    /// <summary>The launcher component, once the first frame has put it on the scene.</summary>
    public GameLauncher Launcher => Loop.Scene.FindByName("Launcher")?.GetComponent<GameLauncher>();

    /// <summary>
    /// Ticks until the boot ends, in frames of 2 ms at most ten times faster than real time: the 60-second
    /// time-out stays six real seconds away however busy the machine is.
    /// </summary>
    public BootOutcome RunUntilDone(double frameSeconds = 0.002, int limitSeconds = 30)
    {
        Loop.TickUntil(() => Session.Outcome != BootOutcome.Running, TimeSpan.FromSeconds(limitSeconds), frameSeconds, maxSpeedUp: 10);
        return Session.Outcome;
    }

    public SceneObject Layer => Loop.Scene.FindByName("Launcher")?.Find("UI Canvas/100");

    public async ValueTask DisposeAsync()
    {
        if (Session != null)
            await Session.DisposeAsync();
        if (Target != null)
            await Target.DisposeAsync();
        if (Site != null)
            await Site.DisposeAsync();
        // The boot and the demo module leave folders, caches and profiles in process-wide state; this loop ends here.
        EngineState.Reset();
        VeltraCommonState.Reset();
        VeltraBaseState.Reset();
        LauncherState.Reset();
        if (_ownsRoot)
            Directory.Delete(Root, recursive: true);
    }
}
