using Game_Logic.VeltraBase.Launcher;
using Microsoft.AspNetCore.Http;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Host;
using Veltra.Engine.HostBridge;
using Veltra.Engine.Time;
using Veltra.Host.Boot;
using Veltra.Host.Server;
using Veltra.ResPack;
using Veltra.TestSupport;
using VeltraCommon.Util;

namespace Host.Tests.Boot;

/// <summary>
/// One boot on a manual clock in its own folders: the launcher on a first scene, the host classes,
/// and a resource server of the test's making (or the session's own demo server).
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

    /// <summary>The test's own server (for sets it builds), or null.</summary>
    public ResourceServer Server { get; private set; }

    public string KeyPath => Path.Combine(Root, "keys", "demo.pem");

    public bool ProcessEnded { get; private set; }

    /// <param name="root">Folders of the test's own (kept afterwards), or null for a temporary one removed at the end.</param>
    /// <param name="realClock">A loop on the real clock (for a window) instead of the manual one.</param>
    public static BootHarness Create(string root = null, bool realClock = false) => new(root, realClock);

    /// <summary>Builds the demo script set in the test server's folder; returns the set's folder for changes.</summary>
    public string BuildDemoSet(SigningKey key = null)
    {
        using var own = key is null ? SigningKey.LoadOrCreate(KeyPath) : null;
        return DemoScriptSet.Build(Path.Combine(Root, "server"), key ?? own);
    }

    public async Task StartServerAsync(Func<HttpContext, bool> intercept = null) =>
        Server = await ResourceServer.StartAsync(Path.Combine(Root, "server"), 0, intercept);

    /// <summary>Prepares the session (against <paramref name="resourceUrl"/>, or the test server, or the session's own) and starts the launcher.</summary>
    public async Task BootAsync(string resourceUrl = null, string trustedKey = null, bool ownServer = false)
    {
        await PrepareAsync(resourceUrl, trustedKey, ownServer);
        Templates.LoadScene(FirstScene.ResourceName);
        Session.StartLauncher(Loop);
    }

    /// <summary>Prepares the session and the host classes only; the test puts the launcher where it wants.</summary>
    public async Task PrepareAsync(string resourceUrl = null, string trustedKey = null, bool ownServer = false)
    {
        var settings = new BootSettings
        {
            ResourceUrl = ownServer ? null : resourceUrl ?? Server?.BaseUrl,
            TrustedKey = trustedKey,
            SigningKeyPath = KeyPath,
        };
        Session = await BootSession.PrepareAsync(settings, () => ProcessEnded = true);
    }

    /// <summary>The launcher component, once the first frame has put it on the scene.</summary>
    public GameLauncher Launcher => Loop.Scene.FindByName("Launcher")?.GetComponent<GameLauncher>();

    /// <summary>Ticks until the boot ends; frames of 2 ms keep the 60-second time-out far away.</summary>
    public BootOutcome RunUntilDone(double frameSeconds = 0.002, int limitSeconds = 30)
    {
        Loop.TickUntil(() => Session.Outcome != BootOutcome.Running, TimeSpan.FromSeconds(limitSeconds), frameSeconds);
        return Session.Outcome;
    }

    public SceneObject Layer => Loop.Scene.FindByName("Launcher")?.Find("UI Canvas/100");

    public async ValueTask DisposeAsync()
    {
        // The download manager lives as long as its scene object; the next boot gets a fresh one.
        Loop.MainThread.Post(_ =>
        {
            var manager = Loop.Scene.FindByName("AssetFileDownloader");
            if (manager != null)
                SceneObject.DestroyNow(manager);
        }, null);
        Loop.Tick();
        if (Session != null)
            await Session.DisposeAsync();
        if (Server != null)
            await Server.DisposeAsync();
        HostClassRegistry.Clear();
        ScriptSetSignature.TrustedPublicKey = null;
        Tools.SetCacheResPath(null);
        BuiltInResources.Folder = null;
        if (_ownsRoot)
            Directory.Delete(Root, recursive: true);
    }
}
