namespace Veltra.Engine.Animation;

/// <summary>
/// Keyed curves on components' numeric members and events at times, over <see cref="Length"/> seconds.
/// A clip is a shared asset: every player of it sees the same curves and events. Events added at run
/// time belong to whoever added them (<see cref="AddEvent"/>'s owner) and leave with
/// <see cref="RemoveEvents"/>; the clip's own events (no owner) stay. An event equal to one the clip
/// already has is kept once, for as long as any of its owners (or the clip itself) holds it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves;
    private readonly List<EventEntry> _events = new();
    private AnimationEvent[]? _sorted;

    public AnimationClip(string name, float length, IEnumerable<ClipCurve>? curves = null, IEnumerable<AnimationEvent>? events = null, WrapMode wrapMode = WrapMode.Default)
    {
        Name = name ?? "";
        _curves = curves?.ToList() ?? new List<ClipCurve>();
        var longest = _curves.Select(c => c.LastTime).DefaultIfEmpty(0f).Max();
        if (!float.IsFinite(length) || length < longest)
            throw new FormatException($"Clip '{Name}': its length {length} ends before its last key at {longest}.");
        Length = length;
        WrapMode = wrapMode;
        foreach (var e in events ?? Array.Empty<AnimationEvent>())
            AddEvent(e);
    }

    public string Name { get; set; }

    public float Length { get; }

    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events in time order (equal times in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _sorted ??= _events.Select(e => e.Event).OrderBy(e => e.Time).ToArray();

    /// <summary>Adds <paramref name="animationEvent"/> for <paramref name="owner"/> (null: the clip's own, never removed); false when that owner already holds it.</summary>
    public bool AddEvent(AnimationEvent animationEvent, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (string.IsNullOrEmpty(animationEvent.FunctionName))
            throw new ArgumentException("An animation event needs a function name.", nameof(animationEvent));
        if (!float.IsFinite(animationEvent.Time) || animationEvent.Time < 0 || animationEvent.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), $"Event '{animationEvent.FunctionName}' at {animationEvent.Time} lies outside clip '{Name}' (0 to {Length}).");
        var entry = _events.Find(e => e.Event == animationEvent);
        if (entry is null)
        {
            entry = new EventEntry(animationEvent);
            _events.Add(entry);
            _sorted = null;
        }
        return entry.Hold(owner);
    }

    /// <summary>Drops what <paramref name="owner"/> added; events the clip or other owners still hold stay.</summary>
    public void RemoveEvents(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        foreach (var entry in _events)
            entry.Release(owner);
        if (_events.RemoveAll(e => !e.IsHeld) > 0)
            _sorted = null;
    }

    public override string ToString() => Name;

    private sealed class EventEntry(AnimationEvent animationEvent)
    {
        private readonly List<object> _owners = new();
        private bool _own;

        public AnimationEvent Event { get; } = animationEvent;

        public bool IsHeld => _own || _owners.Count > 0;

        public bool Hold(object? owner)
        {
            if (owner is null)
                return !_own && (_own = true);
            if (_owners.Contains(owner))
                return false;
            _owners.Add(owner);
            return true;
        }

        public void Release(object owner) => _owners.Remove(owner);
    }
}
