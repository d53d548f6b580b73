using BenchmarkDotNet.Attributes;
using Veltra.Bench.Download;
using Veltra.Engine;
using Veltra.Host.HostClasses;
using Veltra.Demo;
using VeltraBase.AssetLoad;

namespace Veltra.Bench.Boot;

/// <summary>
/// A warm boot (the local script set current, so only "files.dat" and its signature are fetched) from
/// creating the loop to the module's entry point having returned, against the same boot's irreducible
/// work done directly (<see cref="DirectBoot"/>), both against the Host's loopback resource server.
/// </summary>
[Config(typeof(DownloadRunConfig))]
[MemoryDiagnoser]
public class WarmBootBenchmarks
{
    private WarmBootSite _site;
    private DirectBoot _direct;
    private DesktopHostClasses _hostClasses;

    [GlobalSetup]
    public void Setup()
    {
        _site = new WarmBootSite();
        _site.Prepare().GetAwaiter().GetResult();
        _direct = new DirectBoot(File.ReadAllBytes(DemoScriptSet.ModulePath));
        CheckWarmBootFetchesOnlyTheList();
    }

    [GlobalCleanup]
    public void Cleanup() => _site.DisposeAsync().AsTask().GetAwaiter().GetResult();

    // The module builds its first screen in the current loop's scene; each direct boot gets a fresh one.
    [IterationSetup(Target = nameof(Direct))]
    public void FreshLoop()
    {
        GameLoop.CreateManual(out _);
        _hostClasses = WarmBootSite.RegisterHostClasses();
    }

    [IterationCleanup(Target = nameof(Direct))]
    public void UnloadModules()
    {
        _direct.UnloadAll();
        _hostClasses.Unregister();
    }

    [IterationCleanup(Target = nameof(WarmBoot))]
    public void EndBoot() => _site.EndBoot();

    [Benchmark(Baseline = true, Description = "Direct: 2 fetches, 3 MD5s, load + call")]
    public void Direct() => _direct.Run(_site.RemoteFolder, _site.LocalFolder);

    [Benchmark(Description = "Warm boot, loop to GameEntry.Start")]
    public void WarmBoot() => _site.Boot();

    private void CheckWarmBootFetchesOnlyTheList()
    {
        var before = _site.Requests.Count;
        _site.Boot();
        _site.EndBoot();
        var requests = _site.WaitForRequests(before);
        var fetched = requests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal)).Select(r => r.Split(' ')[1].Split('?')[0]).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        var expected = new[] { ScriptSetLayout.FileListName, ScriptSetLayout.SignatureFileName };
        if (!fetched.SequenceEqual(expected))
            throw new InvalidOperationException("a warm boot asked for " + string.Join(", ", requests));
    }
}
