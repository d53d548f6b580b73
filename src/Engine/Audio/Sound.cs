namespace Veltra.Engine.Audio;

/// <summary>A short sound to play: the bytes of a WAV file (PCM), named for the output that keeps it ready.</summary>
public sealed class Sound
{
    public Sound(string name, byte[] waveFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(waveFile);
        Name = name;
        WaveFile = waveFile;
    }

    public string Name { get; }

    public byte[] WaveFile { get; }
}
