using System.Diagnostics;

namespace Veltra.TestSupport;

/// <summary>
/// Keeps a manual clock from running more than a given number of times faster than real time: while game
/// time is ahead it hands out steps of no time. A game-time time-out then cannot overtake work on real
/// sockets and threads just because the machine is busy and the real work slow.
/// </summary>
public sealed class RealTimeCap
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly double _maxSpeedUp;
    private double _advanced;

    public RealTimeCap(double maxSpeedUp) => _maxSpeedUp = maxSpeedUp;

    /// <summary>The step to take now: <paramref name="frameSeconds"/>, or 0 while game time is ahead of the cap.</summary>
    public double Step(double frameSeconds)
    {
        var step = _advanced + frameSeconds <= _watch.Elapsed.TotalSeconds * _maxSpeedUp ? frameSeconds : 0;
        _advanced += step;
        return step;
    }
}
