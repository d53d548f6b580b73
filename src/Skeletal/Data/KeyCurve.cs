namespace Veltra.Skeletal;

/// <summary>
/// Keys of one channel: strictly increasing times, <see cref="Width"/> numbers per key, and whether the
/// value holds (steps) from a key until the next instead of running linearly to it.
/// Before the first key the first value holds, after the last key the last.
/// </summary>
internal sealed class KeyCurve
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly bool[] _stepped;

    public KeyCurve(float[] times, float[] values, bool[] stepped)
    {
        _times = times;
        _values = values;
        _stepped = stepped;
        Width = values.Length / times.Length;
    }

    public int Width { get; }

    public int KeyCount => _times.Length;

    public float LastTime => _times[^1];

    /// <summary>Writes the value at <paramref name="time"/> into <paramref name="into"/> (<see cref="Width"/> numbers).</summary>
    public void Evaluate(float time, Span<float> into)
    {
        var key = FindKey(time);
        if (key < 0)
        {
            _values.AsSpan(0, Width).CopyTo(into);
            return;
        }
        if (key == _times.Length - 1 || _stepped[key])
        {
            _values.AsSpan(key * Width, Width).CopyTo(into);
            return;
        }
        var t = (time - _times[key]) / (_times[key + 1] - _times[key]);
        for (var i = 0; i < Width; i++)
        {
            var a = _values[key * Width + i];
            var b = _values[(key + 1) * Width + i];
            into[i] = a + (b - a) * t;
        }
    }

    /// <summary>The last key at or before <paramref name="time"/>, or -1 before the first key.</summary>
    public int FindKey(float time)
    {
        if (time < _times[0])
            return -1;
        // Binary search over the key times: the last index whose time is at or before time.
        int low = 0, high = _times.Length - 1;
        while (low < high)
        {
            var middle = (low + high + 1) >> 1;
            if (_times[middle] <= time)
                low = middle;
            else
                high = middle - 1;
        }
        return low;
    }
}
