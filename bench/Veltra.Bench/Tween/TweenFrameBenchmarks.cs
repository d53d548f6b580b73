using BenchmarkDotNet.Attributes;
using Veltra.Engine.Logging;

namespace Veltra.Bench.Tween;

/// <summary>
/// One frame of 500 running tweens through <c>GameLoop.Step</c> (the tween runner's pass), against an empty
/// loop's step and a hand-written loop computing the same 500 progress values.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class TweenFrameBenchmarks
{
    private RunningTweens _tweens;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardOutput = false;
        _tweens = new RunningTweens();
        _tweens.Frame();
        _tweens.HandFrame();
        if (_tweens.Progress[^1] <= 0f || Math.Abs(_tweens.Progress[^1] - _tweens.HandProgress[^1]) > 1e-6f)
            throw new InvalidOperationException($"tween progress {_tweens.Progress[^1]} against {_tweens.HandProgress[^1]}");
    }

    [Benchmark(Baseline = true, Description = "Empty loop + progress by hand")]
    public void Hand() => _tweens.HandFrame();

    [Benchmark(Description = "500 tweens: Step")]
    public void Tweens() => _tweens.Frame();
}
