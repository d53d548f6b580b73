using BenchmarkDotNet.Configs;
using Veltra.Bench.Download;

namespace Veltra.Bench.Bundles;

/// <summary>Whole loads, as the download runs, with each category's pair getting its own ratio.</summary>
public class BundleRunConfig : DownloadRunConfig
{
    public BundleRunConfig() => AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory);
}
