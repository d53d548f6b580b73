/*
 * Checks complete bundle loads against a local file server. Tests build a bundle set into the
 * server's folder, run a loader to its end through Run or a frame loop of their own, then compare
 * three things: what the loader reported, which paths it fetched, and what landed on disk, in the
 * asset cache or among the open bundles. Local files and hash records outlive a load within one
 * test, so tests that load twice depend on the order of their runs: the first fills the local
 * folder, the second shows what is reused.
 */
using Veltra.Engine.App;
using Veltra.Engine;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad.Bundles;

public sealed class BundleInstallTests : BundleLoadFixture
{
    [Fact]
    public void First_install_comes_through_the_md5_list_and_the_zip_and_fills_the_cache()
    {
        DemoSet().Build(Server.Folder);
        // Sets a rate and keeps it, so the later check shows that the load leaves the frame rate
        // as it found it, whatever it does in between.
        var before = Loop.Clock.TargetFrameRate = 30;

        var events = Run(RemoteMode());

        Assert.Empty(events.Errors);
        Assert.Equal(1, events.Finals);
        Assert.Equal(before, Loop.Clock.TargetFrameRate);
        // Sorted because a bundle and its manifest file are requested side by side, in no fixed
        // order. The manifest bundle is expected twice. No path under common or ui appears, since
        // the zip brought those bundles.
        Assert.Equal(Sorted("/bundles.md5", "/bundles.zip", "/bundles/bundles", "/bundles/bundles", "/bundles/bundles.manifest"), Sorted(Fetched()));
        // The 7 is the assetBundleVer that ConfigXml writes into the configuration.
        Assert.All(Server.Requests, r => Assert.Equal("?v=7", r.Query));
        Assert.True(File.Exists(LocalFile("bundles.zip.bak")));
        Assert.False(File.Exists(LocalFile("bundles.zip")));

        Assert.IsType<Texture>(AssetUtil.GetAsset(CacheType, "Bg"));
        Assert.IsType<SpriteAtlas>(AssetUtil.GetAsset(CacheType, "Icons"));
        Assert.IsType<Font>(AssetUtil.GetAsset(CacheType, "Digits"));
        var login = Assert.IsType<SceneObject>(AssetUtil.GetAsset(CacheType, "LoginPanel"));
        // DemoSet names this template "LoginPanel(Clone)", so the check also covers the suffix
        // being dropped.
        Assert.Equal("LoginPanel", login.Name);
        // Templates wait in the cache as inactive children of the warehouse, so they don't show in
        // the scene.
        Assert.Same(Warehouse, login.Parent);
        Assert.False(login.ActiveSelf);
        Assert.Equal(5, login.Layer);
        Assert.Equal("Welcome", login.Children[0].Name);
        // Loading ends with the loader gone.
        Assert.Null(Loop.Scene.FindByName("Loader")?.GetComponent<AssetBundleManifestLoad>());
    }

    [Fact]
    public void Dependencies_load_first_and_each_once_and_bundles_of_templates_only_are_closed()
    {
        DemoSet().Build(Server.Folder);

        var events = Run(RemoteMode());

        // Kind 5 is reported once for each bundle loaded, with a current number from 0 and the
        // total: here 0, 1, 2 of 3.
        var loads = events.Progress.Where(p => p.Kind == 5).ToList();
        Assert.Equal(3, loads.Count);
        Assert.Equal([0, 1, 2], loads.Select(p => p.Current));
        Assert.All(loads, p => Assert.Equal(3, p.Total));
        // Open bundles go by the last part of their name, "main" for "ui/main". "common" holds a
        // texture and a text and "main" an atlas and a font, so they stay open; "login" holds only
        // a template.
        var open = OpenBundles.GetAll().Select(b => b.Name).ToArray();
        Assert.Contains("common", open);
        Assert.Contains("main", open);
        Assert.DoesNotContain("login", open);
    }

    [Fact]
    public void Loads_of_many_bundles_take_a_few_frames_not_one_per_bundle_when_the_loop_runs_posted_work_between_frames()
    {
        // With neither list nor zip, the 40 bundles must come one by one. Each needs the one
        // before it, so b39 can't load until b0 to b38 have, which is the worst case for a loader
        // that spends a frame on each step.
        var builder = new BundleSetBuilder { Md5ListName = null, ZipName = null };
        var names = Enumerable.Range(0, 40).Select(i => "b" + i).ToArray();
        for (var i = 0; i < names.Length; i++)
            builder.Add(names[i], w => w.AddText("T" + i, "t"), i == 0 ? [] : [names[i - 1]]);
        builder.Build(Server.Folder);
        BuiltInResources.Add(ConfigName, ConfigXml(null, names.Select(n => ("base", n)).ToArray()));

        // The order matters: the cold run starts with an empty local folder and leaves the files
        // that the warm run finds there.
        var cold = FramesOfPacedLoad();
        var warm = FramesOfPacedLoad();

        // The errors of both runs go into the message, so a failed load explains itself.
        Assert.True(cold.Events.Finals == 1 && warm.Events.Finals == 1, string.Join("; ", cold.Events.Errors.Concat(warm.Events.Errors)));
        Assert.Equal(names.Length, warm.Events.Progress.Count(p => p.Kind == 5));
        // One frame per bundle would take at least 40, far above either limit.
        Assert.InRange(cold.Frames, 1, 6);
        Assert.InRange(warm.Frames, 1, 3);

        // Frames as a paced runner makes them: between two frames it runs the work posted to the main thread as
        // it arrives (here until a second passes with none).
        (LoadEvents Events, int Frames) FramesOfPacedLoad()
        {
            // RemoteMode is not used here, because it would register the demo set's configuration
            // under the same name.
            var mode = new AssetLoadXmlMode();
            mode.Init(ConfigName, ["base"]);
            mode.SetAssetBundleURL(Server.BaseUrl);
            var events = new LoadEvents(() => Loop.Clock.FrameCount);
            NewLoader<AssetBundleManifestLoad>().StartLoad(mode, events, CacheType, Warehouse, true, false);
            var frames = 0;
            // The cap of 100 frames lets a load that never ends fail the checks instead of hanging
            // the test.
            while (!events.Ended && frames < 100)
            {
                Loop.Step(1.0 / 60);
                frames++;
                // Work run here doesn't add to the frame count, so a load that moves on through
                // posted work needs few frames.
                while (!events.Ended && Loop.MainThread.WaitForPosted(TimeSpan.FromSeconds(1)))
                    Loop.RunPosted();
            }
            // One more step after the end, as in Run; it is left out of the count.
            Loop.Step(1.0 / 60);
            return (events, frames);
        }
    }

