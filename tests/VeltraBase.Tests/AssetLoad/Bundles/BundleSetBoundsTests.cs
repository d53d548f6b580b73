using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad.Bundles;

/// <summary>A hostile bundle set costs no more than its caps: the MD5 list and its lines.</summary>
public sealed class BundleSetBoundsTests : BundleLoadFixture
{
    private readonly long _md5MaxBytes = Md5ListFile.MaxBytes;
    private readonly int _md5MaxLineLength = Md5ListFile.MaxLineLength;

    public override void Dispose()
    {
        Md5ListFile.MaxBytes = _md5MaxBytes;
        Md5ListFile.MaxLineLength = _md5MaxLineLength;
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
}
