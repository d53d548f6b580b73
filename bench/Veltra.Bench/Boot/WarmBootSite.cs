using System.Diagnostics;
using Game_Logic.VeltraBase.Launcher;
using Veltra.Demo;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Logging;
using Veltra.Host;
using Veltra.Host.Boot;
using Veltra.Host.HostClasses;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraCommon.Util;

namespace Veltra.Bench.Boot;

/// <summary>
/// The demo site (its script set signed and served on loopback), and folders of one
/// installation whose local copy of the set is current after <see cref="Prepare"/>: a boot then fetches
/// only the file list and its signature.
/// </summary>
internal sealed class WarmBootSite : IAsyncDisposable
{
    private static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(30);

    private readonly TempFolder _temp = new("bench-boot");
    private DemoSite _site;
    private GameLoop _loop;
    private BootSession _session;

    public string KeyPath => _temp.Combine("keys", "demo.pem");

    /// <summary>The remote folder of the set, as the launcher builds it from the server profile.</summary>
    public string RemoteFolder => ScriptSetLayout.RemoteFolder(_site.ResourceUrl, ScriptSetLayout.DefaultResVersion);

    /// <summary>The launcher's local copy of the set.</summary>
    public string LocalFolder => GameLauncher.m_strLocalResDir;

    public IReadOnlyCollection<string> Requests => _site.Resources.Requests;

    /// <summary>Builds and serves the set, then boots once (cold) so the local copy is complete.</summary>
    public async Task Prepare()
    {
        Log.WriteToStandardOutput = false;
        AppFolders.UseRoot(_temp.Path);
        BuiltInResources.Folder = Path.Combine(PackageFolders.Root, "Resources");
        Tools.SetCacheResPath(_temp.Combine("cache-res") + "/");
        _site = await DemoSite.StartAsync(new DemoSiteSettings { Root = _temp.Combine("server"), SigningKeyPath = KeyPath });
        Boot();
        EndBoot();
        WaitForRequests(0);
    }

    /// <summary>The server's records of requests after the first <paramref name="skip"/>, once the last boot's
    /// signature fetch is among them (the server records a request after its answer went out).</summary>
    public string[] WaitForRequests(int skip)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var requests = _site.Resources.Requests.Skip(skip).ToArray();
            if (requests.Any(r => r.Contains("/" + ScriptSetLayout.SignatureFileName + " ", StringComparison.Ordinal)) || watch.Elapsed > TimeSpan.FromSeconds(5))
                return requests;
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// One boot as the Host runs it: a loop, the boot session against the server, the first scene, the
    /// launcher; the loop ticks without pacing until the module's entry point has returned.
    /// </summary>
    public void Boot()
    {
        // The previous boot pointed the asset folder at its own copy; each run starts from the package.
        AppFolders.AssetFolder = Path.Combine(PackageFolders.Root, "Assets");
        ScreenSettings.Reset();
        // The real clock: the loop ticks as fast as it can and game time is real time, as in the Host.
        _loop = new GameLoop();
        // Against a running server the preparation completes at once, on this (the loop's) thread.
        _session = BootSession.Prepare(new BootSettings { ResourceUrl = _site.ResourceUrl, TrustedKey = _site.TrustedKey }, () => { });
        Templates.LoadScene(FirstScene.ResourceName);
        _session.StartLauncher(_loop);
        var watch = Stopwatch.StartNew();
        while (_session.Outcome == BootOutcome.Running)
        {
            if (watch.Elapsed > BootLimit)
                throw new TimeoutException("the boot did not end");
            _loop.Tick();
        }
        if (_session.Outcome != BootOutcome.Started)
            throw new InvalidOperationException("the boot failed: " + _session.LobbyReport);
    }

    /// <summary>Ends the boot's session, which undoes what it registered (the download manager, its hooks, the host classes).</summary>
    public void EndBoot()
    {
        _session.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _session = null;
    }

    /// <summary>The host classes the module asks for device facts, as a boot session registers them.</summary>
    public static DesktopHostClasses RegisterHostClasses() =>
        new DesktopHostClasses(BootSession.SharedResourceFolder, BootSession.LobbyReportFile, () => { }).Register();

    public async ValueTask DisposeAsync()
    {
        await _site.DisposeAsync();
        Tools.SetCacheResPath(null);
        BuiltInResources.Folder = null;
        _temp.Dispose();
    }
}
