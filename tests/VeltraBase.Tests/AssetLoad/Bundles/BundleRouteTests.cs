/*
 * Runs the loader over routes other than the plain file server. Each test puts a built set where
 * its route expects it, points an AssetLoadXmlMode there and drives the load with the fixture's
 * Run, then checks the requests made or the files left behind. The nginx and proxy tests need
 * those programs installed and are skipped otherwise. Web tests pass their own loader type, while
 * the phone test switches the global platform, which Dispose sets back.
 */
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad.Bundles;

/// <summary>The other roads a bundle set takes: another server, a proxy, the web build, the package's own folder.</summary>
public sealed class BundleRouteTests : BundleLoadFixture
{
    public override void Dispose()
    {
        // The platform is static and would otherwise leak from the phone test into later ones.
        AppPlatform.Current = PlatformKind.Desktop;
        base.Dispose();
    }

    [SkippableFact]
    public void Nginx_serves_a_set_the_builder_wrote()
    {
        Skip.IfNot(NginxServer.IsInstalled, NginxServer.NotInstalledReason);
        using var nginx = NginxServer.Start();
        // The set goes into nginx's folder and not the fixture server's, so a load that succeeds
        // can only have come from nginx.
        DemoSet().Build(nginx.Folder);

        var events = Run(RemoteMode(urls: [nginx.UrlOf("").TrimEnd('/')]));

        Assert.Empty(events.Errors);
        Assert.IsType<SpriteAtlas>(AssetUtil.GetAsset(CacheType, "Icons"));
        Assert.True(File.Exists(LocalFile("ui/main.manifest")));
    }

