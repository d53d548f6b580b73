using System.IO.Compression;
using VeltraBase.AssetLoad;
using VeltraCommon.Util;

namespace VeltraBase.Tests.AssetLoad.Bundles;

/// <summary>A hostile bundle set costs no more than its caps: the MD5 list and its lines, the zip package.</summary>
public sealed class BundleSetBoundsTests : BundleLoadFixture
{
    private readonly long _md5MaxBytes = Md5ListFile.MaxBytes;
    private readonly int _md5MaxLineLength = Md5ListFile.MaxLineLength;
    private readonly long _zipMaxBytes = AssetBundleManifestLoad.ZipPackageMaxBytes;

    public override void Dispose()
    {
        Md5ListFile.MaxBytes = _md5MaxBytes;
        Md5ListFile.MaxLineLength = _md5MaxLineLength;
        AssetBundleManifestLoad.ZipPackageMaxBytes = _zipMaxBytes;
        base.Dispose();
    }

    private string SiteMd5List => Path.Combine(Server.Folder, "bundles.md5");

    [Theory]
    [InlineData("list", ",Response body larger than 1000 bytes")]
    [InlineData("line", "AssetBundleManifestLoad refused the MD5 list bundles.md5: line 3 is longer than 200 characters")]
    public void An_md5_list_above_its_caps_ends_the_load_before_any_bundle_is_fetched(string cap, string error)
    {
        DemoSet().Build(Server.Folder);
        var lines = File.ReadAllLines(SiteMd5List).ToList();
        if (cap == "list")
        {
            Md5ListFile.MaxBytes = 1000;
            lines.AddRange(Enumerable.Range(0, 40).Select(i => Md5ListFile.Line("padding" + i, new string('0', 32))));
        }
        else
        {
            Md5ListFile.MaxLineLength = 200;
            lines.Insert(2, Md5ListFile.Line(new string('x', 200), new string('0', 32)));
        }
        File.WriteAllLines(SiteMd5List, lines);

        var events = Run(RemoteMode(zip: false));

        Assert.EndsWith(error, Assert.Single(events.Errors));
        Assert.Equal(0, events.Finals);
        Assert.All(Fetched(), path => Assert.Equal("/bundles.md5", path));
    }

    [Theory]
    [InlineData(false)] // an entry the list does not name stays in the package
    [InlineData(true)] // the package holds more than the cap in all: it fails whole
    public void A_zip_package_unpacks_only_what_the_md5_list_names_within_the_cap_and_a_failed_one_leaves_nothing(bool fails)
    {
        DemoSet().Build(Server.Folder);
        // A megabyte of zeros packs into a few kilobytes; the list vouches for the package as served.
        var zip = Path.Combine(Server.Folder, "bundles.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Update))
        using (var bomb = archive.CreateEntry("bomb.bin").Open())
            bomb.Write(new byte[1 << 20]);
        File.WriteAllLines(SiteMd5List, File.ReadAllLines(SiteMd5List)
            .Select(l => l.StartsWith("bundles.zip ") ? Md5ListFile.Line("bundles.zip", Md5Digest.OfFile(zip)) : l));
        if (fails)
            AssetBundleManifestLoad.ZipPackageMaxBytes = 1000;

        var events = Run(RemoteMode());

        Assert.Empty(events.Errors);
        Assert.False(File.Exists(LocalFile("bomb.bin")));
        Assert.Empty(Directory.GetDirectories(LocalFolder, ".extracting-*"));
        // A package that failed brought nothing: every bundle came one by one.
        Assert.Equal(fails, Fetched().Contains("/bundles/common"));
        Assert.Equal("hello", AssetUtil.GetAsset<Veltra.Engine.Bundles.BundleText>(CacheType, "Strings")?.Text);
    }
}
