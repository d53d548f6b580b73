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
    /// </summary>
    public static void TickUntil(this GameLoop loop, Func<bool> condition, TimeSpan limit, double frameSeconds = 1.0 / 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
                throw new TimeoutException($"Condition not met within {limit.TotalSeconds:0.#} s ({loop.Clock.FrameCount} frames).");
            if (loop.Clock.Source is ManualClock)
                loop.Step(frameSeconds);
            else
                loop.Tick();
            Thread.Yield();
        }
    }
}
