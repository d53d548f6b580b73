namespace Veltra.Skeletal;

/// <summary>
/// One animation on one track of an <see cref="AnimationState"/>, from the moment it is set (or
/// queued) until it ends. <see cref="TrackTime"/> counts seconds since it started and keeps running
/// past the end; <see cref="AnimationTime"/> is where in the animation that puts it.
/// </summary>
public sealed class TrackEntry
{
    private float _trackTime;

    internal TrackEntry(int trackIndex, AnimationData animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }

    public AnimationData Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Multiplies the state's time scale for this entry; zero or less holds it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>For a queued entry: seconds after the previous entry's end at which it takes over.</summary>
    public float Delay { get; }

    /// <summary>Setting it jumps there without firing the keys between; the next update counts that time itself.</summary>
    public float TrackTime
    {
        get => _trackTime;
        set
        {
            _trackTime = value;
            Fresh = true;
        }
    }

    public float AnimationTime
    {
        get
        {
            var duration = Animation.Duration;
            if (duration <= 0)
                return 0;
            return Loop ? TrackTime % duration : MathF.Min(TrackTime, duration);
        }
    }

    /// <summary>For a queued entry: the track time of the entry before it at which it takes over.</summary>
    internal float TakesOverAt { get; set; }

    /// <summary>The entry queued to follow this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>True once the entry has ended (replaced, cleared or followed); it is then off its track.</summary>
    public bool HasEnded { get; internal set; }

    /// <summary>Until the first update, the start time itself counts for events.</summary>
    internal bool Fresh { get; set; } = true;

    /// <summary>The track time of the first end at or after now: of the loop that is playing, or of the animation (now, once it has run its course).</summary>
    internal float NextEnd()
    {
        var duration = MathF.Max(0f, Animation.Duration);
        if (!Loop)
            return MathF.Max(duration, TrackTime);
        return duration <= 0 ? TrackTime : duration * MathF.Max(1f, MathF.Ceiling(TrackTime / duration));
    }

    /// <summary>Moves the time on during an update (the start no longer counts).</summary>
    internal void MoveTo(float trackTime)
    {
        _trackTime = trackTime;
    }

    public override string ToString() => $"{TrackIndex}:{Animation.Name}";
}
