/*
 * Runs whole boots of the launcher against a demo resource server and checks how they end:
 * started, or failed with an exact report. A typical test creates a BootHarness, starts its site,
 * changes the served files or intercepts requests, and only then boots and ticks the loop until an
 * outcome is there. The order matters, because the site signs its file list when it is built and
 * the boot reads whatever is served at that moment. Engine and launcher state is process-wide, so
 * harnesses must follow one another and each must be disposed before the next is created.
 */
using System.Net;
using System.Net.Sockets;
using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine.App;
using Veltra.Engine.HostBridge;
using Veltra.Host.Boot;
using Veltra.Host.HostClasses;
using Veltra.ResPack;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraCommon.Util;

namespace Host.Tests.Boot;

public sealed class BootTests
{
    /// <summary>
    /// The doubled backslash leaves a backslash and an n in the text, which is the JSON escape for
    /// a line break and not a line break itself.
    /// </summary>
    private const string Sentence = "Koneksi jaringan bermasalah, harap coba ulang beberapa saat lagi.\\n";

    /// <summary>
    /// Builds the expected report as text. The tests compare whole strings, so the order of the
    /// fields and the spacing count as well.
    /// </summary>
    private static string Report(string code, string exceptionHex) =>
        "{\"iBackScene\":0,\"iBackEventType\":-1,\"szBackEventValue\":\"" + Sentence + "[Err " + code + "]\",\"strExInfo\":\"" + exceptionHex + "\"}";

    /// <summary>
    /// Gives upper-case hex of the UTF-8 bytes, so "Load" becomes 4C6F6164.
    /// </summary>
    private static string Hex(string text) => Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Counts successful downloads in the server's log, whose entries hold method, path and status
    /// separated by spaces. The query is cut off before the end of the path is compared: "GET
    /// /a/files.dat?v=57 200" counts for "/files.dat" but not for "/files.dat.sig". Answers other
    /// than 200 and 206 are left out, so failed attempts do not count.
    /// </summary>
    private static int Count(BootHarness boot, string pathEnd) =>
        boot.Server.Requests.Count(r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Split(' ')[1].Split('?')[0].EndsWith(pathEnd, StringComparison.Ordinal) && (r.EndsWith(" 200") || r.EndsWith(" 206")));

