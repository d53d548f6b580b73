/*
 * Tests web requests that fetch bundles over HTTP and files through file URLs. The constructor
 * serves one temporary folder from a loopback server and points AppFolders at another, and Run
 * sends a request and ticks the loop until it is done. The folder root and the open bundles are
 * static state that outlives a test instance, so Dispose unloads the bundles.
 */
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Web;
using Veltra.TestSupport;

namespace Veltra.Engine.Tests.Web;

public sealed class BundleAndPackageRequestTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly TempFolder _temp = new("bundle-request");
    private readonly LoopbackFileServer _server;

    public BundleAndPackageRequestTests()
    {
        _server = LoopbackFileServer.Start(_temp.Combine("site"));
        AppFolders.UseRoot(_temp.Combine("app"));
    }

    public void Dispose()
    {
        // Bundles and server go first because they work with content under the temporary folder.
        OpenBundles.UnloadAll(true);
        _server.Dispose();
        _temp.Dispose();
    }

    private WebRequest Run(WebRequest request)
    {
        request.Send();
        _loop.TickUntil(() => request.IsDone, Limit);
        return request;
    }

    [Fact]
    public void A_bundle_fetched_by_url_opens_in_memory_and_a_page_that_is_no_bundle_gives_none()
    {
        _server.AddFile("set/ui", new BundleWriter().AddText("Hello", "hi").ToArray());
        _server.AddFile("set/page", "<html>busy</html>"u8.ToArray());

        // The bundle's name is the last path segment without the query, and it has no source path
        // because it was opened from memory.
        var bundle = Run(WebRequest.GetBundle(_server.UrlOf("set/ui") + "?v=2")).Bundle;
        var page = Run(WebRequest.GetBundle(_server.UrlOf("set/page")));

        Assert.Equal("ui", bundle.Name);
        Assert.Null(bundle.SourcePath);
        Assert.Equal("hi", bundle.LoadAsset<BundleText>("Hello").Text);
        // The download itself succeeded, so a page that is no bundle shows only as a null Bundle,
        // without an error.
        Assert.Null(page.Error);
        Assert.Null(page.Bundle);
        Assert.Null(Run(WebRequest.GetBundle(_server.UrlOf("set/none"))).Bundle);
    }

    [Fact]
    public void A_file_url_reads_a_file_inside_the_package_folder_only()
    {
        // The cast wraps at 256, so the bytes repeat 0 to 255 over 300,000 positions.
        var content = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        Directory.CreateDirectory(AppFolders.AssetFolder);
        File.WriteAllBytes(Path.Combine(AppFolders.AssetFolder, "pack.zip"), content);
        File.WriteAllText(_temp.Combine("outside.txt"), "secret");

        var inside = Run(WebRequest.Get(new Uri(Path.Combine(AppFolders.AssetFolder, "pack.zip")).AbsoluteUri));
        var outside = Run(WebRequest.Get(new Uri(_temp.Combine("outside.txt")).AbsoluteUri));
        // Uri folds the "/../" away, so the request receives a plain path outside the asset
        // folder.
        var climbing = Run(WebRequest.Get(new Uri(AppFolders.AssetFolder + "/../outside.txt").AbsoluteUri));
        var missing = Run(WebRequest.Get(new Uri(Path.Combine(AppFolders.AssetFolder, "none")).AbsoluteUri));

        Assert.Null(inside.Error);
        Assert.Equal(content, inside.Data);
        Assert.Equal(1f, inside.DownloadProgress);
        Assert.StartsWith("Only files inside the package folder", outside.Error);
        Assert.StartsWith("Only files inside the package folder", climbing.Error);
        Assert.Empty(outside.Data);
        // A missing file inside the folder is reported with a status code, as a web server would.
        Assert.Equal(404, missing.ResponseCode);
    }
}
