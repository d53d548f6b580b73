using Veltra.Engine;
using Veltra.Engine.Time;

namespace Veltra.Tween;

/// <summary>
/// One running tween: it lasts <see cref="Duration"/> seconds of game time, or of unscaled time when
/// <see cref="IgnoreTimeScale"/>, and is advanced once per frame by the <see cref="TweenRunner"/>.
/// A subclass shows its progress in <see cref="OnProgress"/> (a fade sets the alpha, a move the
/// position) and does its last step in <see cref="OnComplete"/> (a delayed call calls back).
/// Everything runs on the main thread.
/// </summary>
public abstract class TweenHandle
{
    private long _startTicks;
    private long _durationTicks;
    private EngineObject? _owner;

    protected TweenHandle(float duration, bool ignoreTimeScale)
    {
        if (float.IsNaN(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero seconds or more.");
        Duration = duration;
        IgnoreTimeScale = ignoreTimeScale;
        _durationTicks = FrameClock.ToTicks(duration);
    }

    public float Duration { get; }

    public bool IgnoreTimeScale { get; }

    /// <summary>True from the start until it completes or is killed.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Seconds run so far (capped at <see cref="Duration"/>).</summary>
    public float Elapsed { get; private set; }

    /// <summary>Ends the tween without a further step; with <paramref name="complete"/> its last step runs now.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        IsActive = false;
        if (complete)
        {
            OnProgress(1f);
            OnComplete();
        }
    }

    /// <summary>Ends the tween silently once <paramref name="owner"/> is destroyed (a tween of an object's alpha ends with the object).</summary>
    public TweenHandle LinkTo(EngineObject owner)
    {
        _owner = owner;
        return this;
    }

    /// <summary>Progress from 0 to 1, once per frame while active and once with 1 at the end.</summary>
    protected virtual void OnProgress(float progress) { }

    protected virtual void OnComplete() { }

    internal void Start(FrameClock clock)
    {
        _startTicks = Now(clock);
        Elapsed = 0;
        IsActive = true;
    }

    /// <summary>Runs this frame's step; false once the tween has ended.</summary>
    internal bool Advance(FrameClock clock)
    {
        if (!IsActive)
            return false;
        if (_owner is not null && EngineObject.IsMissing(_owner))
        {
            IsActive = false;
            return false;
        }
        var elapsed = Now(clock) - _startTicks;
        if (elapsed < _durationTicks)
        {
            Elapsed = elapsed / (float)TimeSpan.TicksPerSecond;
            OnProgress(_durationTicks == 0 ? 1f : (float)(elapsed / (double)_durationTicks));
            return true;
        }
        Elapsed = Duration;
        IsActive = false;
        OnProgress(1f);
        OnComplete();
        return false;
    }

    private long Now(FrameClock clock) => IgnoreTimeScale ? clock.UnscaledTimeTicks : clock.TimeTicks;
}
