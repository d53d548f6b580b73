/*
 * Puts faults in the way of a bundle load and checks how it ends: dead urls, missing or damaged
 * files, stalls, unwritable folders, dependency cycles and names that leave the local folder. A
 * test usually builds a set into Server.Folder, spoils something there or on the local disk, and
 * calls Run with a mode. It then compares the events, the requests the server saw, the
 * AssetFileHash records and the files left behind. Where a second run matters, the request count
 * taken before it separates the new requests from the old.
 */
using Veltra.Engine.App;
using System.Text;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad.Bundles;

public sealed class BundleFaultTests : BundleLoadFixture
{
    [Fact]
    public void Three_dead_urls_make_thirty_attempts_a_fifth_of_a_second_apart_then_report_the_last_failure()
    {
        DemoSet().Build(Server.Folder);
        var urls = new[] { Server.UrlOf("a"), Server.UrlOf("b"), Server.UrlOf("c") };
        // Thirty attempts have 29 pauses between them, so at least 29 * 0.2 = 5.8 seconds of game
        // time must pass from here.
        var start = Loop.Clock.TimeExact;

        var events = Run(RemoteMode(urls: urls));

        Assert.Equal(30, Fetched().Length);
        // The first three requests go to a, b and c, so the urls take turns instead of one being
        // used up before the next.
        Assert.Equal(urls.Select(u => new Uri(u).AbsolutePath + "/bundles.md5"), Fetched().Take(3));
        // Requests take real time while the clock runs on, so only the pauses' sum bounds the game time from below.
        Assert.True(Loop.Clock.TimeExact - start >= 29 * 0.2 - 1e-6);
        // The last attempt falls on c, and its failure is the only one reported.
        Assert.Equal(Server.UrlOf("c/bundles.md5") + "?v=7,HTTP/1.1 404 Not Found", Assert.Single(events.Errors));
        Assert.Equal(0, events.Finals);
    }

