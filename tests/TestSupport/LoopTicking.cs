using System.Diagnostics;
using Veltra.Engine;
using Veltra.Engine.Time;

namespace Veltra.TestSupport;

/// <summary>Drives a loop until something holds, bounded by real time (for work on real sockets and threads).</summary>
public static class LoopTicking
{
    /// <summary>
    /// Ticks (a manual clock advances <paramref name="frameSeconds"/> per tick) until <paramref name="condition"/>
    /// holds; throws <see cref="TimeoutException"/> when <paramref name="limit"/> of real time passes first.
    /// With <paramref name="maxSpeedUp"/>, a manual clock never runs more than that many times faster than
    /// real time (it ticks frames of no time while ahead), so a game-time time-out cannot overtake work on
    /// real sockets and threads just because the machine is busy.
    /// </summary>
    public static void TickUntil(this GameLoop loop, Func<bool> condition, TimeSpan limit, double frameSeconds = 1.0 / 60, double maxSpeedUp = double.PositiveInfinity)
    {
        var watch = Stopwatch.StartNew();
        var cap = new RealTimeCap(maxSpeedUp);
        while (!condition())
        {
            if (watch.Elapsed > limit)
                throw new TimeoutException($"Condition not met within {limit.TotalSeconds:0.#} s ({loop.Clock.FrameCount} frames).");
            if (loop.Clock.Source is ManualClock)
                loop.Step(cap.Step(frameSeconds));
            else
                loop.Tick();
            Thread.Yield();
        }
    }
}
