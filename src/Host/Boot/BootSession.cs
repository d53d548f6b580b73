using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using Veltra.Host.HostClasses;
using Veltra.Host.Server;
using Veltra.ResPack;

namespace Veltra.Host.Boot;

/// <summary>
/// Everything a boot needs around the launcher: the resource server (its own, with the demo script set,
/// unless another is named), the trusted key, the run's server profile, the host classes and the native
/// preload picture. It watches the boot's outcome: the module started, the hand-over ended without a
/// running module, or the lobby got the error report.
/// </summary>
public sealed class BootSession : IAsyncDisposable
{
    private readonly BootSettings _settings;
    private SceneObject _preloadPicture;

    private BootSession(BootSettings settings) => _settings = settings;

    public BootOutcome Outcome { get; private set; }

    /// <summary>The JSON report handed to the lobby application, or null.</summary>
    public string LobbyReport { get; private set; }

    public string ResourceUrl { get; private set; }

    /// <summary>The embedded resource server, or null when booting from another.</summary>
    public ResourceServer Server { get; private set; }

    public DesktopHostClasses Host { get; private set; }

    public static string SharedResourceFolder => Path.Combine(AppFolders.PersistentDataFolder, "shared");

    public static string LobbyReportFile => Path.Combine(AppFolders.PersistentDataFolder, "lobby", "lobby_report.json");

    /// <summary>Prepares a boot: call before the first scene is loaded, with the package's asset folder set.</summary>
    public static async Task<BootSession> PrepareAsync(BootSettings settings, Action endProcess = null, Action<string> openUrl = null)
    {
        var session = new BootSession(settings);
        await session.PrepareServerAsync();
        AppFolders.AssetFolder = RunAssetFolder.Create(AppFolders.AssetFolder, Path.Combine(AppFolders.TemporaryCacheFolder, "run-assets"), session.ResourceUrl);
        session.Host = new DesktopHostClasses(SharedResourceFolder, LobbyReportFile, endProcess, openUrl).Register();
        session.Host.Common.ActivityOpened += session.OnActivityOpened;
        session.Host.Common.PreloadImageClosing += _ => PreloadPicture.Close(session._preloadPicture);
        GameLauncher.HandOverEnded += session.OnHandOverEnded;
        return session;
    }

    /// <summary>On the loop's first frame (when the window is up, so the splash's minimum showing time is
    /// seen), puts the preload picture up and the launcher on the first scene's "Launcher" object.</summary>
    public void StartLauncher(GameLoop loop) => loop.MainThread.Post(_ =>
    {
        _preloadPicture = PreloadPicture.Show();
        var launcherObject = loop.Scene.FindByName("Launcher") ?? new SceneObject("Launcher");
        launcherObject.AddComponent<CodeStrippingManager>();
        launcherObject.AddComponent<GameLauncher>();
    }, null);

    public async ValueTask DisposeAsync()
    {
        GameLauncher.HandOverEnded -= OnHandOverEnded;
        if (Server != null)
            await Server.DisposeAsync();
    }

    private async Task PrepareServerAsync()
    {
        if (_settings.ResourceUrl != null)
        {
            ResourceUrl = _settings.ResourceUrl.TrimEnd('/');
            ScriptSetSignature.TrustedPublicKey = TrustedKeyText(_settings.TrustedKey) ?? SigningKey.TryReadPublicKey(_settings.SigningKeyPath);
            if (ScriptSetSignature.TrustedPublicKey is null)
                Log.Warning("BootSession: no trusted key; downloaded scripts will be refused (use --trusted-key)");
            return;
        }
        using var key = SigningKey.LoadOrCreate(_settings.SigningKeyPath);
        var root = Path.Combine(AppFolders.TemporaryCacheFolder, "resource-server");
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        DemoScriptSet.Build(root, key);
        Server = await ResourceServer.StartAsync(root);
        ResourceUrl = Server.BaseUrl;
        ScriptSetSignature.TrustedPublicKey = TrustedKeyText(_settings.TrustedKey) ?? key.PublicKeyText;
        Log.Info($"BootSession: serving the demo script set from {root} at {ResourceUrl}");
    }

    /// <summary>The key text itself, or the content of the file it names.</summary>
    private static string TrustedKeyText(string keyOrFile) =>
        keyOrFile != null && File.Exists(keyOrFile) ? File.ReadAllText(keyOrFile).Trim() : keyOrFile;

    private void OnActivityOpened(string activity, string data)
    {
        if (activity != CommonApi.LobbyActivity)
            return;
        LobbyReport = data;
        Outcome = BootOutcome.Failed;
    }

    private void OnHandOverEnded(bool started)
    {
        Outcome = started ? BootOutcome.Started : BootOutcome.NotStarted;
        if (_settings.ExitAfterBoot)
            GameLoop.Current.Quit();
    }
}
