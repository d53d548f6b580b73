/*
 * Counts real seconds on a stopwatch started when the instance is constructed.
 */
using System.Diagnostics;

namespace Veltra.Engine.Time;

public sealed class StopwatchClock : IClockSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
