/*
 * Drives GameLauncher through its start-up and failure paths. Several tests boot against a socket
 * that never answers, so the test itself can call the launcher's download callbacks; others use a
 * real site that fails one file or serves a module built in memory. Time advances by the frames a
 * test steps, and pending delays are counted as active tweens: one is the time-out alone, two are
 * the time-out and a retry. Results are read from the splash texts, the session's outcome and the
 * lobby report.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using Game_Logic.VeltraBase.Launcher;
using Game_Logic.VeltraBase.Platform;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.HostBridge;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.Host.Boot;
using Veltra.Host.HostClasses;
using Veltra.ResPack;
using Veltra.TestSupport;
using Veltra.Tween;
using VeltraBase.AssetLoad;
using VeltraCommon.Util;

namespace Host.Tests.Boot;

/// <summary>The launcher's own rules, driven on the manual clock: start-up, progress, retries, time-out and the lobby report.</summary>
public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The constructor starts the listener because the
    /// real port is known only after that, and SilentUrl reads it from there.
    /// </summary>
    private readonly TcpListener _silent = new(IPAddress.Loopback, 0);

    public LauncherTests() => _silent.Start();

    public void Dispose() => _silent.Stop();

    /// <summary>A resource server that takes connections and never answers: no callback comes from the download manager.</summary>
    private string SilentUrl => $"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}";

    /// <summary>
    /// Encodes text the way the report's strExInfo holds it: "C2" becomes "4332".
    /// </summary>
    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    private static int ActiveTweens(BootHarness boot) => TweenRunner.For(boot.Loop).ActiveCount;

    private static string Figure(BootHarness boot) =>
        SplashPanel.GetInstance().SceneObject.Find("TextNum").GetComponent<TextWidget>().Text;

    private static async Task<BootHarness> BootSilentAsync(string url)
    {
        var boot = BootHarness.Create();
        await boot.BootAsync(url, trustedKey: "unused");
        // One frame of zero seconds lets the launcher do its start-up work while the time-out
        // still stands at its beginning.
        boot.Loop.Step(0);
        return boot;
    }

    [Fact]
    public async Task Start_up_sets_the_frame_settings_and_puts_the_splash_on_top_of_the_UI_layer()
    {
        await using var boot = await BootSilentAsync(SilentUrl);

        Assert.Equal(60, boot.Loop.Clock.TargetFrameRate);
        Assert.Equal(0, boot.Loop.Clock.SyncCount);
        Assert.Equal(ScreenSettings.NeverSleep, ScreenSettings.SleepTimeout);

        var panel = SplashPanel.GetInstance().SceneObject;
        Assert.Same(boot.Layer, panel.Parent);
        // The last sibling is drawn over the others, so with five children the splash must have
        // index 4.
        Assert.Equal(boot.Layer.Children.Count - 1, panel.SiblingIndex);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, panel.LocalPosition);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal("0%", Figure(boot));

        Assert.Equal(Path.Combine(Tools.GetCacheResPath(), "Brivo_Unt_Res/assembly"), GameLauncher.m_strLocalResDir);
        Assert.Equal(1, ActiveTweens(boot));
    }

    [Fact]
    public async Task Without_the_UI_layer_the_splash_sits_at_the_scene_root()
    {
        await using var boot = BootHarness.Create();
        await boot.PrepareAsync(SilentUrl, trustedKey: "unused");
        using var log = Log.Capture();
        // The launcher's object has no children here, so its lookup of the layer fails. Posting
        // the creation makes it happen on the main thread, inside the step below.
        boot.Loop.MainThread.Post(_ => new SceneObject("Launcher").AddComponent<GameLauncher>(), null);
        boot.Loop.Step(0);

        Assert.True(log.Contains(LogLevel.Error, "Launcher has no child named UI Canvas/100"));
        var panel = SplashPanel.GetInstance().SceneObject;
        Assert.Null(panel.Parent);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("0%", Figure(boot));
    }

    /// <summary>
    /// The file's share is halved and cut to a whole number: 1 of 3 is 33.3%, half of that is 16.7,
    /// shown as 16%. A total of 0 must not lead to a division.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "0%")]
    [InlineData(50, 100, "25%")]
    [InlineData(1, 3, "16%")]
    [InlineData(100, 100, "50%")]
    public async Task Progress_of_the_current_file_shows_at_half_scale(long done, long total, string expected)
    {
        await using var boot = await BootSilentAsync(SilentUrl);

        boot.Launcher.CallBackDownloadProcessSize("game_script_assembly.asset", done, total, 1, 3);

        Assert.Equal(expected, Figure(boot));
    }

    [Fact]
    public async Task The_splash_shows_the_bytes_fetched_under_the_figure_and_keeps_them_for_an_empty_total()
    {
        await using var boot = await BootSilentAsync(SilentUrl);
        var bytes = SplashPanel.GetInstance().SceneObject.Find(SplashPanel.BytesChild).GetComponent<TextWidget>();
        Assert.Equal("", bytes.Text);

        // A megabyte is 1,048,576 bytes here, so 1,300,000 shows as 1.2 and 3,600,000 as 3.4. The
        // share is 36.1%, halved and cut to 18%.
        boot.Launcher.CallBackDownloadProcessSize("game_script_assembly.asset", 1_300_000, 3_600_000, 1, 3);
        Assert.Equal(("18%", "1.2 MB of 3.4 MB"), (Figure(boot), bytes.Text));

        // A total of 0 leaves both texts as they were, rather than setting them back to zero or
        // empty.
        boot.Launcher.CallBackDownloadProcessSize("game_script_assembly.asset", 5, 0, 1, 3);
        Assert.Equal(("18%", "1.2 MB of 3.4 MB"), (Figure(boot), bytes.Text));
    }

    [Fact]
    public async Task Retries_come_three_real_seconds_after_an_error_with_the_same_request_and_the_third_error_quits_with_C2()
    {
        await using var boot = BootHarness.Create();
        await boot.StartSiteAsync(context =>
        {
            // Returning false leaves the request to the site's normal handling; only the file list
            // is answered here, with status 500.
            if (!context.Request.Path.Value!.EndsWith("/files.dat", StringComparison.Ordinal))
                return false;
            context.Response.StatusCode = 500;
            return true;
        });
        await boot.BootAsync();
        boot.Loop.Step(0);
        // Gives the host a callback target, so that the check at the end can show that quitting
        // clears it.
        PlatformAPI.SetCallBack("GameRoot", "OnHostMessage");
        // A slow game clock: a delay in game time would take four times as long.
        boot.Loop.Clock.TimeScale = 0.25f;
        string[] FileListRequests() => boot.Server.Requests.Where(r => r.Contains("/files.dat?", StringComparison.Ordinal)).ToArray();

        // Waiting for the network uses frames of zero seconds, so only the RunFor calls move the
        // clock, however slow the server is.
        for (var error = 1; error <= 2; error++)
        {
            // The error has come back once the retry is pending beside the time-out.
            boot.Loop.TickUntil(() => FileListRequests().Length == error && ActiveTweens(boot) == 2, TimeSpan.FromSeconds(20), 0);
            // The two runs bracket the delay of three seconds: at 2.9 the retry is still pending,
            // at 3.1 it has fired. In game time at scale 0.25 it would take 12 seconds.
            boot.Loop.RunFor(2.9, 0.1);
            Assert.Equal(2, ActiveTweens(boot));
            Assert.Equal(error, FileListRequests().Length);

            boot.Loop.RunFor(0.2, 0.1);
            Assert.Equal(1, ActiveTweens(boot));
            boot.Loop.TickUntil(() => FileListRequests().Length == error + 1, TimeSpan.FromSeconds(20), 0);
        }
        var requests = FileListRequests();
        // Whole log entries are compared, so the query must be the same on each retry too.
        Assert.All(requests, r => Assert.Equal(requests[0], r));

        // Zero-second frames keep the time-out from firing, so the failure can come only from the
        // third error.
        Assert.Equal(BootOutcome.Failed, boot.RunUntilDone(frameSeconds: 0));
        Assert.Equal(
            "{\"iBackScene\":0,\"iBackEventType\":-1,\"szBackEventValue\":\"Koneksi jaringan bermasalah, harap coba ulang beberapa saat lagi.\\n[Err C2]\",\"strExInfo\":\""
            + Hex("Transfer Game Scripts Error: strFileName = files.dat,iErrorType = 104") + "\"}",
            boot.Session.LobbyReport);
        Assert.Equal((null, null), boot.Session.Host.Android.CallbackTarget);
        Assert.True(boot.Loop.QuitRequested);
    }

    [Fact]
    public async Task The_time_out_fires_also_while_a_retry_is_pending()
    {
        await using var boot = await BootSilentAsync(SilentUrl);
        // The limit is 60 seconds: 58.5 plus 1.4 is 59.9 and still running, and 0.2 more passes
        // it. The retry is not due until 61.5, so a pending retry neither restarts nor holds up
        // the time-out.
        boot.Loop.RunFor(58.5, 0.1);
        // The download manager reports an error; the retry would come at 61.5 s.
        boot.Launcher.CallBackDownloadError("files.dat", 104);
        Assert.Equal(2, ActiveTweens(boot));

        boot.Loop.RunFor(1.4, 0.1);
        Assert.Equal(BootOutcome.Running, boot.Session.Outcome);
        boot.Loop.RunFor(0.2, 0.1);

        Assert.Equal(BootOutcome.Failed, boot.Session.Outcome);
        Assert.Equal(
            "{\"iBackScene\":0,\"iBackEventType\":-1,\"szBackEventValue\":\"Koneksi jaringan bermasalah, harap coba ulang beberapa saat lagi.\\n[Err C1]\",\"strExInfo\":\"5472616E7366657220617373656D626C792074696D656F757421\"}",
            boot.Session.LobbyReport);
    }

    [Fact]
    public async Task The_time_out_counts_game_time_so_a_time_scale_stretches_it()
    {
        await using var boot = await BootSilentAsync(SilentUrl);
        // Set while the time-out is already running. At half speed 119.5 real seconds are 59.75 of
        // game time, still under 60, and one more second makes 60.25.
        boot.Loop.Clock.TimeScale = 0.5f;

        boot.Loop.RunFor(119.5, 0.25);
        Assert.Equal(BootOutcome.Running, boot.Session.Outcome);
        boot.Loop.RunFor(1, 0.25);

        Assert.Equal(BootOutcome.Failed, boot.Session.Outcome);
        Assert.Contains("[Err C1]", boot.Session.LobbyReport);
    }

    /// <summary>A lobby that cannot be opened.</summary>
    public sealed class BrokenLobby
    {
        /// <summary>
        /// Throws in place of opening the lobby, so the launcher's report fails on its way out.
        /// </summary>
        public void OpenActivity(string strActivityName, string szUserLoginData) => throw new InvalidOperationException("no lobby here");

        public void CallBackVeltraLoadEnd(int iOrientation) { }
    }

    [Fact]
    public async Task When_the_report_cannot_reach_the_lobby_the_error_is_logged_and_the_game_stays_open()
    {
        await using var boot = await BootSilentAsync(SilentUrl);
        // Registered after the boot under the lobby's class name, so the launcher's next call to
        // the lobby reaches this object.
        HostClassRegistry.Register(CommonApi.ClassName, new BrokenLobby());
        using var log = Log.Capture();

        // No frame runs between the errors, so the launcher gives up on the third even though
        // neither retry has been sent.
        for (var i = 0; i < 3; i++)
            boot.Launcher.CallBackDownloadError("a b.asset", 101);

        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("OpenActivity error ", StringComparison.Ordinal) && m.Contains("no lobby here"));
        // The quit and the Failed outcome depend on the report getting through; without it the
        // session stays Running.
        Assert.False(boot.Loop.QuitRequested);
        Assert.Equal(BootOutcome.Running, boot.Session.Outcome);
    }

    [Fact]
    public async Task A_module_whose_GameEntry_has_no_Start_is_loaded_and_nothing_is_called()
    {
        await using var boot = BootHarness.Create();
        var modulePath = Path.Combine(boot.Root, "module", "NoStartScripts.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(modulePath)!);
        File.WriteAllBytes(modulePath, ModuleWithoutStart());
        // The set is written into the folder of version 1003, which must be the one the boot asks
        // for. The site then starts with buildContent: false, so this module is served and not the
        // usual content.
        using (var key = SigningKey.LoadOrCreate(boot.KeyPath))
            ScriptSetBuilder.Build(ScriptSetSource.FromFiles(modulePath), Path.Combine(boot.Root, "server", ScriptSetLayout.RelativeFolder(1003)), key);
        await boot.StartSiteAsync(buildContent: false);
        using var log = Log.Capture();
        await boot.BootAsync();

        Assert.Equal(BootOutcome.NotStarted, boot.RunUntilDone());
        Assert.Equal(0, ActiveTweens(boot));
        // Runs past the limit of 60 seconds to show that the time-out ended with the load and
        // cannot turn NotStarted into Failed later.
        boot.Loop.RunFor(61, 0.5);

        Assert.NotNull(GameLauncher.m_abGameResXml);
        Assert.Equal(BootOutcome.NotStarted, boot.Session.Outcome);
        Assert.Null(boot.Session.LobbyReport);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>A module image with a type GameEntry whose only method is not Start.</summary>
    private static byte[] ModuleWithoutStart()
    {
        // A persisted builder yields an image that can be saved as bytes, which the script set
        // needs, instead of a type living only in this process.
        var builder = new PersistedAssemblyBuilder(new AssemblyName("NoStartScripts"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("NoStartScripts");
        // Abstract and sealed together are how a C# static class looks in metadata.
        var entry = module.DefineType("GameEntry", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var begin = entry.DefineMethod("Begin", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        // A method needs a body to be valid, and a single return is the smallest one.
        begin.GetILGenerator().Emit(OpCodes.Ret);
        // The type must be completed before the metadata is generated.
        entry.CreateType();
        // The method bodies and field data come out apart from the metadata, so all three go to
        // the image builder; without the IL stream Begin would have no code.
        var metadata = builder.GenerateMetadata(out var ilStream, out var fieldData);
        var image = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), ilStream, fieldData);
        var blob = new BlobBuilder();
        image.Serialize(blob);
        return blob.ToArray();
    }
}