    [Fact]
    public void A_dead_first_url_costs_one_failure_and_the_second_url_serves_the_load()
    {
        DemoSet().Build(Server.Folder);

        var events = Run(RemoteMode(urls: ["http://127.0.0.1:1", Server.BaseUrl]));

        Assert.Empty(events.Errors);
        Assert.Equal(1, events.Finals);
        Assert.Null(AssetBundleManifestLoad.LastUseProxy);
        // The first url's failure goes to the log only; the listener hears no error, because the
        // load succeeded.
        Assert.Contains(LogEntries, e => e.Level == LogLevel.Error && e.Message.StartsWith("http://127.0.0.1:1/bundles.md5?v=7,"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(16)]
    public void A_bundle_missing_in_the_middle_ends_the_load_once_and_leaves_what_a_one_at_a_time_load_leaves(int transfersInFlight)
    {
        var builder = new BundleSetBuilder { Md5ListName = null, ZipName = null };
        var names = new[] { "c0", "c1", "c2", "c3", "c4", "c5" };
        // Each bundle depends on the one before it, so asking for c5 alone pulls in the whole
        // chain, c0 first.
        for (var i = 0; i < names.Length; i++)
            builder.Add(names[i], w => w.AddText("T" + i, "t"), i == 0 ? [] : [names[i - 1]]);
        builder.Build(Server.Folder);
        // Only the bundle goes; c2.manifest stays on the server, which is why it turns up in the
        // local folder below.
        File.Delete(Path.Combine(Server.Folder, "bundles", "c2"));
        var mode = RemoteMode(md5: false, zip: false);
        BuiltInResources.Add(ConfigName, ConfigXml(null, ("base", "c5")));
        var loader = NewLoader<AssetBundleManifestLoad>();
        loader.TransfersInFlight = transfersInFlight;

        var events = Run(mode, loader: loader);

        // One at a time nothing after the gap is asked for; with more in flight the files after it are sent for
        // ahead of their turn, but none of them is kept.
        Assert.Equal(transfersInFlight > 2, Fetched().Contains("/bundles/c3"));
        Assert.Equal(Server.UrlOf("bundles/c2") + "?v=7,HTTP/1.1 404 Not Found", Assert.Single(events.Errors));
        Assert.Equal(0, events.Finals);
        // One url gets ten attempts, in line with the thirty that three urls get.
        Assert.Equal(10, Fetched().Count(p => p == "/bundles/c2"));
        // With 4 or 16 in flight c3 may well have arrived, but a record for it would claim a
        // bundle whose dependency is missing.
        Assert.Equal(["bundles", "c0", "c1"], AssetFileHash.Records.Select(r => r.assetBundleName));
        // The record's ".manifest" file arrived at its first attempt and is kept for the retries, as one at a time.
        Assert.Equal(["bundles", "bundles.manifest", "c0", "c0.manifest", "c1", "c1.manifest", "c2.manifest"],
            Directory.GetFiles(LocalFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Up to the gap each file's progress ends before the next file's begins: the reports come in list order,
        // whatever arrived first.
        var downloads = events.Progress.Where(p => p.Kind == 4).Select(p => p.Current).TakeWhile(c => c < 2 * 3).ToList();
        // Equal to its own sorted copy means the list never steps back, though a value may repeat
        // as one file progresses.
        Assert.Equal(downloads.Order(), downloads);
        // With repeats dropped, 0 to 5 must all appear, so no file before the gap goes unreported.
        Assert.Equal(Enumerable.Range(0, 2 * 3), downloads.Distinct());
    }

    [Fact]
    public void A_file_that_cannot_be_written_in_the_middle_ends_the_load_once_with_its_failure_and_records_only_what_came_before()
    {
        var builder = new BundleSetBuilder { Md5ListName = null, ZipName = null };
        var names = new[] { "c0", "c1", "d/c2", "c3", "c4" };
        for (var i = 0; i < names.Length; i++)
            builder.Add(names[i], w => w.AddText("T" + i, "t"), i == 0 ? [] : [names[i - 1]]);
        builder.Build(Server.Folder);
        var mode = RemoteMode(md5: false, zip: false);
        BuiltInResources.Add(ConfigName, ConfigXml(null, ("base", "c4")));
        Directory.CreateDirectory(LocalFolder);
        // A plain file named d blocks the folder that d/c2 needs, so saving fails although the
        // download works.
        File.WriteAllText(LocalFile("d"), "a file where the folder should be");

        var loader = NewLoader<AssetBundleManifestLoad>();
        var events = Run(mode, loader: loader);

        // Only the start is compared, since the rest of the message comes from the failure itself.
        Assert.StartsWith("AssetBundleManifestLoad cannot save " + LocalFolder + "/d/c2", Assert.Single(events.Errors));
        Assert.Equal(0, events.Finals);
        Assert.Equal(["bundles", "c0", "c1"], AssetFileHash.Records.Select(r => r.assetBundleName));
        Assert.False(File.Exists(LocalFile("AssetFileHash")));
        // A failed save must not leave a partial file behind.
        Assert.Empty(Directory.GetFiles(LocalFolder, "*.part", SearchOption.AllDirectories));
        Assert.Equal(0, events.Progress.Count(p => p.Kind == 5));

        // Once the disk is mended, the same loader started again records every bundle.
        File.Delete(LocalFile("d"));
        var again = RemoteMode(md5: false, zip: false);
        BuiltInResources.Add(ConfigName, ConfigXml(null, ("base", "c4")));
        // The same loader is used again on purpose: nothing from the failed load may get in the
        // way of the new one.
        Assert.Empty(Run(again, loader: loader).Errors);
        Assert.Equal(["bundles", .. names], AssetFileHash.Records.Select(r => r.assetBundleName));
    }

    [Fact]
    public void A_stalled_transfer_times_out_and_the_next_attempt_completes_it()
    {
        DemoSet().Build(Server.Folder);
        // The server goes quiet after 10 bytes, once only, so the first attempt runs into the
        // one-second limit and the second gets the whole file.
        Server.StallAfter("bundles/common", 10, times: 1);
        var loader = NewLoader<AssetBundleManifestLoad>();
        loader.RequestTimeoutSeconds = 1;

        var events = Run(RemoteMode(md5: false, zip: false), loader: loader);

        Assert.Empty(events.Errors);
        Assert.Equal(2, Fetched().Count(p => p == "/bundles/common"));
        Assert.Contains(LogEntries, e => e.Message.EndsWith("common?v=7,Request timeout"));
    }

    [Theory]
    [InlineData(false, "the body is not a bundle")]
    [InlineData(true, "MD5 differs from the MD5 list")]
    public void An_error_page_served_with_200_is_never_saved_as_a_bundle(bool md5, string reason)
    {
        DemoSet().Build(Server.Folder);
        // Replaced after the build, so the MD5 list still carries the real bundle's digest. With
        // the list the digest gives the page away; without it the look at the body does.
        Server.AddFile("bundles/ui/login", Encoding.UTF8.GetBytes("<html><body>Service unavailable</body></html>"));

        var events = Run(RemoteMode(md5: md5, zip: false));

        Assert.Equal("ui/login," + reason, Assert.Single(events.Errors));
        // A bad body is retried like a failed request, ten times for one url, before the load
        // gives up.
        Assert.Equal(10, Fetched().Count(p => p == "/bundles/ui/login"));
        Assert.False(File.Exists(LocalFile("ui/login")));
        Assert.DoesNotContain(AssetFileHash.Records, r => r.assetBundleName == "ui/login");
    }

    [Fact]
    public void A_dependency_cycle_is_logged_and_broken()
    {
        new BundleSetBuilder { Md5ListName = null, ZipName = null }
            .Add("a", w => w.AddText("A", "a"), "b")
            .Add("b", w => w.AddText("B", "b"), "a")
            .Build(Server.Folder);
        var mode = RemoteMode(md5: false, zip: false);
        BuiltInResources.Add(ConfigName, ConfigXml(null, ("base", "a")));

        var events = Run(mode);

        Assert.Empty(events.Errors);
        // Both sides are sorted, so this fixes which files are asked for and how often, but not
        // their order.
        Assert.Equal(Sorted("/bundles/bundles", "/bundles/bundles", "/bundles/bundles.manifest", "/bundles/b", "/bundles/b.manifest", "/bundles/a", "/bundles/a.manifest"), Sorted(Fetched()));
        // The config asks for a, which needs b, so b is recorded first; its link back to a is the
        // one that gets dropped.
        Assert.Equal(["bundles", "b", "a"], AssetFileHash.Records.Select(r => r.assetBundleName));
        Assert.Equal(2, events.Progress.Count(p => p.Kind == 5));
        Assert.Contains(LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("dependency cycle"));
    }

    [Theory]
    [InlineData("config", "../evil")]
    [InlineData("config", "/etc/passwd")]
    [InlineData("config", "C:evil")]
    [InlineData("md5", "../../outside")]
    [InlineData("manifest", "ui/../../outside")]
    public void A_name_that_leaves_the_local_folder_is_refused(string source, string name)
    {
        var set = DemoSet();
        // Added before the build, so that the set's own manifest carries the name.
        if (source == "manifest")
            set.Add(name, w => w.AddText("X", "x"));
        set.Build(Server.Folder);
        // A space and 32 digits make the line well formed, so the name alone is the reason for
        // refusal.
        if (source == "md5")
            File.AppendAllText(Path.Combine(Server.Folder, "bundles.md5"), name + " " + new string('0', 32) + "\n");
        var mode = RemoteMode(md5: source == "md5", zip: false);
        // A sound bundle stands beside the bad name, and the load must still end with the refusal
        // as its single error.
        BuiltInResources.Add(ConfigName, ConfigXml(null, ("base", "common"), ("base", source == "config" ? name : "ui/main")));

        var events = Run(mode);

        Assert.Contains("refused the name \"" + name + "\"", Assert.Single(events.Errors));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(LocalFolder, "..", "..", "outside"))));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_ends_the_load_with_the_failure()
    {
        DemoSet().Build(Server.Folder);
        // The parent must exist before a plain file can be put where the local folder belongs.
        Directory.CreateDirectory(Path.GetDirectoryName(LocalFolder)!);
        File.WriteAllText(LocalFolder, "a file where the folder should be");

        var events = Run(RemoteMode(zip: false));

        var error = Assert.Single(events.Errors);
        Assert.StartsWith("AssetBundleManifestLoad cannot save " + LocalFolder + "/bundles.md5", error);
        // A failed save is not retried: the load stops after the one file it fetched, unlike a
        // failed download with its ten attempts.
        Assert.Single(Fetched());
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_is_reported_and_fetched_on_the_next_run()
    {
        DemoSet().Build(Server.Folder);
        Assert.Empty(Run(RemoteMode(md5: false, zip: false)).Errors);
        // Damage of the same length with the write time kept: the look at length and time cannot see it.
        var path = LocalFile("ui/main");
        // Both values are read before the overwrite, which would otherwise move the write time.
        var (length, written) = (new FileInfo(path).Length, File.GetLastWriteTimeUtc(path));
        File.WriteAllBytes(path, new byte[length]);
        File.SetLastWriteTimeUtc(path, written);
        // Empties the asset store, so that the next run has to open the bundles from disk again.
        AssetUtil.DestoryAsset();

        var events = Run(RemoteMode(md5: false, zip: false));

        Assert.Equal("AssetBundleManifestLoad cannot open: ui/main", Assert.Single(events.Errors));
        Assert.Equal(0, events.Finals);
        // Assets from the bundles that did open stay in the store although the load failed.
        Assert.True(AssetUtil.HaveAsset(CacheType, "LoginPanel"));
        var before = Server.Requests.Count;
        Assert.Empty(Run(RemoteMode(md5: false, zip: false)).Errors);
        // Length and time still match the record, so the failed open itself must make the loader
        // stop relying on the local file.
        Assert.Contains("/bundles/ui/main", Fetched().Skip(before));
    }

    [Theory]
    [InlineData(false, "flipped", true)]
    [InlineData(true, "flipped", true)]
    [InlineData(false, "touched", false)]
    [InlineData(true, "older table", false)] // the MD5 list vouches for the file once by its digest
    [InlineData(false, "older table", true)] // nothing vouches for it: fetched once more
    public void A_bundle_file_changed_on_disk_is_fetched_again_and_one_only_touched_is_kept(bool md5, string change, bool fetchedAgain)
    {
        DemoSet().Build(Server.Folder);
        Assert.Empty(Run(RemoteMode(md5: md5, zip: false)).Errors);
        var path = LocalFile("common");
        var written = File.GetLastWriteTimeUtc(path);
        if (change == "flipped")
        {
            var bytes = File.ReadAllBytes(path);
            // One bit in the last byte changes the content but not the length.
            bytes[^1] ^= 0x01;
            File.WriteAllBytes(path, bytes);
        }
        // Drops the stored file size and time from the table, leaving a record without them.
        // ReadAllLines has read the whole file before the write begins.
        if (change == "older table")
            File.WriteAllLines(LocalFile("AssetFileHash"), File.ReadAllLines(LocalFile("AssetFileHash")).Where(l => !l.Contains("<assetBundleFile")));
        else // a change on disk comes later than the write (set here: the file system's clock may not have moved yet)
            File.SetLastWriteTimeUtc(path, written.AddSeconds(2));
        AssetUtil.DestoryAsset();
        var before = Fetched().Length;

        var events = Run(RemoteMode(md5: md5, zip: false));

        Assert.Empty(events.Errors);
        // In the touched case only the time differs, so the content has to settle it: same bytes,
        // no new request.
        Assert.Equal(fetchedAgain, Fetched().Skip(before).Contains("/bundles/common"));
        Assert.Equal("hello", AssetUtil.GetAsset<BundleText>(CacheType, "Strings")?.Text);
        var record = AssetFileHash.GetAssetBundleData("common");
        // The record must match the disk even where the file was kept, so a touched file gets its
        // new time written down.
        Assert.Equal((new FileInfo(path).Length, File.GetLastWriteTimeUtc(path)), (record.assetBundleFileSize, record.assetBundleFileTime));
    }

    [Fact]
    public void With_file_md5_on_a_bundle_the_list_does_not_name_keeps_the_manifest_comparison()
    {
        DemoSet().Build(Server.Folder);
        var list = Path.Combine(Server.Folder, "bundles.md5");
        // The space after the name limits the match to the bundle called common, sparing names
        // that merely begin that way.
        File.WriteAllLines(list, File.ReadAllLines(list).Where(l => !l.StartsWith("common ")));
        Assert.Empty(Run(Md5Mode()).Errors);
        var before = Server.Requests.Count;

        Assert.Empty(Run(Md5Mode()).Errors);

        // Missing from the list is no reason to fetch the bundle again when it has not changed.
        Assert.DoesNotContain("/bundles/common", Fetched().Skip(before));

        AssetLoadXmlMode Md5Mode()
        {
            var mode = RemoteMode(zip: false);
            mode.SetUseAssetFileMD5(true);
            return mode;
        }
    }

    [Fact]
    public void A_stopped_load_reports_nothing_more_and_restores_the_frame_rate_it_lifted()
    {
        DemoSet().Build(Server.Folder);
        Server.StallAfter("bundles.md5", 0);
        Loop.Clock.TargetFrameRate = 30;
        var loader = NewLoader<AssetBundleManifestLoad>();
        var events = new LoadEvents(() => Loop.Clock.FrameCount);
        // Started directly and not through Run, because this load stalls and has no end to wait
        // for.
        loader.StartLoad(RemoteMode(), events, CacheType, Warehouse, true, false);
        Loop.RunFor(0.5);
        Assert.Equal(-1, Loop.Clock.TargetFrameRate);

        loader.StopLoad();
        var reports = events.Progress.Count;
        // Three more seconds give any request or retry still under way the time to show itself.
        Loop.RunFor(3);

        Assert.Equal(30, Loop.Clock.TargetFrameRate);
        Assert.Equal(reports, events.Progress.Count);
        Assert.False(events.Ended);
        // The rate is changed after the stop, so a second StopLoad that restored the saved 30
        // again would be caught.
        Loop.Clock.TargetFrameRate = 20;
        loader.StopLoad();
        Assert.Equal(20, Loop.Clock.TargetFrameRate);
    }

    [Fact]
    public void Starting_a_running_load_again_acts_as_a_reload()
    {
        DemoSet().Build(Server.Folder);
        // Only the first request stalls, so the second start can finish.
        Server.StallAfter("bundles.md5", 0, times: 1);
        Loop.Clock.TargetFrameRate = 30;
        var loader = NewLoader<AssetBundleManifestLoad>();
        var first = new LoadEvents(() => Loop.Clock.FrameCount);
        loader.StartLoad(RemoteMode(), first, CacheType, Warehouse, true, false);
        Loop.RunFor(0.2);

        var events = Run(RemoteMode(), loader: loader);

        Assert.Equal(1, events.Finals);
        // The first listener hears no end, neither success nor error, once the second start has
        // taken over.
        Assert.False(first.Ended);
        // The rate stood at the lifted value when the load was started again; had that been saved
        // as the one to restore, 30 would be lost.
        Assert.Equal(30, Loop.Clock.TargetFrameRate);
    }
}
