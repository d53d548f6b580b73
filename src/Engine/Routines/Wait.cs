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

    /// <summary>
    /// Waits for <paramref name="task"/> to end, and resumes as soon as it has: through the loop's main-thread
    /// queue, so between frames when a paced runner runs posted work, else at the start of the next tick.
    /// </summary>
    public static Wait ForTask(Task task) => new TaskWait(task, nextFrameToo: false);

    /// <summary>As <see cref="ForTask"/>, but resumes at the next frame too when the task is still running (to report progress each frame).</summary>
    public static Wait ForTaskOrFrame(Task task) => new TaskWait(task, nextFrameToo: true);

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

    /// <summary>A wait the routine also ends itself once <see cref="Task"/> has ended, without waiting for a frame.</summary>
    internal sealed class TaskWait(Task task, bool nextFrameToo) : Wait
    {
        private int _nextFrame;

        public Task Task { get; } = task;

        internal override void Begin(GameLoop loop) => _nextFrame = loop.Clock.FrameCount + 1;

        internal override bool IsOver(GameLoop loop) => Task.IsCompleted || (nextFrameToo && loop.Clock.FrameCount >= _nextFrame);
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        internal override bool IsOver(GameLoop loop) => condition() == expected;
    }
}
