using System.Diagnostics.CodeAnalysis;

namespace Veltra.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components). Once destroyed, an
/// object compares equal to null, so callers holding a stale reference see it as missing.
/// </summary>
public abstract class EngineObject
{
    internal bool Destroyed;

    public virtual string? Name { get; set; }

    /// <summary>True while the object has not been destroyed.</summary>
    public bool IsAlive => !Destroyed;

    public static bool IsMissing([NotNullWhen(false)] EngineObject? value) => value is null || value.Destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aMissing = IsMissing(a);
        var bMissing = IsMissing(b);
        if (aMissing || bMissing)
            return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? value) => !IsMissing(value);

    /// <summary>
    /// Identity, except that a destroyed object equals null like <c>==</c> says. Two destroyed objects stay
    /// unequal, so lists and sets (which use this, not <c>==</c>) never mistake one for the other.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && Destroyed);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name ?? GetType().Name;
}
