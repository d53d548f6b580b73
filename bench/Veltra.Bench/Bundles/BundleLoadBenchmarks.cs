using BenchmarkDotNet.Attributes;
using Veltra.Bench.Download;

namespace Veltra.Bench.Bundles;

/// <summary>
/// A cold load of 100 bundles with dependencies (10 MB; the manifest bundle, each bundle and its ".manifest"
/// file downloaded, hashes recorded, every bundle opened and its asset cached) against curl fetching the same
/// 202 files from the same server in a row; and a warm load (nothing changed: the manifest bundle fetched
/// again, the 100 bundles opened from disk and cached) against reading those 100 bundle files whole.
/// </summary>
[Config(typeof(BundleRunConfig))]
public class BundleLoadBenchmarks
{
    private BundleSetSite _site;
    private string _curlConfig;

    [GlobalSetup]
    public void Setup()
    {
        _site = new BundleSetSite();
        _curlConfig = Path.Combine(Path.GetTempPath(), "bench-bundles-curl-" + Guid.NewGuid().ToString("N") + ".conf");
        var lines = new List<string> { "silent", "fail", "create-dirs" };
        foreach (var relative in _site.ServedFiles)
        {
            lines.Add($"url = \"{_site.UrlOf(relative)}?v=1\"");
            lines.Add($"output = \"{Path.Combine(_site.Local, relative)}\"");
        }
        File.WriteAllLines(_curlConfig, lines);
    }

    [IterationSetup(Targets = [nameof(Curl), nameof(ColdLoad)])]
    public void ClearLocal()
    {
        _site.ClearLocal();
        Directory.CreateDirectory(_site.Local);
    }

    [IterationSetup(Targets = [nameof(ReadFiles), nameof(WarmLoad)])]
    public void FillLocal()
    {
        if (!File.Exists(Path.Combine(_site.Local, "AssetFileHash")))
        {
            _site.ClearLocal();
            _site.RunLoad();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(_curlConfig);
        _site.Dispose();
    }

    [Benchmark(Baseline = true, Description = "curl, 202 files in a row"), BenchmarkCategory("Cold")]
    public void Curl() => ReferenceProgram.Run("curl", "-K " + _curlConfig, _site.Local);

    [Benchmark(Description = "Cold load, 100 bundles"), BenchmarkCategory("Cold")]
    public int ColdLoad() => Checked(_site.RunLoad());

    [Benchmark(Baseline = true, Description = "Read 100 bundle files"), BenchmarkCategory("Warm")]
    public long ReadFiles()
    {
        long total = 0;
        foreach (var name in _site.Names)
            total += File.ReadAllBytes(Path.Combine(_site.Local, name)).Length;
        return total;
    }

    [Benchmark(Description = "Warm load, nothing changed"), BenchmarkCategory("Warm")]
    public int WarmLoad() => Checked(_site.RunLoad());

    private static int Checked(int loaded) =>
        loaded == BundleSetSite.BundleCount ? loaded : throw new InvalidOperationException($"loaded {loaded} bundles");
}
