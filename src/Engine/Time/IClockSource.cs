namespace Veltra.Engine.Time;

/// <summary>Where the frame clock reads real time from: a stopwatch in a running game, a manual clock in tests.</summary>
public interface IClockSource
{
    /// <summary>Real seconds since the source started.</summary>
    double Now { get; }
}
