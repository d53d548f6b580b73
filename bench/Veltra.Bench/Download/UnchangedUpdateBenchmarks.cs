using BenchmarkDotNet.Attributes;

namespace Veltra.Bench.Download;

/// <summary>
/// A resource update where nothing changed (file list fetched, 200 local files of 50 MB checked by MD5,
/// nothing fetched) against md5sum over the same 200 files.
/// </summary>
[Config(typeof(DownloadRunConfig))]
public class UnchangedUpdateBenchmarks
{
    private ResourceSetSite _site;
    private string _arguments;

    [GlobalSetup]
    public void Setup()
    {
        _site = new ResourceSetSite();
        _site.RunUpdate();
        _arguments = string.Join(" ", _site.RelativePaths);
    }

    [GlobalCleanup]
    public void Cleanup() => _site.Dispose();

    [Benchmark(Baseline = true, Description = "md5sum, 200 files")]
    public void Md5sum() => ReferenceProgram.Run("md5sum", _arguments, _site.Local);

    [Benchmark(Description = "ResourceUpdate, nothing changed")]
    public int UnchangedUpdate()
    {
        var files = _site.RunUpdate();
        if (files != 0)
            throw new InvalidOperationException($"fetched {files} files");
        return files;
    }
}
