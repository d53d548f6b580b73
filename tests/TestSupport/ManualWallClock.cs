namespace Veltra.TestSupport;

/// <summary>A wall clock that stands where the test puts it, for expiry checks.</summary>
public sealed class ManualWallClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
