namespace Veltra.Engine.Animation;

/// <summary>What a clip does at its ends.</summary>
public enum WrapMode
{
    /// <summary>A state: the clip's own mode; a clip: <see cref="Once"/>.</summary>
    Default = 0,
    /// <summary>Plays to the end (or, backwards, to the start) and stops there.</summary>
    Once = 1,
    Loop = 2,
    /// <summary>Runs to the end, back to the start, and so on.</summary>
    PingPong = 4,
    /// <summary>Plays to the end and holds the last pose while still playing.</summary>
    ClampForever = 8,
}
