namespace Veltra.Engine.Animation;

/// <summary>
/// Where playback of one clip stands: a time in seconds that runs on past the clip's ends, the wrap
/// mode that maps it into the clip, and the events crossed on each move. An event fires when
/// playback crosses or reaches its time, in either direction, in the order they are passed; on the
/// first move after the time was set, the starting time itself counts too.
/// </summary>
internal sealed class ClipPlayhead
{
    private const long MaxSegments = 1000;
    private readonly List<(double At, AnimationEvent Event)> _crossed = new();
    private bool _fresh = true;

    public ClipPlayhead(AnimationClip clip, WrapMode wrapMode)
    {
        Clip = clip;
        WrapMode = wrapMode;
    }

    public AnimationClip Clip { get; }

    /// <summary>The mode asked for; <see cref="WrapMode.Default"/> takes the clip's, and the clip's default is <see cref="WrapMode.Once"/>.</summary>
    public WrapMode WrapMode { get; set; }

    public WrapMode Effective => WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;

    public bool Repeats => Effective is WrapMode.Loop or WrapMode.PingPong;

    public double Time { get; private set; }

    public void SetTime(double seconds)
    {
        Time = seconds;
        _fresh = true;
    }

    /// <summary>The time within the clip (0 to its length) that <see cref="Time"/> stands for.</summary>
    public float LocalTime
    {
        get
        {
            var length = Clip.Length;
            if (length <= 0)
                return 0;
            switch (Effective)
            {
                case WrapMode.Loop:
                    return (float)PositiveModulo(Time, length);
                case WrapMode.PingPong:
                    var p = PositiveModulo(Time, 2.0 * length);
                    return (float)(p <= length ? p : 2.0 * length - p);
                default:
                    return (float)Math.Clamp(Time, 0, length);
            }
        }
    }

    /// <summary>
    /// Moves by <paramref name="delta"/> seconds (negative: backwards) and hands each event crossed to
    /// <paramref name="fire"/> in order. True when a clip that does not repeat has reached the end it was moving to.
    /// </summary>
    public bool Move(double delta, Action<AnimationEvent> fire)
    {
        var from = Time;
        var to = from + delta;
        var length = Clip.Length;
        if (!Repeats)
            to = Math.Clamp(to, 0, Math.Max(0, length));
        Time = to;
        var fresh = _fresh;
        _fresh = false;
        CollectCrossed(from, to, fresh);
        foreach (var (_, e) in _crossed)
            fire(e);
        if (Repeats)
            return false;
        return delta > 0 ? to >= length : delta < 0 && to <= 0;
    }

    private void CollectCrossed(double from, double to, bool fresh)
    {
        _crossed.Clear();
        var events = Clip.Events;
        if (events.Count == 0 || (from == to && !fresh))
            return;
        var forward = to >= from;
        var low = Math.Min(from, to);
        var high = Math.Max(from, to);
        var length = (double)Clip.Length;
        // A fresh start counts the starting time once: in the segment playback moves into, not the one it leaves.
        var startSegment = length <= 0 ? 0 : forward ? (long)Math.Floor(from / length) : (long)Math.Ceiling(from / length) - 1;
        bool Within(double at, long segment) =>
            at == from ? fresh && (!Repeats || segment == startSegment)
            : forward ? at > from && at <= to
            : at < from && at >= to;
        if (!Repeats || length <= 0)
        {
            // Indexed loops: this runs every frame, and an enumerator through the list's interface would allocate.
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (Within(e.Time, 0))
                    _crossed.Add((e.Time, e));
            }
        }
        else
        {
            var pingPong = Effective == WrapMode.PingPong;
            var last = (long)Math.Floor(high / length);
            // A move across a great many loops (a huge speed on a tiny clip) fires the events of the last ones only.
            var first = Math.Max((long)Math.Floor(low / length) - 1, last - MaxSegments);
            for (var segment = first; segment <= last; segment++)
            {
                var start = segment * length;
                // Odd ping-pong segments run through the clip backwards.
                var reversed = pingPong && (segment & 1) != 0;
                for (var i = 0; i < events.Count; i++)
                {
                    var e = events[i];
                    var at = start + (reversed ? length - e.Time : e.Time);
                    // At a ping-pong turn the end of one segment and the start of the next are one crossing.
                    if (Within(at, segment) && !_crossed.Contains((at, e)))
                        _crossed.Add((at, e));
                }
            }
        }
        SortStably(forward);
    }

    /// <summary>Insertion sort by time: equal times keep clip order forwards and reverse clip order backwards.</summary>
    private void SortStably(bool forward)
    {
        if (!forward)
            _crossed.Reverse();
        for (var i = 1; i < _crossed.Count; i++)
        {
            var item = _crossed[i];
            var j = i - 1;
            while (j >= 0 && (forward ? _crossed[j].At > item.At : _crossed[j].At < item.At))
            {
                _crossed[j + 1] = _crossed[j];
                j--;
            }
            _crossed[j + 1] = item;
        }
    }

    private static double PositiveModulo(double value, double divisor)
    {
        var r = value % divisor;
        return r < 0 ? r + divisor : r;
    }
}
