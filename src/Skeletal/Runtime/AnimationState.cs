using Veltra.Engine.Logging;

namespace Veltra.Skeletal;

/// <summary>
/// Plays animations of one skeleton on numbered tracks; higher tracks are applied after lower ones
/// and so win where both key the same thing. Each track has a current entry and may have entries
/// queued behind it.
/// <para>
/// Notifications come in a fixed order. In one entry's life: <see cref="Start"/>, then
/// <see cref="Event"/> and <see cref="Complete"/> (events before the completion of the loop they belong
/// to), then <see cref="Interrupt"/> when another animation replaces it, and <see cref="End"/> last,
/// whether it was replaced, cleared or followed by a queued entry. A replaced entry's interrupt and
/// end come before the new entry's start.
/// </para>
/// <para>
/// Notifications are queued and delivered in that order once the operation that raised them is done,
/// so a handler may set, add or clear animations (its own notifications join the end of the queue)
/// and an exception in a handler is logged without disturbing the others.
/// </para>
/// </summary>
public sealed class AnimationState
{
    private const long MaxCycles = 1000;
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<Notice> _queue = new();
    private readonly List<Notice> _keys = new();
    private bool _draining;

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    /// <summary>Multiplies the time every track moves by; zero or less holds them all.</summary>
    public float TimeScale { get; set; } = 1f;

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Interrupt;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, SkeletalEvent>? Event;

