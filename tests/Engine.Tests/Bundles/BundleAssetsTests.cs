/*
 * Checks the process-wide list of open bundles, the progress of an asynchronous open, and the
 * template and manifest assets a bundle can hold. The tests build their bundle bytes with
 * BundleWriter, open them from a temp file or straight from memory, and load assets by name. The
 * open-bundle list outlives a test instance, so the constructor and Dispose both empty it.
 */
using Veltra.Engine.App.Templates;
using Veltra.Engine.Bundles;
using Veltra.TestSupport;

namespace Veltra.Engine.Tests.Bundles;

public sealed class BundleAssetsTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly TempFolder _temp = new("bundle-assets");

    // The list of open bundles is process-wide: start from an empty one.
    public BundleAssetsTests() => OpenBundles.UnloadAll(true);

    public void Dispose()
    {
        // Unload first, so that no bundle is still listed as open for a file in the folder about
        // to be deleted.
        OpenBundles.UnloadAll(true);
        _temp.Dispose();
    }

    [Fact]
    public void Open_bundles_are_listed_until_unloaded_and_can_be_found_by_file()
    {
        var path = _temp.Combine("a.bundle");
        File.WriteAllBytes(path, new BundleWriter().AddText("t", "x").ToArray());
        var fromFile = Bundle.LoadFromFile(path);
        var fromMemory = Bundle.LoadFromMemory(new BundleWriter().AddText("t", "y").ToArray());
        var text = fromFile.LoadAsset<BundleText>("t");

        Assert.Equal([fromFile, fromMemory], OpenBundles.GetAll());
        Assert.Same(fromFile, OpenBundles.FindByFile(path));
        Assert.Null(fromMemory.SourcePath);

        // False closes the bundles but leaves loaded assets usable, which is why text still reads
        // "x" below.
        OpenBundles.UnloadAll(false);

        Assert.Equal(0, OpenBundles.Count);
        Assert.True(fromFile.IsUnloaded && fromMemory.IsUnloaded);
        Assert.Null(OpenBundles.FindByFile(path));
        Assert.Equal("x", text.Text);
    }

    [Fact]
    public void An_asynchronous_open_reports_progress_and_ends_at_one()
    {
        var path = _temp.Combine("big.bundle");
        var data = new BundleWriter().AddText("t", new byte[1 << 20]).ToArray();
        File.WriteAllBytes(path, data);

        var request = Bundle.LoadFromFileAsync(path, Crc32.Compute(data));
        // The open may be at any stage here, so only the range can be checked.
        Assert.InRange(request.Progress, 0f, 1f);
        // After ten seconds the wait gives up, so a stuck open fails the asserts below instead of
        // hanging the run.
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10));

        Assert.Equal(1f, request.Progress);
        Assert.NotNull(request.Bundle);
    }

    [Fact]
    public void A_template_asset_is_parsed_when_loaded_and_built_on_demand()
    {
        var bundle = Bundle.LoadFromMemory(new BundleWriter()
            .AddTemplate("Panel", """{ "name": "Panel", "layer": 3, "children": [ { "name": "Title", "layer": 4 } ] }""")
            .AddTemplate("Broken", "[1, 2]")
            .ToArray());

        // Parsing runs wherever the asset is loaded; nothing is built yet.
        var template = bundle.LoadAssetAsync<SceneTemplate>("Panel");
        SpinWait.SpinUntil(() => template.IsDone, TimeSpan.FromSeconds(10));
        var panel = Assert.IsType<SceneTemplate>(template.Asset);
        Assert.Empty(_loop.Scene.Roots);

        var built = panel.Instantiate();
        // Copying the built object shows that the child's own layer, 4, survives both the build
        // and the clone and is not replaced by its parent's 3.
        var copy = SceneObject.Clone(built);

        Assert.Equal("Panel", panel.Name);
        Assert.Equal(3, built.Layer);
        Assert.Equal(4, copy.Children[0].Layer);
        // "Broken" holds valid JSON, but an array instead of an object: the load gives null, while
        // InstantiateJson reports bad input, here layer 40, by throwing.
        Assert.Null(bundle.LoadAsset<SceneTemplate>("Broken"));
        Assert.Throws<TemplateException>(() => Templates.InstantiateJson("""{ "name": "x", "layer": 40 }"""));
    }

    [Fact]
    public void The_writer_stores_the_manifest_under_the_name_given()
    {
        var manifest = new BundleManifest();
        manifest.Add("a", default);
        var bundle = Bundle.LoadFromMemory(new BundleWriter().AddManifest(manifest, "SetManifest").ToArray());

        Assert.Equal(["SetManifest"], bundle.GetAllAssetNames());
        Assert.Equal(["a"], bundle.LoadAsset<BundleManifest>("SetManifest").GetAllAssetBundles());
    }
}
