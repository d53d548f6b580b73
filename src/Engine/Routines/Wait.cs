using Veltra.Engine.Time;

namespace Veltra.Engine;

/// <summary>
/// What a routine step may yield. <c>yield return null</c> waits one frame; the factories below wait
/// longer. A routine may also yield an <see cref="IWaitable"/>, a <see cref="Task"/>, another
/// <see cref="Routine"/> or a nested <see cref="System.Collections.IEnumerator"/>.
/// </summary>
public abstract class Wait
{
    internal abstract bool IsOver(GameLoop loop);

    internal virtual void Begin(GameLoop loop) { }

    public static Wait Frames(int count) => new FramesWait(count);

    /// <summary>Waits game seconds: a time scale stretches or pauses it.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Waits real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    private sealed class FramesWait(int count) : Wait
    {
        private int _until;

        internal override void Begin(GameLoop loop) => _until = loop.Clock.FrameCount + Math.Max(1, count);

        internal override bool IsOver(GameLoop loop) => loop.Clock.FrameCount >= _until;
    }

    private sealed class SecondsWait(float seconds, bool real) : Wait
    {
        private long _until;

        private long Now(GameLoop loop) => real ? loop.Clock.RealTimeSinceStartupTicks : loop.Clock.TimeTicks;

        internal override void Begin(GameLoop loop) => _until = Now(loop) + FrameClock.ToTicks(seconds);

        internal override bool IsOver(GameLoop loop) => Now(loop) >= _until;
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        internal override bool IsOver(GameLoop loop) => condition() == expected;
    }
}
