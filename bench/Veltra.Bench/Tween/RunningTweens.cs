using Veltra.Engine;
using Veltra.Engine.Time;
using Veltra.Tween;

namespace Veltra.Bench.Tween;

/// <summary>
/// <see cref="Count"/> long tweens running on a manual loop, each writing its progress into its own slot
/// (as a fade writes an alpha), and beside them an empty loop with the same progress computed by hand
/// for as many start times and durations.
/// </summary>
internal sealed class RunningTweens
{
    public const int Count = 500;
    private const float Seconds = 1e6f;

    private readonly GameLoop _loop;
    private readonly GameLoop _emptyLoop;
    private readonly long[] _startTicks = new long[Count];
    private readonly long _durationTicks = FrameClock.ToTicks(Seconds);

    public RunningTweens()
    {
        _emptyLoop = GameLoop.CreateManual(out _);
        _loop = GameLoop.CreateManual(out _);
        var runner = TweenRunner.For(_loop);
        for (var i = 0; i < Count; i++)
            runner.Play(new SlotTween(Progress, i));
        if (runner.ActiveCount != Count)
            throw new InvalidOperationException($"{runner.ActiveCount} tweens run");
    }

    /// <summary>The progress each tween wrote last.</summary>
    public float[] Progress { get; } = new float[Count];

    public float[] HandProgress { get; } = new float[Count];

    public void Frame() => _loop.Step(1.0 / 60);

    public void HandFrame()
    {
        _emptyLoop.Step(1.0 / 60);
        var now = _emptyLoop.Clock.TimeTicks;
        for (var i = 0; i < HandProgress.Length; i++)
            HandProgress[i] = (float)((now - _startTicks[i]) / (double)_durationTicks);
    }

    private sealed class SlotTween(float[] slots, int slot) : TweenHandle(Seconds, false)
    {
        protected override void OnProgress(float progress) => slots[slot] = progress;
    }
}
