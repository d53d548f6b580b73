namespace Veltra.Engine.Time;

/// <summary>
/// Frame timing. Real time comes from an <see cref="IClockSource"/>; game time is real time
/// capped per frame by <see cref="MaximumDeltaTime"/> and multiplied by <see cref="TimeScale"/>.
/// </summary>
public sealed class FrameClock
{
    private readonly IClockSource _source;
    private readonly double _origin;
    private long _lastRealTicks;
    private long _ticks;
    private long _unscaledTicks;

    public FrameClock(IClockSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _origin = source.Now;
    }

    public IClockSource Source => _source;

    /// <summary>Game seconds of the last frame (scaled and capped).</summary>
    public float DeltaTime => (float)DeltaTimeExact;

    public double DeltaTimeExact { get; private set; }

    /// <summary>Real seconds of the last frame, capped but not scaled.</summary>
    public float UnscaledDeltaTime => (float)UnscaledDeltaTimeExact;

    public double UnscaledDeltaTimeExact { get; private set; }

    /// <summary>Game seconds since start, the sum of every frame's <see cref="DeltaTime"/>.</summary>
    public float Time => (float)TimeExact;

    public double TimeExact => _ticks / (double)TimeSpan.TicksPerSecond;

    /// <summary>Game time since start in whole 100 ns ticks; schedulers compare due times in ticks so that they never drift.</summary>
    public long TimeTicks => _ticks;

    /// <summary>Unscaled game seconds since start: the sum of every frame's <see cref="UnscaledDeltaTime"/>.</summary>
    public double UnscaledTimeExact => _unscaledTicks / (double)TimeSpan.TicksPerSecond;

    public long UnscaledTimeTicks => _unscaledTicks;

    /// <summary>Real seconds since the clock was created, read live from the source.</summary>
    public float RealTimeSinceStartup => (float)RealTimeSinceStartupExact;

    public double RealTimeSinceStartupExact => _source.Now - _origin;

    public long RealTimeSinceStartupTicks => ToTicks(RealTimeSinceStartupExact);

    /// <summary>
    /// Seconds as whole ticks, rounded: a delay of 0.3f (a little above 0.3) is due on the frame
    /// at which 0.3 s have passed, not one frame later.
    /// </summary>
    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    public float TimeScale { get; set; } = 1f;

    /// <summary>The longest real time one frame may account for, in seconds.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the loop aims at; -1 means as fast as the platform allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame; 0 turns vertical sync off.</summary>
    public int SyncCount { get; set; } = 1;

    /// <summary>Starts a new frame: reads the source and updates deltas, totals and the frame count.</summary>
    internal void BeginFrame()
    {
        // Totals are kept in whole ticks so that they add up without drift.
        var realTicks = RealTimeSinceStartupTicks;
        var elapsed = Math.Max(0, realTicks - _lastRealTicks);
        _lastRealTicks = realTicks;
        var capped = Math.Min(elapsed, (long)(MaximumDeltaTime * TimeSpan.TicksPerSecond));
        var scaled = TimeScale == 1f ? capped : (long)Math.Round(capped * (double)Math.Max(0f, TimeScale));
        UnscaledDeltaTimeExact = capped / (double)TimeSpan.TicksPerSecond;
        DeltaTimeExact = scaled / (double)TimeSpan.TicksPerSecond;
        _unscaledTicks += capped;
        _ticks += scaled;
        FrameCount++;
    }
}
