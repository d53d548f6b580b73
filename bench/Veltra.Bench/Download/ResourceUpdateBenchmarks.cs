using BenchmarkDotNet.Attributes;

namespace Veltra.Bench.Download;

/// <summary>
/// A resource update of 200 files (50 MB) from a loopback server into an empty folder, through the
/// download manager (file list, MD5 compare, one web request per file, streamed to ".bak" and renamed),
/// against curl fetching the file list and the same 200 files from the same server one after another
/// (one process, one kept-alive connection). The update runs once with the loop ticking as fast as it can
/// and once paced at 60 frames per second as the desktop runner paces it.
/// </summary>
[Config(typeof(DownloadRunConfig))]
public class ResourceUpdateBenchmarks
{
    private ResourceSetSite _site;
    private string _curlConfig;

    [GlobalSetup]
    public void Setup()
    {
        _site = new ResourceSetSite();
        _curlConfig = Path.Combine(Path.GetTempPath(), "bench-curl-" + Guid.NewGuid().ToString("N") + ".conf");
        var lines = new List<string> { "silent", "fail", "create-dirs", $"url = \"{_site.ListUrl}\"", $"output = \"{Path.Combine(_site.Local, "files.dat")}\"" };
        foreach (var relative in _site.RelativePaths)
        {
            lines.Add($"url = \"{_site.UrlOf(relative)}\"");
            lines.Add($"output = \"{Path.Combine(_site.Local, relative)}\"");
        }
        File.WriteAllLines(_curlConfig, lines);
    }

    [IterationSetup]
    public void ClearLocal() => _site.ClearLocal();

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(_curlConfig);
        _site.Dispose();
    }

    [Benchmark(Baseline = true, Description = "curl, 201 files in a row")]
    public void Curl() => ReferenceProgram.Run("curl", "-K " + _curlConfig, _site.Local);

    [Benchmark(Description = "ResourceUpdate, 200 changed files")]
    public int ResourceUpdate() => Checked(_site.RunUpdate());

    [Benchmark(Description = "ResourceUpdate, 200 changed files, loop paced at 60 fps")]
    public int ResourceUpdatePaced() => Checked(_site.RunUpdate(framesPerSecond: 60));

    private static int Checked(int files) =>
        files == ResourceSetSite.FileCount ? files : throw new InvalidOperationException($"fetched {files} files");
}