    [Fact]
    public void An_update_fetches_only_the_bundle_that_changed_on_the_server()
    {
        DemoSet().Build(Server.Folder);
        Assert.Empty(Run(RemoteMode()).Errors);
        // Only the title inside ui/login differs, so the other bundles keep their content. ui/main
        // is not fetched again even though it depends on ui/login, and neither is the zip.
        DemoSet(loginTitle: "Hello again").Build(Server.Folder);
        var firstRun = Server.Requests.Count;

        var events = Run(RemoteMode());

        Assert.Empty(events.Errors);
        Assert.Equal(Sorted("/bundles.md5", "/bundles/bundles", "/bundles/bundles", "/bundles/bundles.manifest", "/bundles/ui/login", "/bundles/ui/login.manifest"),
            Sorted(Fetched().Skip(firstRun).ToArray()));
        var login = (SceneObject)AssetUtil.GetAsset(CacheType, "LoginPanel");
        Assert.Equal("Hello again", login.Children[0].Name);
    }

    [Fact]
    public void Without_list_or_package_every_bundle_comes_one_by_one_and_a_second_run_only_the_manifest_bundle()
    {
        DemoSet().Build(Server.Folder);

        // The server still offers the list and the zip; the mode just doesn't ask for them.
        Assert.Empty(Run(RemoteMode(md5: false, zip: false)).Errors);
        Assert.Equal(Sorted("/bundles/bundles", "/bundles/bundles", "/bundles/bundles.manifest",
            "/bundles/common", "/bundles/common.manifest", "/bundles/ui/login", "/bundles/ui/login.manifest",
            "/bundles/ui/main", "/bundles/ui/main.manifest"), Sorted(Fetched()));
        // Dependencies come first: records are checked, saved and recorded in list order while their requests overlap.
        Assert.Equal(["bundles", "common", "ui/login", "ui/main"], AssetFileHash.Records.Select(r => r.assetBundleName));
        var firstRun = Server.Requests.Count;

        Assert.Empty(Run(RemoteMode(md5: false, zip: false)).Errors);
        Assert.Equal(Sorted("/bundles/bundles", "/bundles/bundles", "/bundles/bundles.manifest"), Sorted(Fetched().Skip(firstRun).ToArray()));
    }

    [Fact]
    public void A_deleted_bundle_is_fetched_again_though_its_hash_record_matches()
    {
        DemoSet().Build(Server.Folder);
        Assert.Empty(Run(RemoteMode(md5: false, zip: false)).Errors);
        // Only the manifest file goes and the bundle itself stays, so half of a pair missing is
        // enough to fetch again.
        File.Delete(LocalFile("ui/main.manifest"));
        var firstRun = Server.Requests.Count;

        Assert.Empty(Run(RemoteMode(md5: false, zip: false)).Errors);

        Assert.Contains("/bundles/ui/main.manifest", Fetched().Skip(firstRun));
    }

    [Fact]
    public void Synchronous_loading_stops_a_frame_once_50_ms_are_spent()
    {
        var set = new Veltra.ResPack.BundleSetBuilder { Md5ListName = null, ZipName = null };
        // Creating each template moves the manual clock on by 20 ms, so the result doesn't depend
        // on the speed of the machine.
        for (var i = 0; i < 10; i++)
            set.Add("b" + i, w => w.AddTemplate("P" + i, Panel("P" + i, "t", costMilliseconds: 20)));
        set.Build(Server.Folder);
        var mode = RemoteMode(md5: false, zip: false);
        // Must come after RemoteMode, which registers the demo set under the same name.
        BuiltInResources.Add(ConfigName, ConfigXml(null, Enumerable.Range(0, 10).Select(i => ("base", "b" + i)).ToArray()));

        var events = Run(mode, async: false);

        Assert.Empty(events.Errors);
        // Counts the bundles loaded in each frame. After two bundles 40 ms are spent, so a third
        // still starts; at 60 ms the frame stops. Ten bundles therefore split into 3, 3, 3 and 1.
        var frames = events.Progress.Where(p => p.Kind == 5).GroupBy(p => p.Frame).Select(g => g.Count()).ToArray();
        Assert.Equal([3, 3, 3, 1], frames);
        Assert.Equal(10, Enumerable.Range(0, 10).Count(i => AssetUtil.HaveAsset(CacheType, "P" + i)));
    }
}
