namespace Veltra.Engine.Audio;

/// <summary>Where sounds are heard: the window's audio device. Called on the main thread.</summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="sound"/> over whatever else plays.</summary>
    void Play(Sound sound);
}
