using BenchmarkDotNet.Attributes;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;

namespace Veltra.Bench.Skeletal;

/// <summary>
/// A frame of 50 UI skeletons of 30 bones on two tracks: the animation states' update, posing, world
/// transforms and the quads of the draw snapshot, through <c>GameLoop.Tick</c> and <c>BuildSnapshot</c>
/// (headless), against a bare loop of the same matrix products and corner transforms.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class SkeletonFrameBenchmarks
{
    private SkeletonCrowd _crowd;
    private BareSkeletonMath _reference;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardOutput = false;
        _crowd = new SkeletonCrowd();
        _reference = new BareSkeletonMath();
        var quads = _crowd.Frame().Commands.OfType<QuadsDraw>().ToArray();
        if (quads.Length != SkeletonCrowd.Count || quads.Any(q => q.QuadCount != SkeletonCrowd.BoneCount))
            throw new InvalidOperationException($"the snapshot holds {quads.Length} skeletons of {quads.FirstOrDefault()?.QuadCount} quads");
    }

    [Benchmark(Baseline = true, Description = "Bare matrix products")]
    public object Bare() => _reference.Compute();

    [Benchmark(Description = "Skeletons: Tick + BuildSnapshot")]
    public DrawSnapshot Frame() => _crowd.Frame();
}
