/*
 * Checks how AssetLoadXmlMode turns XML configurations into load settings, and how it filters
 * URLs, proxies and excluded bundles. Documents are registered as built-in resources under a name,
 * Init takes the names and the wanted tags, and ScanningAssert does the parsing, so getters are
 * read after the scan. The resource table is static and shared, which is why it is cleared after
 * every test. The URL, proxy and exclusion tests need no document and skip Init.
 */
using System.Xml;
using Veltra.Engine.App;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad;

public sealed class AssetLoadXmlModeTests : IDisposable
{
    /// <summary>
    /// Tag "b" is never asked for, so entry "two" must drop out. Entry "one" appears twice with
    /// different paths, and the second child element of the root must have no effect.
    /// </summary>
    private const string First = """
        <AssetBundle directory="dir" name="bundles" path="remote/set" zipFile="pack.zip">
          <Manifest name="AssetBundleManifest" useAssetBundleManifestDependencies=" TRUE " assetDecrypt="False" assetFileHashName="Hashes" enabledAssetBundleLoad="true">
            <Asset tag="a" name="one" path="p1"/>
            <Asset tag="b" name="two" path="p2"/>
            <Asset tag="a" name="one" path="p3"/>
          </Manifest>
          <Ignored name="x"/>
        </AssetBundle>
        """;

    public void Dispose() => BuiltInResources.ClearAdded();

    /// <summary>
    /// Registers the documents as Configs/t0, Configs/t1 and so on, then scans them in that order.
    /// The tag "a" is passed twice on purpose, so callers see how a repeated tag affects the lists.
    /// </summary>
    private static AssetLoadXmlMode Read(params string[] documents)
    {
        var names = documents.Select((text, i) => { BuiltInResources.Add("Configs/t" + i, text); return "Configs/t" + i; }).ToArray();
        var mode = new AssetLoadXmlMode();
        mode.Init(names, ["a", "a"]);
        mode.ScanningAssert();
        return mode;
    }

    [Fact]
    public void Settings_and_entries_come_from_the_documents_in_order_with_defaults_for_what_is_absent()
    {
        // The second document overrides the bundle name but lacks the other root attributes, so
        // "dir", "remote/set" and "pack.zip" must survive from the first. The manifest name
        // behaves differently: its absence in the later document resets it to an empty string.
        var mode = Read(First, """<AssetBundle name="later"><M><Asset tag="a" name="three"/></M></AssetBundle>""");

        Assert.True(mode.IsDone());
        Assert.Equal("dir", mode.GetAssetBundleDirectory());
        Assert.Equal("later", mode.GetAssetBundleName());
        Assert.Equal("remote/set", mode.GetAssetBundlePath());
        Assert.Equal("pack.zip", mode.GetAssetBundleZipFile());
        Assert.Equal("", mode.GetAssetBundleManifestName());
        Assert.True(mode.IsUseAssetBundleManifestDependencies());
        Assert.False(mode.IsAssetDecrypt());
        Assert.Equal("Hashes", mode.GetAssetFileHashName());
        Assert.Equal("1", mode.GetAssetBundleVer());
        // Nothing is deduplicated here: the first document has two "one" entries under tag "a",
        // doubled by the repeated tag to four, and "three" is doubled to two. The two lookups
        // below hold each path and each name once.
        Assert.Equal(["one", "one", "one", "one", "three", "three"], mode.GetAssetName());
        Assert.Equal(["p1", "p3"], mode.GetAssetBundleInfo()["one"]);
        Assert.Equal(["one", "three"], mode.GetAssetBundleWithTag()["a"]);
    }

    [Fact]
    public void Defaults_hold_without_any_setting()
    {
        var mode = Read("""<AssetBundle><M/></AssetBundle>""");
        Assert.Equal("AssetFileHash", mode.GetAssetFileHashName());
        Assert.Equal("1", mode.GetAssetBundleVer());
        Assert.Equal("", mode.GetAssetBundleZipFile());
        Assert.True(mode.IsEnabledAssetBundleLoad());
        Assert.Empty(mode.GetAssetName());
    }

