using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Veltra.Bench.Download;

/// <summary>Whole resource updates take a sizeable fraction of a second: one call per iteration, few iterations.</summary>
public class DownloadRunConfig : ManualConfig
{
    public DownloadRunConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(5).WithInvocationCount(1).WithUnrollFactor(1));
        WithOrderer(new BenchmarkDotNet.Order.DefaultOrderer(BenchmarkDotNet.Order.SummaryOrderPolicy.Declared));
    }
}