    [SkippableFact]
    public void With_the_direct_url_dead_the_proxy_serves_the_load_and_the_later_steps_go_through_it_at_once()
    {
        Skip.IfNot(TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        DemoSet().Build(Server.Folder);
        // Nothing is expected to listen on this port, so direct attempts fail. Without a zip, the
        // MD5 list is the first thing fetched and each bundle then needs requests of its own,
        // which gives the proxy later steps to serve.
        var mode = RemoteMode(zip: false, urls: ["http://127.0.0.1:1"]);
        // This is the address asked for through the proxy, as the proxy's request log shows below.
        mode.SetAssetBundleIntranetURL(Server.BaseUrl);
        mode.SetProxyInfo(proxy.Host, proxy.Port);

        var events = Run(mode);

        Assert.Empty(events.Errors);
        Assert.Equal(proxy.Host + ":" + proxy.Port, AssetBundleManifestLoad.LastUseProxy);
        var proxied = proxy.Requests();
        Assert.Contains(proxied, r => r.StartsWith("GET " + Server.UrlOf("bundles.md5")));
        Assert.Contains(proxied, r => r.StartsWith("GET " + Server.UrlOf("bundles/ui/main.manifest")));
        // Ten direct attempts at the MD5 list, none afterwards: the remembered proxy goes first.
        Assert.Equal(10, LogEntries.Count(e => e.Message.StartsWith("http://127.0.0.1:1/")));
        Assert.True(AssetUtil.HaveAsset(CacheType, "LoginPanel"));
    }

    [Fact]
    public void The_web_build_fetches_the_manifest_bundle_and_each_bundle_by_url()
    {
        DemoSet().Build(Server.Folder);
        // Only ui/main is listed; common and ui/login come in as its dependencies.
        BuiltInResources.Add(ConfigName, ConfigXml(null, ("base", "ui/main")).Replace("path=\"bundles\"", "path=\"streamingAssetsPath\""));
        var mode = new AssetLoadXmlMode();
        mode.Init(ConfigName, ["base"]);
        mode.SetAssetBundleFullPath(Server.UrlOf("bundles"));

        var events = Run(mode, loader: NewLoader<AssetBundleManifestLoadWithWebGL>());

        Assert.Empty(events.Errors);
        // Compared unsorted, as order counts here: the manifest bundle, then dependencies before
        // the bundle that needs them. No ".manifest" files are fetched on this route.
        Assert.Equal(["/bundles/bundles", "/bundles/common", "/bundles/ui/login", "/bundles/ui/main"], Fetched());
        Assert.True(AssetUtil.HaveAsset(CacheType, "MainPanel"));
        // The second load fails on common although the first one just loaded it, so the bundle is
        // requested again on each load.
        Server.FailWith("bundles/common", 404);
        Assert.Equal("FILE NOT FOUND:" + Server.UrlOf("bundles") + "/common", Assert.Single(Run(mode, loader: NewLoader<AssetBundleManifestLoadWithWebGL>()).Errors));
    }

    [Fact]
    public void A_bundle_the_web_build_cannot_fetch_ends_the_load_once_and_is_not_fetched_again()
    {
        DemoSet().Build(Server.Folder);
        BuiltInResources.Add(ConfigName, ConfigXml(null, ("base", "ui/main")).Replace("path=\"bundles\"", "path=\"streamingAssetsPath\""));
        var mode = new AssetLoadXmlMode();
        mode.Init(ConfigName, ["base"]);
        mode.SetAssetBundleFullPath(Server.UrlOf("bundles"));
        Server.FailWith("bundles/common", 404);

        var events = Run(mode, loader: NewLoader<AssetBundleManifestLoadWithWebGL>());
        // Keeps the loop going for 300 ms of real time after the load has ended, so that a late
        // retry or a second error would show up. The manual clock wouldn't do, since the server
        // answers in real time.
        var settled = System.Diagnostics.Stopwatch.StartNew();
        Loop.TickUntil(() => settled.Elapsed > TimeSpan.FromMilliseconds(300), Limit);

        Assert.Single(events.Errors);
        Assert.Single(Fetched(), path => path == "/bundles/common");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // an MD5 list configured but not shipped: no list was read, so the package's own copy comes whole
    public void On_the_phone_the_package_zip_is_copied_out_extracted_once_and_later_starts_load_at_once(bool md5ListConfigured)
    {
        AppPlatform.Current = PlatformKind.Android;
        var set = new Veltra.ResPack.BundleSetBuilder { Md5ListName = null }.Add("common", w => w.AddText("Strings", "hi"));
        // Built outside the asset folder so that only the zip is copied there. With no loose
        // bundles and no server URL in the mode, the zip is the only source.
        set.Build(Temp.Combine("built"));
        Directory.CreateDirectory(AppFolders.AssetFolder);
        File.Copy(Temp.Combine("built", "bundles.zip"), Path.Combine(AppFolders.AssetFolder, "bundles.zip"));
        BuiltInResources.Add(ConfigName, ConfigXml("bundles.zip", ("base", "common")).Replace("path=\"bundles\"", "path=\"streamingAssetsPath\""));
        var mode = new AssetLoadXmlMode();
        mode.Init(ConfigName, ["base"]);
        if (md5ListConfigured)
            mode.SetAssetBundleMD5File("bundles.md5");

        var first = Run(mode);

        Assert.Empty(first.Errors);
        // Kinds 1 and 2 appear in the first run and not in the second, which is how the test sees
        // that copying and extracting happen once.
        Assert.Contains(first.Progress, p => p.Kind == 1);
        Assert.Contains(first.Progress, p => p.Kind == 2);
        Assert.True(File.Exists(LocalFile("bundles.zip.bak")));
        Assert.False(File.Exists(LocalFile("bundles.zip")));
        Assert.Equal("hi", ((Veltra.Engine.Bundles.BundleText)AssetUtil.GetAsset(CacheType, "Strings")).Text);

        // The same mode with a new loader stands for a later start of the app; the extracted files
        // are still in the local folder.
        var second = Run(mode);
        Assert.Empty(second.Errors);
        Assert.DoesNotContain(second.Progress, p => p.Kind is 1 or 2);
    }
}