    public int TrackCount => _tracks.Count;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on the track at once, replacing what it played; null (with an error line) for an unknown name.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Find(animationName, trackIndex);
        return animation is null ? null : SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, AnimationData animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop, 0f);
        var current = GetCurrent(trackIndex);
        if (current != null)
        {
            Queue(NoticeKind.Interrupt, current);
            Finish(current);
        }
        Place(trackIndex, entry);
        Queue(NoticeKind.Start, entry);
        Deliver();
        return entry;
    }

    /// <summary>
    /// Queues the named animation to follow the last one queued on the track, <paramref name="delay"/>
    /// seconds after that one's next end (of its current loop when it loops; at once for one that has
    /// already run its course); on an empty track it starts at once.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay = 0f)
    {
        var animation = Find(animationName, trackIndex);
        return animation is null ? null : AddAnimation(trackIndex, animation, loop, delay);
    }

    public TrackEntry AddAnimation(int trackIndex, AnimationData animation, bool loop, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var last = GetCurrent(trackIndex);
        if (last is null)
            return SetAnimation(trackIndex, animation, loop);
        while (last.Next != null)
            last = last.Next;
        var entry = new TrackEntry(trackIndex, animation, loop, MathF.Max(0f, delay));
        entry.TakesOverAt = last.NextEnd() + entry.Delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Ends the track's animation and drops what was queued behind it; the pose stays as it is.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null)
            return;
        _tracks[trackIndex] = null;
        Finish(current);
        Deliver();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null)
                continue;
            _tracks[i] = null;
            Finish(current);
        }
        Deliver();
    }

    /// <summary>Moves every track on by <paramref name="deltaTime"/> seconds (times the scales), firing what it passes.</summary>
    public void Update(float deltaTime)
    {
        var delta = MathF.Max(0f, deltaTime * TimeScale);
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { } entry)
                Advance(i, entry, delta * MathF.Max(0f, entry.TimeScale));
        }
        Deliver();
    }

    /// <summary>Poses <paramref name="skeleton"/> with the current animation time of every track, lowest track first.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            entry?.Animation.Apply(skeleton, entry.AnimationTime);
        }
    }

    private AnimationData? Find(string animationName, int trackIndex)
    {
        var animation = string.IsNullOrEmpty(animationName) ? null : Data.FindAnimation(animationName);
        if (animation is null)
            Log.Error($"AnimationState: skeleton '{Data.Name}' has no animation '{animationName}' (track {trackIndex})");
        return animation;
    }

    private void Place(int trackIndex, TrackEntry entry)
    {
        while (_tracks.Count <= trackIndex)
            _tracks.Add(null);
        _tracks[trackIndex] = entry;
    }

    private void Finish(TrackEntry entry)
    {
        entry.HasEnded = true;
        Queue(NoticeKind.End, entry);
    }

    private void Advance(int trackIndex, TrackEntry entry, float delta)
    {
        var from = entry.TrackTime;
        var to = from + delta;
        var next = entry.Next;
        var handOver = next?.TakesOverAt ?? float.PositiveInfinity;
        var reached = MathF.Min(to, handOver);
        entry.MoveTo(reached);
        QueueKeys(entry, from, reached);
        entry.Fresh = false;
        if (next is null || to < handOver)
            return;
        entry.Next = null;
        Finish(entry);
        _tracks[trackIndex] = next;
        Queue(NoticeKind.Start, next);
        Advance(trackIndex, next, to - handOver);
    }

    /// <summary>Queues the events and completions of an entry between two track times, in time order.</summary>
    private void QueueKeys(TrackEntry entry, float from, float to)
    {
        var animation = entry.Animation;
        var duration = animation.Duration;
        var events = animation.EventKeys;
        _keys.Clear();
        if (duration <= 0)
        {
            // Nothing to loop over: the keys at time zero fire once, on the first update.
            if (!entry.Fresh)
                return;
            foreach (var key in events)
                _keys.Add(new Notice(NoticeKind.Event, entry, new SkeletalEvent(key.Event, key.Time, key.Text), 0, 0));
            _keys.Add(new Notice(NoticeKind.Complete, entry, null, 0, 1));
        }
        else
        {
            var lastCycle = entry.Loop ? (long)MathF.Floor(to / duration) : 0;
            // An update across a great many loops reports the last ones only.
            var firstCycle = entry.Loop ? Math.Max(Math.Max(0, (long)MathF.Floor(from / duration) - 1), lastCycle - MaxCycles) : 0;
            for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
            {
                var cycleStart = cycle * duration;
                // Sort rank: a cycle's events (even ranks) come before its completion (the odd rank after them).
                // A fresh start counts its own time once, in the cycle it starts, not at the end of the one before.
                var fresh = entry.Fresh && cycle == (entry.Loop ? (long)MathF.Floor(from / duration) : 0);
                foreach (var key in events)
                {
                    if (Within(cycleStart + key.Time, from, to, fresh))
                        _keys.Add(new Notice(NoticeKind.Event, entry, new SkeletalEvent(key.Event, key.Time, key.Text), cycleStart + key.Time, cycle * 2));
                }
                if (Within(cycleStart + duration, from, to, fresh))
                    _keys.Add(new Notice(NoticeKind.Complete, entry, null, cycleStart + duration, cycle * 2 + 1));
            }
            if (_keys.Count > 1)
                _keys.Sort(static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Rank.CompareTo(b.Rank));
        }
        _queue.AddRange(_keys);
    }

    /// <summary>Whether an update from <paramref name="from"/> to <paramref name="to"/> passes <paramref name="time"/>; a fresh entry's start counts.</summary>
    private static bool Within(float time, float from, float to, bool fresh) => (time > from || (fresh && time == from)) && time <= to;

    private void Queue(NoticeKind kind, TrackEntry entry) => _queue.Add(new Notice(kind, entry, null, 0, 0));

    private void Deliver()
    {
        // A handler's own calls only queue: the outermost delivery hands their notices out after it returns.
        if (_draining)
            return;
        _draining = true;
        try
        {
            for (var i = 0; i < _queue.Count; i++)
            {
                var notice = _queue[i];
                try
                {
                    switch (notice.Kind)
                    {
                        case NoticeKind.Start: Start?.Invoke(notice.Entry); break;
                        case NoticeKind.Interrupt: Interrupt?.Invoke(notice.Entry); break;
                        case NoticeKind.End: End?.Invoke(notice.Entry); break;
                        case NoticeKind.Complete: Complete?.Invoke(notice.Entry); break;
                        case NoticeKind.Event when notice.Fired is { } fired: Event?.Invoke(notice.Entry, fired); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }

    private enum NoticeKind
    {
        Start,
        Interrupt,
        End,
        Complete,
        Event,
    }

    private readonly record struct Notice(NoticeKind Kind, TrackEntry Entry, SkeletalEvent? Fired, float Time, long Rank);
}
