/*
 * Checks opening bundles from files and memory, reading their assets by name, checksums and the
 * manifest. SampleBundle builds a bundle of three assets, and WriteFile stores it in a temp folder
 * behind a chosen run of leading bytes, so that a test can open it at that offset. A failed open
 * is expected to return null and log an error instead of throwing, so those tests start capturing
 * the log before the call. The folder belongs to one test instance and is deleted by Dispose.
 */
using System.Text;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bundles").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The three assets cover plain text, a non-ASCII name with bytes that are not valid UTF-8
    /// (255), and zero length. Tests rely on the order of adding, because GetAllAssetNames must
    /// return it.
    /// </summary>
    private static byte[] SampleBundle() => new BundleWriter()
        .AddText("hello.txt", "Hello, world")
        .AddText("ünïcode/名前.bytes", new byte[] { 0, 1, 2, 255 })
        .AddText("empty", Array.Empty<byte>())
        .ToArray();

    /// <summary>
    /// The length of prefix is the offset a caller must pass to open the bundle again.
    /// </summary>
    private string WriteFile(string name, byte[] prefix, byte[] bundle)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, prefix.Concat(bundle).ToArray());
        return path;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(1000)]
    public void Opens_at_a_byte_offset_and_reads_every_asset(int prefixLength)
    {
        var path = WriteFile("set.asset", Enumerable.Repeat((byte)0x5A, prefixLength).ToArray(), SampleBundle());

        // The second argument is the expected checksum; 0 turns the comparison off, so only the
        // offset matters here.
        var bundle = Bundle.LoadFromFile(path, 0, (ulong)prefixLength);

        Assert.NotNull(bundle);
        Assert.Equal(new[] { "hello.txt", "ünïcode/名前.bytes", "empty" }, bundle.GetAllAssetNames());
        Assert.Equal("Hello, world", bundle.LoadAsset<BundleText>("hello.txt").Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<BundleText>("ünïcode/名前.bytes").Bytes);
        Assert.Equal(0, bundle.LoadAsset<BundleText>("empty").Length);
        Assert.Null(bundle.LoadAsset<BundleText>("missing"));
        // The asset exists but is not a manifest, so asking for the wrong type gives null, just
        // like a missing name.
        Assert.Null(bundle.LoadAsset<BundleManifest>("hello.txt"));
        bundle.Unload(false);
    }

    [Fact]
    public void Loaded_assets_survive_unloading_and_later_loads_fail()
    {
        var bundle = Bundle.LoadFromFile(WriteFile("a.asset", Array.Empty<byte>(), SampleBundle()));
        var text = bundle.LoadAsset<BundleText>("hello.txt");

        bundle.Unload(false);

        Assert.Equal("Hello, world", text.Text);
        using var log = Log.Capture();
        // "empty" exists in the bundle and was not loaded before, so the null comes from the
        // unloading and not from a wrong name.
        Assert.Null(bundle.LoadAsset<BundleText>("empty"));
        Assert.True(bundle.IsUnloaded);
    }

    /// <summary>
    /// Each row is a label, the file's content and the offset to open at. "wrong offset" starts
    /// reading 3 bytes into a good bundle, and "cut short" keeps only its first 30 bytes.
    /// </summary>
    public static TheoryData<string, byte[], ulong> Unopenable => new()
    {
        { "wrong offset", SampleBundle(), 3 },
        { "not a bundle", Encoding.UTF8.GetBytes("just some text that is long enough"), 0 },
        { "cut short", SampleBundle()[..30], 0 },
        { "empty file", Array.Empty<byte>(), 0 },
        { "offset past the end", SampleBundle(), 100_000 },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void Data_that_is_not_a_bundle_at_the_offset_gives_null_and_an_error(string _, byte[] content, ulong offset)
    {
        // The content is written without a prefix, so the row's offset counts from the first byte
        // of content.
        var path = WriteFile("bad.asset", Array.Empty<byte>(), content);
        using var log = Log.Capture();

        Assert.Null(Bundle.LoadFromFile(path, 0, offset));
        Assert.True(log.Contains(LogLevel.Error, "Bundle LoadFromFile failed"));
    }

    [Fact]
    public void A_missing_file_gives_null()
    {
        using var log = Log.Capture();
        Assert.Null(Bundle.LoadFromFile(Path.Combine(_folder, "nope.asset")));
        Assert.True(log.Contains(LogLevel.Error, "nope.asset"));
    }

    [Fact]
    public void A_non_zero_checksum_must_match_the_bundle_bytes()
    {
        var data = SampleBundle();
        var path = WriteFile("crc.asset", new byte[] { 9, 9 }, data);
        // The checksum covers the bundle alone, not the two leading bytes in the file, so it must
        // be compared with the data from offset 2 on.
        var crc = Crc32.Compute(data);
        using var log = Log.Capture();

        Assert.NotNull(Bundle.LoadFromFile(path, crc, 2));
        // Flipping the lowest bit gives a value that is non-zero in practice and surely different,
        // so the same file is now refused.
        Assert.Null(Bundle.LoadFromFile(path, crc ^ 1, 2));
        Assert.True(log.Contains(LogLevel.Error, "CRC mismatch"));
    }

    /// <summary>
    /// The check value is the CRC-32 of the ASCII digits 1 to 9; a variant with another polynomial,
    /// such as CRC-32C, would fail here.
    /// </summary>
    [Fact]
    public void Crc32_matches_the_standard_check_value() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    [Fact]
    public async Task Opens_and_loads_asynchronously()
    {
        var request = Bundle.LoadFromFileAsync(WriteFile("async.asset", new byte[] { 1 }, SampleBundle()), 0, 1);
        // Both waits below share this one deadline, so the test polls for about ten seconds at
        // most.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline)
            await Task.Delay(5);
        Assert.NotNull(request.Bundle);

        var assetRequest = request.Bundle.LoadAssetAsync<BundleText>("hello.txt");
        while (!assetRequest.IsDone && DateTime.UtcNow < deadline)
            await Task.Delay(5);
        Assert.Equal("Hello, world", ((BundleText)assetRequest.Asset).Text);
    }

    [Fact]
    public void Manifest_round_trips_names_dependencies_and_hashes()
    {
        var manifest = new BundleManifest();
        var hash = BundleHash.Parse("0123456789abcdef0123456789ABCDEF");
        manifest.Add("ui/login", hash, new[] { "common", "fonts" });
        // "fonts" is reachable from "ui/login" directly and again through "common", so
        // GetAllDependencies has to list it once only.
        manifest.Add("common", BundleHash.Parse("ffffffffffffffffffffffffffffffff"), new[] { "fonts" });
        manifest.Add("fonts", default);
        var bundle = Bundle.LoadFromMemory(new BundleWriter().AddManifest(manifest).ToArray());

        var loaded = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);

        Assert.Equal(new[] { "ui/login", "common", "fonts" }, loaded.GetAllAssetBundles());
        Assert.Equal(new[] { "common", "fonts" }, loaded.GetDirectDependencies("ui/login"));
        Assert.Equal(new[] { "common", "fonts" }, loaded.GetAllDependencies("ui/login"));
        // Parse accepts upper-case hex digits, and ToString writes them in lower case.
        Assert.Equal("0123456789abcdef0123456789abcdef", loaded.GetAssetBundleHash("ui/login").ToString());
        // An unknown bundle name gives an invalid hash and an empty dependency list, not an
        // exception.
        Assert.False(loaded.GetAssetBundleHash("unknown").IsValid);
        Assert.Empty(loaded.GetDirectDependencies("unknown"));
        // The manifest is stored so that it can also be read as a plain text asset.
        Assert.NotNull(bundle.LoadAsset<BundleText>(BundleManifest.AssetName));
    }

    [Fact]
    public void Writer_refuses_duplicate_asset_names() =>
        Assert.Throws<ArgumentException>(() => new BundleWriter().AddText("a", "1").AddText("a", "2"));
}