    /// <summary>
    /// The rows cover a wrong root name, a missing first child, a comment or text in front of it, a
    /// processing instruction inside it, "1" where a boolean is expected, and XML that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""<Other><M/></Other>""")]
    [InlineData("""<AssetBundle/>""")]
    [InlineData("""<AssetBundle><!-- first --><M/></AssetBundle>""")]
    [InlineData("""<AssetBundle>text<M/></AssetBundle>""")]
    [InlineData("""<AssetBundle><M><?pi x?></M></AssetBundle>""")]
    [InlineData("""<AssetBundle><M assetDecrypt="1"/></AssetBundle>""")]
    [InlineData("""<AssetBundle><M>""")]
    public void Malformed_documents_fail_the_scan_and_leave_it_not_done(string document)
    {
        BuiltInResources.Add("Configs/bad", document);
        var mode = new AssetLoadXmlMode();
        mode.Init("Configs/bad", ["a"]);
        var failure = Record.Exception(mode.ScanningAssert);
        // Structural errors and bad values surface as different exception types, so either is
        // accepted; a null failure makes the assertion fail too.
        Assert.True(failure is XmlException or FormatException, failure?.GetType().Name);
        Assert.False(mode.IsDone());
    }

    [Fact]
    public void A_missing_resource_or_a_scan_before_init_fails()
    {
        var mode = new AssetLoadXmlMode();
        Assert.Throws<InvalidOperationException>(mode.ScanningAssert);
        mode.Init("Configs/none", []);
        Assert.Throws<FileNotFoundException>(mode.ScanningAssert);
        // Once marked done, the scan returns without looking for the resource, so the same call
        // that just threw now passes.
        mode.SetIsDone(true);
        mode.ScanningAssert();
    }

    [Fact]
    public void Only_urls_and_proxies_of_nine_characters_or_more_are_usable()
    {
        var mode = new AssetLoadXmlMode();
        foreach (var url in new[] { "", "http://x", "http://xy", null })
            mode.SetAssetBundleURL(url);
        mode.SetProxyInfo("host", 8080);
        // The length is that of host and port joined: "host:8080" has nine characters and is kept,
        // "hst:8080" has eight and is dropped.
        mode.SetProxyInfo("hst", 8080);
        Assert.Equal(["http://xy"], mode.GetAssetBundleURL());
        Assert.Equal(["host:8080"], mode.GetProxyInfo());
        // Passing an array replaces the proxies collected so far instead of adding to them.
        mode.SetProxyInfo(["proxy.example:3128"]);
        Assert.Equal(["proxy.example:3128"], mode.GetProxyInfo());
    }

    /// <summary>
    /// A bundle is excluded when the pattern contains its name or its name ends with the pattern.
    /// "ui" lies inside "ui/common" and matches, while "ui/common2" neither lies inside it nor ends
    /// with it.
    /// </summary>
    [Theory]
    [InlineData("ui/common", "ui/common", true)]
    [InlineData("ui/common", "x/ui/common", true)]
    [InlineData("ui/common", "common", true)]
    [InlineData("ui/common", "ui", true)]
    [InlineData("ui/common", "ui/common2", false)]
    [InlineData("common", "ui/common", true)]
    [InlineData("common", "ui/commonx", false)]
    public void Exclusion_matches_a_substring_of_the_pattern_or_a_suffix_of_the_name(string pattern, string bundle, bool excluded)
    {
        var mode = new AssetLoadXmlMode();
        Assert.False(mode.IsExcludeAssetBundle(bundle));
        mode.SetExcludeAssetBundle(pattern);
        Assert.Equal(excluded, mode.IsExcludeAssetBundle(bundle));
    }

    [Fact]
    public void An_empty_exclusion_pattern_is_ignored_with_a_warning()
    {
        using var log = Veltra.Engine.Logging.Log.Capture();
        var mode = new AssetLoadXmlMode();
        // An empty pattern has to be dropped because every name ends with the empty string, so
        // keeping it would exclude all bundles.
        mode.SetExcludeAssetBundle("");
        mode.SetExcludeAssetBundle(null);
        Assert.False(mode.IsExcludeAssetBundle("anything"));
        Assert.Equal(2, log.Entries.Count(e => e.Message == "AssetLoadXmlMode SetExcludeAssetBundle() empty pattern ignored"));
    }
}
