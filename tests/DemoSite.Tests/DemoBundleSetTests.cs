/*
 * Runs the demo site and the asset loading client against each other in one process, first as a
 * fresh install and then as an update. The constructor registers a bundle configuration, the test
 * starts a site, trusts its key and calls Load twice, and the site's request log shows what each
 * load fetched. Log output, open bundles and built-in resources are static state, so Dispose has
 * to put them back.
 */
using Veltra.Demo;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraBase;
using VeltraBase.AssetLoad;
using VeltraBase.AssetLoad.Interface;
using Site = Veltra.Demo.DemoSite;

namespace DemoSite.Tests;

public sealed class DemoBundleSetTests : IDisposable
{
    private const string ConfigName = "Configs/demo-bundles";
    /// <summary>
    /// Load stores the assets under this number and GetAsset looks them up by it, so both must use
    /// the same one.
    /// </summary>
    private const int CacheType = 1;
    private readonly TempFolder _temp = new("demo-bundles");

    public DemoBundleSetTests()
    {
        Log.WriteToStandardOutput = false;
        VeltraBaseState.Reset();
        // The asset entries are generated from DemoBundleSet.Bundles, so the client's
        // configuration follows the set that the site builds.
        BuiltInResources.Add(ConfigName, $"""
            <AssetBundle directory="demo" name="{DemoBundleSet.ManifestBundleName}" path="{DemoBundleSet.Folder}" zipFile="{DemoBundleSet.ZipName}">
              <Manifest name="{DemoBundleSet.ManifestName}">
                {string.Concat(DemoBundleSet.Bundles.Select(b => $"<Asset tag=\"demo\" name=\"{b}\"/>"))}
              </Manifest>
            </AssetBundle>
            """);
    }

    public void Dispose()
    {
        // Bundles are unloaded before the temporary folder goes, because the app root they were
        // installed under lies inside it.
        OpenBundles.UnloadAll(true);
        VeltraBaseState.Reset();
        BuiltInResources.Remove(ConfigName);
        Log.WriteToStandardOutput = true;
        _temp.Dispose();
    }

    [Fact]
    public async Task The_site_installs_its_bundle_set_through_the_list_and_package_and_an_update_fetches_the_one_changed_bundle()
    {
        await using var site = await Site.StartAsync(new DemoSiteSettings { Root = _temp.Combine("site"), SigningKeyPath = _temp.Combine("keys", "demo.pem") });
        var loop = GameLoop.CreateManual(out _);
        // A new app root holds no installed bundles, which is why the first load asks for the
        // whole zip.
        AppFolders.UseRoot(_temp.Combine("app"));
        // The key must be trusted before the first load, which fetches bundles.md5.sig together
        // with the list it signs.
        UpdateTrust.Trust(TrustRoot.OfKey(TrustKey.Parse(site.TrustedKey)));

        var first = Load(loop, site.ResourceUrl);

        Assert.Empty(first.Errors);
        // Both sides are sorted, so the order of requests is free but their number is not: the
        // bundle named bundles must be fetched exactly twice. The 404 for delta.dat.sig is
        // expected and must not count as a load error.
        Assert.Equal(new[] { "GET /bundles.md5.sig?v=1 200", "GET /bundles.md5?v=1 200", "GET /bundles.zip?v=1 200", "GET /bundles/bundles?v=1 200", "GET /bundles/bundles?v=1 200", "GET /bundles/bundles.manifest?v=1 200",
            "GET /bundles/delta.dat.sig?v=1 404" }.Order(StringComparer.Ordinal), BundleRequests(site).Order(StringComparer.Ordinal));
        Assert.IsType<SceneObject>(AssetUtil.GetAsset(CacheType, "LobbyPanel"));
        Assert.IsType<SceneObject>(AssetUtil.GetAsset(CacheType, "TablePanel"));
        Assert.Equal(4, Assert.IsType<SpriteAtlas>(AssetUtil.GetAsset(CacheType, "Icons")).SpriteCount);
        Assert.Equal("Welcome to the demo table\n", Assert.IsType<BundleText>(AssetUtil.GetAsset(CacheType, "Strings")).Text);
        if (SystemFonts.FindDefault() != null)
            Assert.IsType<Font>(AssetUtil.GetAsset(CacheType, "DemoFont"));

        // The second edition is signed with the key file the site was given, so the trust set
        // above still covers it. It is built into the root of the running site, which needs no
        // restart.
        using (var key = Veltra.ResPack.SigningKey.LoadOrCreate(_temp.Combine("keys", "demo.pem")))
            DemoBundleSet.Build(site.Root, Veltra.ResPack.StatementSigning.By(key), edition: 2);
        // The log keeps growing, so the count so far marks where the second load begins. The first
        // load made 7 bundle requests, so Skip(7) leaves the 8 of the update.
        var before = BundleRequests(site).Length;
        var second = Load(loop, site.ResourceUrl);

        Assert.Empty(second.Errors);
        // No zip this time: beyond the list and the manifest bundle, just ui/table and its
        // manifest are fetched.
        Assert.Equal(new[] {"GET /bundles.md5.sig?v=1 200", "GET /bundles.md5?v=1 200", "GET /bundles/bundles?v=1 200", "GET /bundles/bundles?v=1 200", "GET /bundles/bundles.manifest?v=1 200",
            "GET /bundles/ui/table?v=1 200", "GET /bundles/ui/table.manifest?v=1 200", "GET /bundles/delta.dat.sig?v=1 404"}.Order(StringComparer.Ordinal), BundleRequests(site).Skip(before).Order(StringComparer.Ordinal));
        Assert.Equal("2", Assert.IsType<BundleText>(AssetUtil.GetAsset(CacheType, "Edition")).Text);
        // Parked objects go while this thread is still the loop's.
        AssetUtil.DestoryAsset();
    }

    private static string[] BundleRequests(Site site) =>
        site.Resources.Requests.Where(r => r.StartsWith("GET /bundles", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Runs one load to its end on the calling thread. It stops ticking at the first error or the
    /// final event, with a limit of 30 seconds, and leaves it to the caller to check Errors.
    /// </summary>
    private static Events Load(GameLoop loop, string resourceUrl)
    {
        var mode = new AssetLoadXmlMode();
        mode.Init(ConfigName, ["demo"]);
        mode.SetAssetBundleURL(resourceUrl);
        mode.SetAssetBundleMD5File(DemoBundleSet.Md5ListName);
        var events = new Events();
        var loader = new SceneObject("Loader").AddComponent<AssetBundleManifestLoad>();
        loader.StartLoad(mode, events, CacheType, new SceneObject("Warehouse"), true, false);
        loop.TickUntil(() => events.Errors.Count > 0 || events.Finals > 0, TimeSpan.FromSeconds(30));
        return events;
    }

    private sealed class Events : IAssetLoadEvent
    {
        public List<string> Errors { get; } = new();

        public int Finals { get; private set; }

        public void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress) { }

        public void LoadAssetError(string error) => Errors.Add(error);

        public void LoadAssetFinal() => Finals++;
    }
}
