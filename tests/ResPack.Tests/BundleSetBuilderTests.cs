/*
 * Builds bundle sets in a temporary folder, through the bundles command and through
 * BundleSetBuilder directly, and opens results with the engine's Bundle loader. DemoSource lays
 * out two source bundles by way of Source, with ui/login depending on common. The tests then
 * compare lists, hashes and manifests with the files written, and unload what they opened before
 * Dispose deletes the folder.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;
using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace ResPack.Tests;

public sealed class BundleSetBuilderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("respack-bundles").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Makes the folders on the way and overwrites an existing file, which lets a test change one
    /// asset between two builds.
    /// </summary>
    private string Source(string relative, string text)
    {
        var path = Path.Combine(_root, "source", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private void DemoSource()
    {
        Source("common/Strings.txt", "hello");
        // The Source call above made the common folder, which File.Copy needs to exist.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "demo", "Bundles", "common", "icons.png"), Path.Combine(_root, "source", "common", "icons.png"));
        Source("common/Icons.atlas.json", """{ "picture": "icons.png", "sprites": [ { "name": "coin", "rect": [0, 0, 16, 16] } ] }""");
        Source("ui/login/Panel.template.json", """{ "name": "Panel" }""");
        // The .dependencies file names the bundles this folder's bundle needs; the manifest later
        // gives common back for ui/login.
        Source("ui/login/.dependencies", "common\n");
    }

    [Fact]
    public void The_bundles_command_writes_the_set_in_the_server_layout_with_a_list_and_a_package_that_match()
    {
        DemoSource();
        var output = new StringWriter();

        Assert.Equal(0, Veltra.ResPack.Program.Run(["bundles", "--source", Path.Combine(_root, "source"), "--out", Path.Combine(_root, "out")], output));

        var out_ = Path.Combine(_root, "out");
        var lines = File.ReadAllLines(Path.Combine(out_, "bundles.md5"));
        // A line is a name, a space and the MD5; cutting at the last space leaves the name whole.
        var listed = lines.ToDictionary(l => l[..l.LastIndexOf(' ')], l => l[(l.LastIndexOf(' ') + 1)..]);
        Assert.Equal(["bundles", "bundles.manifest", "bundles.zip", "common", "common.manifest", "ui/login", "ui/login.manifest"], listed.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, md5) in listed)
        {
            // The package lies beside the bundles folder, the other listed files inside it.
            var file = name == "bundles.zip" ? Path.Combine(out_, name) : Path.Combine(out_, "bundles", name);
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
        }
        using (var zip = ZipFile.OpenRead(Path.Combine(out_, "bundles.zip")))
            Assert.Equal(["bundles", "bundles.manifest", "common", "common.manifest", "ui/login", "ui/login.manifest"], zip.Entries.Select(e => e.FullName));

        var manifestBundle = Bundle.LoadFromFile(Path.Combine(out_, "bundles", "bundles"));
        var manifest = manifestBundle.LoadAsset<BundleManifest>("AssetBundleManifest");
        manifestBundle.Unload(true);
        Assert.Equal(["common"], manifest.GetAllDependencies("ui/login"));
        var common = Bundle.LoadFromFile(Path.Combine(out_, "bundles", "common"));
        // Asset names are file names without their endings; icons.png, the atlas's picture, is not
        // listed as an asset of its own.
        Assert.Equal(["Icons", "Strings"], common.GetAllAssetNames());
        Assert.Equal(1, common.LoadAsset<SpriteAtlas>("Icons").SpriteCount);
        common.Unload(true);
        var login = Bundle.LoadFromFile(Path.Combine(out_, "bundles", "ui", "login"));
        Assert.Equal("Panel", login.LoadAsset<SceneTemplate>("Panel").Name);
        login.Unload(true);
        Assert.Contains("Hash: " + manifest.GetAssetBundleHash("common"), File.ReadAllText(Path.Combine(out_, "bundles", "common.manifest")));
        Assert.Contains("Bundle set written to", output.ToString());
    }

    [Fact]
    public void A_rebuild_with_one_bundle_changed_changes_only_its_files_the_manifest_bundle_and_the_package()
    {
        DemoSource();
        var first = new BundleSetBuilder().AddFolder(Path.Combine(_root, "source")).Build(Path.Combine(_root, "a"));
        Source("ui/login/Panel.template.json", """{ "name": "Panel", "layer": 2 }""");
        var second = new BundleSetBuilder().AddFolder(Path.Combine(_root, "source")).Build(Path.Combine(_root, "b"));

        // The same input must give the same bytes, or common would show up here. The manifest
        // bundle changes along with ui/login, whose hash it carries, and the package because it
        // contains both.
        var changed = first.Md5.Keys.Where(k => first.Md5[k] != second.Md5[k]).Order(StringComparer.Ordinal);
        Assert.Equal(["bundles", "bundles.manifest", "bundles.zip", "ui/login", "ui/login.manifest"], changed);
    }

    [Fact]
    public void Prefixed_bundles_open_at_the_offset_of_their_name_and_a_missing_dependency_is_refused()
    {
        // Null names leave out the package and the MD5 list.
        var set = new BundleSetBuilder { Prefixed = true, ZipName = null, Md5ListName = null }
            .Add("ui/login", w => w.AddText("T", "x"))
            .Build(_root);

        var path = Path.Combine(set.BundleFolder, "ui", "login");
        // The offset is computed from the bundle's name, so it has to be the very name given to
        // Add.
        var login = Bundle.LoadFromFile(path, 0, (ulong)AssetAesDec.GetAssetOffset("ui/login"));
        Assert.NotNull(login);
        login.Unload(true);
        Assert.False(File.Exists(Path.Combine(_root, "bundles.md5")));
        // Add accepts a dependency that was never added; Build is what refuses it.
        var broken = new BundleSetBuilder().Add("a", w => w.AddText("T", "x"), "missing");
        Assert.Throws<InvalidOperationException>(() => broken.Build(_root));
    }
}
