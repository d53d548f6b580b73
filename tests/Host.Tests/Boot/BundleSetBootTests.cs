/*
 * Boots the demo twice on one root folder and checks, from the server's request log, that the
 * first run takes the bundle set as one archive and the second fetches only what changed. Each run
 * boots, waits in WaitForBundles for the bundle loader's log line, then compares the paths from
 * BundleRequests and the assets in the cache. The runs share the folder and the static asset and
 * bundle state, so assets are destroyed after each run and the statics are reset at the end.
 */
using Veltra.Demo;
using Veltra.Engine;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.Host.Boot;
using Veltra.TestSupport;
using VeltraBase;
using VeltraBase.AssetLoad;

namespace Host.Tests.Boot;

public sealed class BundleSetBootTests
{
    private const int CacheType = 1;

    /// <summary>
    /// Splits an entry on spaces to get the path and on "?" to drop the query, so "GET
    /// /bundles.md5?x 200" gives "/bundles.md5". Repeated requests stay in the array.
    /// </summary>
    private static string[] BundleRequests(BootHarness boot) =>
        boot.Server.Requests.Where(r => r.StartsWith("GET /bundles", StringComparison.Ordinal)).Select(r => r.Split(' ')[1].Split('?')[0]).ToArray();

    private static void WaitForBundles(BootHarness boot, LogCapture log)
    {
        try
        {
            // The boot can be Started before the bundles are in, so the loop has to be ticked
            // further. The prefix fits more than one message, so callers still check for
            // LoadAssetFinal.
            boot.Loop.TickUntil(() => log.Entries.Any(e => e.Message.StartsWith("DemoBundles ", StringComparison.Ordinal)), TimeSpan.FromSeconds(30), 0.01);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + " Log: " + string.Join(" | ", log.Entries.Where(l => l.Level >= LogLevel.Warning || l.Message.Contains("Bundle")).TakeLast(15).Select(l => l.Message + l.Exception?.StackTrace)));
        }
    }

    [Fact]
    public async Task The_default_run_installs_the_bundle_set_and_a_second_run_fetches_only_the_bundle_changed_on_the_server()
    {
        var root = Directory.CreateTempSubdirectory("boot-bundles").FullName;
        try
        {
            await using (var cold = BootHarness.Create(root))
            {
                using var log = Log.Capture();
                await cold.StartSiteAsync();
                await cold.BootAsync();
                Assert.Equal(BootOutcome.Started, cold.RunUntilDone());
                WaitForBundles(cold, log);

                Assert.Contains(log.Entries, e => e.Message == "DemoBundles LoadAssetFinal");
                // The table's loading bar went with the end of the load.
                Assert.False(cold.Layer.Find("TableScreen/LoadingBar").ActiveSelf);
                // The table took the set's look: the reels draw the symbol sheet's pictures, the balance has its coin.
                var picture = cold.Layer.Find("TableScreen/Reels/Reel0/Strip/Cell1/Picture").GetComponent<ImageWidget>();
                Assert.True(picture.Enabled);
                Assert.Equal("ReelSymbols", picture.Sprite?.Texture.Name);
                Assert.Equal("coin", cold.Layer.Find("TableScreen/Chips/IconBefore")?.GetComponent<ImageWidget>().Sprite?.Name);
                // Both sides are sorted because the order of requests is not part of the check,
                // but their number is: "/bundles/bundles" must come exactly twice.
                Assert.Equal(new[] { "/bundles.md5", "/bundles.md5.sig", "/bundles.zip", "/bundles/bundles", "/bundles/bundles", "/bundles/bundles.manifest", "/bundles/delta.dat.sig" }.Order(StringComparer.Ordinal), BundleRequests(cold).Order(StringComparer.Ordinal));
                Assert.IsType<SceneObject>(AssetUtil.GetAsset(CacheType, "LobbyPanel"));
                Assert.IsType<SpriteAtlas>(AssetUtil.GetAsset(CacheType, "Icons"));
                if (SystemFonts.FindDefault() != null)
                    Assert.IsType<Font>(AssetUtil.GetAsset(CacheType, "DemoFont"));
                AssetUtil.DestoryAsset();
            }

            // Edition 2 is signed with the key file of the first run and built straight into the
            // server folder; buildContent: false below keeps it there.
            using (var key = Veltra.ResPack.SigningKey.LoadOrCreate(Path.Combine(root, "keys", "demo.pem")))
                DemoBundleSet.Build(Path.Combine(root, "server"), Veltra.ResPack.StatementSigning.By(key), edition: 2);
            await using var warm = BootHarness.Create(root);
            using var warmLog = Log.Capture();
            await warm.StartSiteAsync(buildContent: false);
            await warm.BootAsync();
            Assert.Equal(BootOutcome.Started, warm.RunUntilDone());
            WaitForBundles(warm, warmLog);

            Assert.Contains(warmLog.Entries, e => e.Message == "DemoBundles LoadAssetFinal");
            // No archive this time: ui/table and its manifest are the only bundle files fetched
            // beside the set's indexes and signatures.
            Assert.Equal(new[] { "/bundles.md5", "/bundles.md5.sig", "/bundles/bundles", "/bundles/bundles", "/bundles/bundles.manifest", "/bundles/ui/table", "/bundles/ui/table.manifest", "/bundles/delta.dat.sig" }.Order(StringComparer.Ordinal), BundleRequests(warm).Order(StringComparer.Ordinal));
            Assert.Equal("2", Assert.IsType<BundleText>(AssetUtil.GetAsset(CacheType, "Edition")).Text);
            AssetUtil.DestoryAsset();
        }
        finally
        {
            // Both harnesses are disposed by now, as their scopes end inside the try block, so the
            // folder goes last.
            OpenBundles.UnloadAll(true);
            VeltraBaseState.Reset();
            Directory.Delete(root, recursive: true);
        }
    }
}
