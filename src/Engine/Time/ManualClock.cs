namespace Veltra.Engine.Time;

/// <summary>A clock that only moves when told to; tests use it to simulate minutes in microseconds.</summary>
public sealed class ManualClock : IClockSource
{
    // Whole ticks of 100 ns, so that many small steps add up exactly (6000 steps of 0.01 s are 60 s).
    private long _ticks;

    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
