namespace Veltra.Engine.Audio;

/// <summary>
/// The one way a game plays sounds. Without an output (a headless run, a machine without an audio device) or
/// while muted, a sound is dropped: a game never waits for or fails on its sounds.
/// </summary>
public static class AudioPlayer
{
    /// <summary>The device sounds go to; null is silence.</summary>
    public static IAudioOutput? Output { get; set; }

    /// <summary>The player's mute switch: while on, nothing is heard.</summary>
    public static bool Muted { get; set; }

    /// <summary>Raised when the mute switch is flipped with <see cref="ToggleMute"/>, with its new state.</summary>
    public static event Action<bool>? MuteToggled;

    /// <summary>Sounds handed to the output since the start (or the last reset).</summary>
    public static int Played { get; private set; }

    public static void Play(Sound? sound)
    {
        if (sound is null || Muted || Output is not { } output)
            return;
        Played++;
        output.Play(sound);
    }

    /// <summary>The mute key: flips the switch.</summary>
    public static void ToggleMute()
    {
        Muted = !Muted;
        MuteToggled?.Invoke(Muted);
    }

    /// <summary>No output, not muted, nothing played.</summary>
    public static void Reset()
    {
        Output = null;
        Muted = false;
        Played = 0;
        MuteToggled = null;
    }
}
