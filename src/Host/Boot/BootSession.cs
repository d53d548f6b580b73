using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using Veltra.Host.HostClasses;
using VeltraBase.AssetLoad;

namespace Veltra.Host.Boot;

/// <summary>
/// Everything a boot needs around the launcher, against the servers its settings name: the root of trust,
/// the run's server profile, the host classes and the native preload picture. It watches the boot's
/// outcome: the module started, the hand-over ended without a running module, or the lobby got the
/// error report. Disposing it undoes every registration it made, so another session can follow in the
/// same process.
/// </summary>
public sealed class BootSession : IAsyncDisposable
{
    private readonly BootSettings _settings;
    private readonly string _previousAssetFolder;
    private SceneObject? _preloadPicture;
    private GameLoop? _loop;

    private BootSession(BootSettings settings, string resourceUrl)
    {
        _settings = settings;
        _previousAssetFolder = AppFolders.AssetFolder;
        ResourceUrl = resourceUrl.TrimEnd('/');
    }

    public BootOutcome Outcome { get; private set; }

    /// <summary>The JSON report handed to the lobby application, or null.</summary>
    public string? LobbyReport { get; private set; }

    public string ResourceUrl { get; }

    public DesktopHostClasses? Host { get; private set; }

    /// <summary>The scene's objects just before the launcher was put on it: what a module's teardown leaves; null before.</summary>
    public Modules.ShellObjects? Shell { get; private set; }

    public static string SharedResourceFolder => Path.Combine(AppFolders.PersistentDataFolder, "shared");

    public static string LobbyReportFile => Path.Combine(AppFolders.PersistentDataFolder, "lobby", "lobby_report.json");

    /// <summary>Prepares a boot: call before the first scene is loaded, with the package's asset folder set.</summary>
    public static BootSession Prepare(BootSettings settings, Action? endProcess = null, Action<string>? openUrl = null)
    {
        if (string.IsNullOrEmpty(settings?.ResourceUrl))
            throw new ArgumentException("A boot needs the URL of its resource server.", nameof(settings));
        var session = new BootSession(settings, settings.ResourceUrl);
        // The trusted key stands for a root of that one key; the roots it endorsed since are kept in the data folder.
        UpdateTrust.Trust(TrustKey.TryParse(TrustedKeyText(settings.TrustedKey)) is { } key ? TrustRoot.OfKey(key) : null);
        if (UpdateTrust.Root is null)
            Log.Warning("BootSession: no trusted key; downloaded scripts will be refused (use --trusted-key)");
        UpdateTrust.AcceptOlderStatements = settings.AcceptOlderStatements;
        if (settings.AcceptUnsignedBundleSets)
            UpdateTrust.AcceptUnsignedBundleSets = true;
        if (settings.ClockSkew is { } skew)
            UpdateTrust.ClockSkew = skew;
        AppFolders.AssetFolder = RunAssetFolder.Create(AppFolders.AssetFolder, Path.Combine(AppFolders.TemporaryCacheFolder, "run-assets"), session.ResourceUrl,
            settings.LobbyUrl);
        settings.Play.Write(AppFolders.AssetFolder);
        session.Host = new DesktopHostClasses(SharedResourceFolder, LobbyReportFile, endProcess, openUrl).Register();
        session.Host.Common.ActivityOpened += session.OnActivityOpened;
        session.Host.Common.PreloadImageClosing += _ => PreloadPicture.Close(session._preloadPicture);
        GameLauncher.HandOverEnded += session.OnHandOverEnded;
        return session;
    }

    /// <summary>On the loop's first frame (when the window is up, so the splash's minimum showing time is
    /// seen), puts the preload picture up and the launcher on the first scene's "Launcher" object.</summary>
    public void StartLauncher(GameLoop loop)
    {
        _loop = loop;
        loop.MainThread.Post(_ =>
        {
            _preloadPicture = PreloadPicture.Show();
            var launcherObject = loop.Scene.FindByName("Launcher") ?? new SceneObject("Launcher");
            Shell = Modules.ShellObjects.Of(loop.Scene);
            AddLauncher(launcherObject);
        }, null);
    }

    /// <summary>Whether <see cref="StartLauncher"/> has been called.</summary>
    public bool LauncherStarted => _loop != null;

    /// <summary>Boots again in the running window, without the splash, once the module has been torn down (main thread).</summary>
    public void RestartLauncher()
    {
        var loop = _loop ?? throw new InvalidOperationException("The launcher has not been started.");
        loop.MainThread.CheckAccess();
        Outcome = BootOutcome.Running;
        var launcherObject = loop.Scene.FindByName("Launcher") ?? throw new InvalidOperationException("The launcher's object is gone.");
        foreach (var component in new Component?[] { launcherObject.GetComponent<GameLauncher>(), launcherObject.GetComponent<CodeStrippingManager>() })
        {
            if (component != null)
                SceneObject.DestroyNow(component);
        }
        GameLauncher.ShowsSplash = false;
        try
        {
            AddLauncher(launcherObject);
        }
        finally
        {
            GameLauncher.ShowsSplash = true;
        }
    }

    private static void AddLauncher(SceneObject launcherObject)
    {
        launcherObject.AddComponent<CodeStrippingManager>();
        launcherObject.AddComponent<GameLauncher>();
    }

    /// <summary>Undoes what <see cref="Prepare"/> and the boot registered: the hand-over hook, the host
    /// classes, the root of trust, the asset folder and the download manager the launcher created.</summary>
    public ValueTask DisposeAsync()
    {
        GameLauncher.HandOverEnded -= OnHandOverEnded;
        if (_loop != null)
            OnMainThread(_loop, AssetFileDownloader.DestroyInstance);
        Host?.Unregister();
        UpdateTrust.Reset();
        AppFolders.AssetFolder = _previousAssetFolder;
        return ValueTask.CompletedTask;
    }

    /// <summary>Runs <paramref name="action"/> on the loop's main thread: at once inside a tick, otherwise in one more tick of the stopped loop.</summary>
    private static void OnMainThread(GameLoop loop, Action action)
    {
        if (loop.IsTicking)
        {
            action();
            return;
        }
        loop.MainThread.Post(_ => action(), null);
        loop.Tick();
    }

    /// <summary>The key text itself, or the content of the file it names.</summary>
    private static string? TrustedKeyText(string? keyOrFile) =>
        keyOrFile != null && File.Exists(keyOrFile) ? File.ReadAllText(keyOrFile).Trim() : keyOrFile;

    private void OnActivityOpened(string activity, string? data)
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
            _loop?.Quit();
    }
}
