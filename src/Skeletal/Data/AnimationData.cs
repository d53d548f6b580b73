namespace Veltra.Skeletal;

/// <summary>
/// A named animation of a skeleton: keyed channels of bones and slots and events at times, over
/// <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimationData
{
    private readonly Timeline[] _timelines;
    private readonly AnimationEventKey[] _events;

    internal AnimationData(string name, float duration, Timeline[] timelines, AnimationEventKey[] events)
    {
        Name = name;
        Duration = duration;
        _timelines = timelines;
        _events = events;
    }

    public string Name { get; }

    public float Duration { get; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEventKey> Events => _events;

    internal AnimationEventKey[] EventKeys => _events;

    /// <summary>Poses <paramref name="skeleton"/> as this animation has it at <paramref name="time"/> (0 to <see cref="Duration"/>).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var timeline in _timelines)
            timeline.Apply(skeleton, time);
    }

    public override string ToString() => Name;
}
