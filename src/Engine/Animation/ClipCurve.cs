namespace Veltra.Engine.Animation;

/// <summary>
/// Keys of one numeric member of a component: on the object at <see cref="Path"/> below the playing
/// object ("" for itself), the component of type <see cref="Component"/> ("SceneObject" for the object's
/// own placement), the member <see cref="Member"/> ("Alpha", or a part of a vector or colour member such
/// as "LocalPosition.x" or "Color.a"). Linear between keys, unless a key is stepped.
/// </summary>
public sealed class ClipCurve
{
    private readonly ClipKey[] _keys;

    public ClipCurve(string? path, string component, string member, IEnumerable<ClipKey> keys)
    {
        Path = path ?? "";
        Component = component ?? throw new ArgumentNullException(nameof(component));
        Member = member ?? throw new ArgumentNullException(nameof(member));
        _keys = keys?.ToArray() ?? throw new ArgumentNullException(nameof(keys));
        if (_keys.Length == 0)
            throw new FormatException($"Curve {Component}.{Member} has no keys.");
        for (var i = 0; i < _keys.Length; i++)
        {
            if (!float.IsFinite(_keys[i].Time) || _keys[i].Time < 0 || !float.IsFinite(_keys[i].Value))
                throw new FormatException($"Curve {Component}.{Member}: key {i} needs a time of zero or more and a finite value.");
            if (i > 0 && _keys[i].Time <= _keys[i - 1].Time)
                throw new FormatException($"Curve {Component}.{Member}: key times do not increase ({_keys[i - 1].Time} then {_keys[i].Time}).");
        }
    }

    public string Path { get; }

    public string Component { get; }

    public string Member { get; }

    public IReadOnlyList<ClipKey> Keys => _keys;

    public float LastTime => _keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        // The last key at or before the time (the first key is, from the test above).
        var i = _keys.Length - 1;
        while (_keys[i].Time > time)
            i--;
        var key = _keys[i];
        if (i == _keys.Length - 1 || key.Stepped)
            return key.Value;
        var next = _keys[i + 1];
        return key.Value + (next.Value - key.Value) * ((time - key.Time) / (next.Time - key.Time));
    }
}