    [Fact]
    public async Task A_cold_boot_downloads_everything_and_hands_over_then_a_warm_boot_downloads_nothing()
    {
        // A root passed to the harness is kept when the harness is disposed. That lets the second
        // run find the first one's files, and it leaves the deletion to this test.
        var root = Directory.CreateTempSubdirectory("boot-twice").FullName;
        try
        {
            // The block disposes the cold harness before the warm one is created, since disposal
            // resets process-wide folders and state that the new harness sets up.
            await using (var cold = BootHarness.Create(root))
            {
                await cold.StartSiteAsync();
                await cold.BootAsync();

                Assert.Equal(BootOutcome.Started, cold.RunUntilDone());
                foreach (var bundle in ScriptSetLayout.Bundles)
                    Assert.Equal(1, Count(cold, "/" + bundle));
                Assert.Equal(1, Count(cold, "/files.dat.sig"));
                Assert.NotNull(cold.Layer.Find("TableScreen"));
                Assert.Null(cold.Session.LobbyReport);
                Assert.NotNull(GameLauncher.m_abGameResXml);

                // The module asked for the splash to go; it goes, and the preload picture with it, once
                // the splash has been shown for a second.
                cold.Loop.RunFor(1.2, 0.05);
                Assert.True(cold.Session.Host.Common.PreloadImageClosed);
                Assert.Null(cold.Layer.Find("SplashPanel"));
            }

            // Same folders and script set, a new run: the local copy is current.
            await using var warm = BootHarness.Create(root);
            // Serves the set the cold run left in the folder, without building it again.
            await warm.StartSiteAsync(buildContent: false);
            await warm.BootAsync();
            Assert.Equal(BootOutcome.Started, warm.RunUntilDone());
            foreach (var bundle in ScriptSetLayout.Bundles)
                Assert.Equal(0, Count(warm, "/" + bundle));
            // The list is still fetched once, as the run needs it to learn that its local bundles
            // are current.
            Assert.Equal(1, Count(warm, "/files.dat"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_disposed_session_leaves_no_registration_behind_so_a_second_session_boots_cleanly()
    {
        var packageAssets = Path.Combine(AppContext.BaseDirectory, "Package", "Assets");
        await using (var first = BootHarness.Create())
        {
            await first.StartSiteAsync();
            await first.BootAsync();
            Assert.Equal(BootOutcome.Started, first.RunUntilDone());
            // The running boot points the asset folder somewhere else, which gives the check after
            // the disposal something to prove.
            Assert.NotEqual(packageAssets, AppFolders.AssetFolder);

            // Disposes the session alone. The harness also resets process-wide state when it ends,
            // which would hide anything the session left behind, so the checks come before that.
            await first.Session.DisposeAsync();

            Assert.Equal(packageAssets, AppFolders.AssetFolder);
            Assert.Null(VeltraBase.AssetLoad.UpdateTrust.Root);
            foreach (var hostClass in new[] { AndroidApi.ClassName, CommonApi.ClassName, InAppPurchasesApi.ClassName, ProcessApi.ClassName })
                Assert.False(HostClassRegistry.IsRegistered(hostClass), hostClass);
            Assert.Null(first.Loop.Scene.FindByName(AssetFileDownloader.ObjectName));
        }

        await using var second = BootHarness.Create();
        await second.StartSiteAsync();
        await second.BootAsync();
        Assert.Equal(BootOutcome.Started, second.RunUntilDone());
        Assert.NotNull(second.Loop.Scene.FindByName(AssetFileDownloader.ObjectName));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_still_ends_the_boot_with_the_report()
    {
        await using var boot = BootHarness.Create();
        await boot.StartSiteAsync();
        // A file where the data folder should be: nothing can be made below it, not even by root.
        if (Directory.Exists(AppFolders.PersistentDataFolder))
            Directory.Delete(AppFolders.PersistentDataFolder, recursive: true);
        File.WriteAllText(AppFolders.PersistentDataFolder, "");
        // Moves the resource cache below the same blocking file, so that writes there fail too.
        Tools.SetCacheResPath(Path.Combine(AppFolders.PersistentDataFolder, "cache-res") + "/");
        await boot.BootAsync();

        Assert.Equal(BootOutcome.Failed, boot.RunUntilDone());
        // A local write failure, retried and reported as a failed transfer is: not as a refused signature.
        Assert.Equal(Report("C2", Hex("Transfer Game Scripts Error: strFileName = roots.dat,iErrorType = 101")), boot.Session.LobbyReport);
        Assert.True(boot.Loop.QuitRequested);
        // No report file could be written either, so the report is read from the session.
        Assert.False(File.Exists(BootSession.LobbyReportFile));
    }

    [Fact]
    public async Task Without_a_resource_url_the_run_boots_from_a_demo_site_of_its_own()
    {
        await using var boot = BootHarness.Create();
        // No site was started by the test, so boot.Server is null here and the requests are read
        // from the target's own site.
        await boot.BootAsync(ownSite: true);

        Assert.StartsWith("http://127.0.0.1:", boot.Session.ResourceUrl);
        Assert.Equal(BootOutcome.Started, boot.RunUntilDone());
        Assert.Contains(boot.Target.Site.Resources.Requests, r => r.StartsWith("GET /Veltra_Res_2019441/Version_1003/assembly/files.dat?v=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task No_answer_within_sixty_seconds_quits_with_C1()
    {
        // The listener lets connections through but never answers. The transfer therefore hangs
        // instead of failing, and only the time-out can end the boot.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        await using var boot = BootHarness.Create();
        await boot.BootAsync($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}", trustedKey: "unused");

        // The clock stands at 59.5 s after this and at 60.5 s after the next run, one on each side
        // of the limit.
        boot.Loop.RunFor(59.5, 0.1);
        Assert.Equal(BootOutcome.Running, boot.Session.Outcome);
        boot.Loop.RunFor(1.0, 0.1);

        Assert.Equal(BootOutcome.Failed, boot.Session.Outcome);
        Assert.Equal(Report("C1", "5472616E7366657220617373656D626C792074696D656F757421"), boot.Session.LobbyReport);
        Assert.Equal(boot.Session.LobbyReport + "\n", File.ReadAllText(BootSession.LobbyReportFile));
        Assert.True(boot.Loop.QuitRequested);
    }

    [Fact]
    public async Task A_hand_over_that_begins_at_59_seconds_cancels_the_time_out()
    {
        await using var boot = BootHarness.Create();
        using var release = new ManualResetEventSlim();
        var held = 0;
        // Holds back the signature so that the boot cannot move on until the test allows it.
        // Returning false lets the site then answer as usual. The wait is bounded, so a failing
        // test does not leave the request stuck.
        await boot.StartSiteAsync(context =>
        {
            if (context.Request.Path.Value!.EndsWith("/" + ScriptSetLayout.SignatureFileName, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref held);
                release.Wait(TimeSpan.FromSeconds(20));
            }
            return false;
        });
        await boot.BootAsync();

        // The request must have reached the server before the clock is moved on, or the boot might
        // not yet be waiting for the signature.
        boot.Loop.TickUntil(() => Volatile.Read(ref held) > 0, TimeSpan.FromSeconds(20), 0.002);
        while (boot.Clock.Now < 59)
            boot.Loop.Step(0.1);
        release.Set();
        // Frames of no time: the hand-over begins while the clock stands just before 60 s.
        boot.RunUntilDone(frameSeconds: 0);
        Assert.True(boot.Clock.Now < 60);
        // Takes the clock past 60 s, where a time-out that was still armed would turn the outcome
        // into a failure.
        boot.Loop.RunFor(5, 0.1);

        Assert.Equal(BootOutcome.Started, boot.Session.Outcome);
        Assert.Null(boot.Session.LobbyReport);
    }

    [Theory]
    [InlineData(2, BootOutcome.Started)]
    [InlineData(3, BootOutcome.Failed)]
    public async Task Two_download_errors_are_survived_and_the_third_quits_with_C2(int failures, BootOutcome expected)
    {
        await using var boot = BootHarness.Create();
        var failed = 0;
        await boot.StartSiteAsync(context =>
        {
            // Requests for the list get status 500 until the wanted number of failures is reached,
            // and are served normally after that. With 2 the third attempt succeeds; with 3 the
            // third error ends the boot.
            if (!context.Request.Path.Value!.EndsWith("/files.dat", StringComparison.Ordinal) || failed >= failures)
                return false;
            failed++;
            context.Response.StatusCode = 500;
            return true;
        });
        await boot.BootAsync();

        Assert.Equal(expected, boot.RunUntilDone());
        if (expected == BootOutcome.Failed)
            Assert.Equal(Report("C2", Hex("Transfer Game Scripts Error: strFileName = files.dat,iErrorType = 104")), boot.Session.LobbyReport);
    }

    [Fact]
    public async Task A_resource_server_that_cannot_be_reached_for_the_signature_ends_as_a_failed_transfer_not_a_bad_signature()
    {
        await using var boot = BootHarness.Create();
        await boot.StartSiteAsync(context =>
        {
            if (!context.Request.Path.Value!.EndsWith("/" + ScriptSetLayout.SignatureFileName, StringComparison.Ordinal))
                return false;
            // Cuts the connection instead of answering. This differs from a signature file that is
            // missing on a working server, which ends with C6.
            context.Abort();
            return true;
        });
        await boot.BootAsync();

        Assert.Equal(BootOutcome.Failed, boot.RunUntilDone());
        Assert.Equal(Report("C2", Hex("Transfer Game Scripts Error: strFileName = files.dat.sig,iErrorType = 101")), boot.Session.LobbyReport);
    }

    [Theory]
    [InlineData(ScriptSetLayout.MetadataBundle, "C3", "Load aot_meta_assembly fail!")]
    [InlineData(ScriptSetLayout.ScriptBundle, "C4", "Load game_script_assembly fail!")]
    [InlineData(ScriptSetLayout.ResourceBundle, "C5", "Load game_res_xml fail!")]
    public async Task A_signed_bundle_that_cannot_be_opened_quits_with_its_code(string bundle, string code, string exception)
    {
        await using var boot = BootHarness.Create();
        var folder = await boot.StartSiteAsync();
        // Text in place of a bundle, with the list written and signed again afterwards. Digest and
        // signature then match, and the boot gets as far as opening the bundle, where it fails
        // with the code of that bundle.
        File.WriteAllText(Path.Combine(folder, bundle), bundle + "this is not a bundle");
        using (var key = SigningKey.LoadOrCreate(boot.KeyPath))
            ScriptSetBuilder.WriteFileList(folder, ScriptSetLayout.Bundles, key);
        await boot.BootAsync();

        Assert.Equal(BootOutcome.Failed, boot.RunUntilDone());
        Assert.Equal(Report(code, Hex(exception)), boot.Session.LobbyReport);
    }

    public enum Tampering { NoSignature, OtherKey, ChangedBundle, NoTrustedKey }

    [Theory]
    [InlineData(Tampering.NoSignature)]
    [InlineData(Tampering.OtherKey)]
    [InlineData(Tampering.ChangedBundle)]
    [InlineData(Tampering.NoTrustedKey)]
    public async Task Unsigned_or_changed_code_is_refused_with_C6(Tampering tampering)
    {
        await using var boot = BootHarness.Create();
        var folder = await boot.StartSiteAsync();
        // The changes are made between the site's start and the boot, after the set was signed and
        // before the trusted key is looked up.
        switch (tampering)
        {
            case Tampering.NoSignature:
                File.Delete(Path.Combine(folder, ScriptSetLayout.SignatureFileName));
                break;
            case Tampering.OtherKey:
                // The list is signed correctly, but with a key the boot does not trust.
                using (var other = SigningKey.LoadOrCreate(Path.Combine(boot.Root, "other.pem")))
                    ScriptSetBuilder.WriteFileList(folder, ScriptSetLayout.Bundles, other);
                break;
            case Tampering.ChangedBundle:
                // A valid bundle, but not the one the signed list describes.
                File.Copy(Path.Combine(folder, ScriptSetLayout.ResourceBundle), Path.Combine(folder, ScriptSetLayout.ScriptBundle), overwrite: true);
                break;
            case Tampering.NoTrustedKey:
                // The served set stays properly signed; what is gone is the key to check it with.
                File.Delete(boot.KeyPath);
                break;
        }
        await boot.BootAsync();

        Assert.Equal(BootOutcome.Failed, boot.RunUntilDone());
        Assert.Equal(Report("C6", Hex("Verify game scripts signature fail!")), boot.Session.LobbyReport);
    }

    [Fact]
    public async Task An_unsigned_list_with_extra_entries_is_refused_before_any_entry_is_fetched()
    {
        await using var boot = BootHarness.Create();
        var folder = await boot.StartSiteAsync();
        // The extra entries are real files with correct MD5 values, so nothing but the signature
        // speaks against them.
        var extra = File.ReadAllBytes(Path.Combine(folder, ScriptSetLayout.ResourceBundle));
        var lines = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"extra{i}.asset"), extra);
            lines.Add($"extra{i}.asset {Convert.ToHexString(System.Security.Cryptography.MD5.HashData(extra))}");
        }
        // The signature still belongs to the list as it was before these lines, so it no longer
        // matches.
        File.AppendAllLines(Path.Combine(folder, ScriptSetLayout.FileListName), lines);
        await boot.BootAsync();

        Assert.Equal(BootOutcome.Failed, boot.RunUntilDone());
        Assert.Equal(Report("C6", Hex("Verify game scripts signature fail!")), boot.Session.LobbyReport);
        Assert.Equal(0, Count(boot, ".asset"));
        // The folder may not exist at all after a refusal this early, hence the check before
        // listing it.
        Assert.False(Directory.Exists(GameLauncher.m_strLocalResDir) && Directory.EnumerateFiles(GameLauncher.m_strLocalResDir, "*.asset").Any());
    }

    [Fact]
    public async Task A_set_signed_in_the_older_statement_form_boots_where_the_host_accepts_that_form()
    {
        await using var boot = BootHarness.Create();
        var folder = await boot.StartSiteAsync();
        // The statement as servers signed it before it had an expiry and a sequence: the version and the list's digest.
        var list = File.ReadAllBytes(Path.Combine(folder, ScriptSetLayout.FileListName));
        var body = System.Text.Encoding.ASCII.GetBytes($"version 1003\nsha256 {FileStatement.Digest(list)}\n");
        // The signature file holds the statement itself, followed by the Base64 signature over
        // exactly those bytes and a line break.
        using (var key = SigningKey.LoadOrCreate(boot.KeyPath))
            File.WriteAllBytes(Path.Combine(folder, ScriptSetLayout.SignatureFileName), [.. body, .. System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(key.Sign(body)) + "\n")]);
        // Preparing and starting are done separately here, so that the older form can be allowed
        // after the session is set up and before the launcher runs. The two calls after the flag
        // are what BootAsync would have done next.
        await boot.PrepareAsync();
        UpdateTrust.AcceptOlderStatements = true;
        Veltra.Engine.App.Templates.Templates.LoadScene(Veltra.Host.FirstScene.ResourceName);
        boot.Session.StartLauncher(boot.Loop);

        Assert.Equal(BootOutcome.Started, boot.RunUntilDone());
        // A statement without a sequence is recorded with sequence 0.
        Assert.Equal(0, UpdateTrust.Installed.Of(ScriptSetLayout.FileListName).Sequence);
    }

    [Fact]
    public async Task An_older_signed_set_served_at_the_current_versions_path_is_refused_and_the_report_says_so()
    {
        await using var boot = BootHarness.Create();
        var folder = await boot.StartSiteAsync();
        // The same files, signed as the set of version 1002: the statement no longer matches the path asked for.
        using (var key = SigningKey.LoadOrCreate(boot.KeyPath))
            ScriptSetBuilder.WriteFileList(folder, ScriptSetLayout.Bundles, key, 1002);
        await boot.BootAsync();

        Assert.Equal(BootOutcome.Failed, boot.RunUntilDone());
        Assert.Equal(Report("C6", Hex("Verify game scripts signature fail! Signed version 1002 is not the requested 1003")), boot.Session.LobbyReport);
        Assert.Equal(0, Count(boot, ".asset"));
        // Not even the list is downloaded, which shows that the signed statement is checked before
        // it.
        Assert.Equal(0, Count(boot, "/files.dat"));
    }

    /// <summary>
    /// Pairs a user default file with the version expected from it; null as the result means the
    /// clock is used, and null as the text means there is no file. A value that is not a number is
    /// passed over for the next one, and spaces and signs are accepted. Zero, a different root, or
    /// a comment or text ahead of the value leads to the clock.
    /// </summary>
    public static TheoryData<string, int?> UserDefaults => new()
    {
        { "<userDefaultRoot><client_res_version>abc</client_res_version><client_res_version>57</client_res_version></userDefaultRoot>", 57 },
        { "<userDefaultRoot><client_res_version> -12 </client_res_version></userDefaultRoot>", -12 },
        { "<userDefaultRoot>\n  <client_res_version>+57</client_res_version>\n  <!-- after the value -->\n</userDefaultRoot>", 57 },
        { "<userDefaultRoot><!-- before the value --><client_res_version>57</client_res_version></userDefaultRoot>", null },
        { "<userDefaultRoot>text<client_res_version>57</client_res_version></userDefaultRoot>", null },
        { "<userDefaultRoot><client_res_version>0</client_res_version></userDefaultRoot>", null },
        { "<userDefaultRoot><other>5</other></userDefaultRoot>", null },
        { "<wrongRoot><client_res_version>5</client_res_version></wrongRoot>", null },
        { "not xml <", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(UserDefaults))]
    public async Task The_update_version_comes_from_the_user_default_file_or_the_clock(string userDefault, int? expected)
    {
        await using var boot = BootHarness.Create();
        await boot.StartSiteAsync();
        if (userDefault != null)
        {
            Directory.CreateDirectory(BootSession.SharedResourceFolder);
            File.WriteAllText(Path.Combine(BootSession.SharedResourceFolder, "Slot_UserDefault.xml"), userDefault);
        }
        using var log = Veltra.Engine.Logging.Log.Capture();
        // The fallback is the Unix time in seconds divided by 1000, so 1700000123 gives 1700000.
        // It changes about every 17 minutes, so readings before and after the boot form a range
        // that holds even if it changes in between.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 1000;
        await boot.BootAsync();
        var after = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1) / 1000;
        boot.RunUntilDone();

        var request = boot.Server.Requests.First(r => r.Contains("/files.dat?", StringComparison.Ordinal));
        Assert.Contains("/Version_1003/assembly/files.dat?v=", request);
        // Reads the number between "?v=" and the space in front of the status.
        var version = long.Parse(request.Split("?v=")[1].Split(' ')[0]);
        if (expected is { } value)
            Assert.Equal(value, version);
        else
        {
            Assert.InRange(version, before, after);
            Assert.True(log.Contains(Veltra.Engine.Logging.LogLevel.Warning, "Failed to get the client_res_version from xml"));
        }
    }
}
