using Raylib_cs;
using Veltra.Engine.Audio;
using Veltra.Engine.Logging;

namespace Veltra.Desktop;

/// <summary>
/// The window's audio device: each sound is decoded once, when first played, and kept until the window closes.
/// Where there is no device, <see cref="Open"/> gives none and the run stays silent.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<string, Raylib_cs.Sound> _loaded = new();

    private RaylibAudio()
    {
    }

    /// <summary>The device, or null (logged once) when the machine has none that opens.</summary>
    public static RaylibAudio? Open()
    {
        var problem = AudioProbe.Problem();
        if (problem == null)
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
                return new RaylibAudio();
            problem = "the audio device did not open";
        }
        Log.Info("Audio: " + problem + "; the run is silent");
        return null;
    }

    public void Play(Veltra.Engine.Audio.Sound sound)
    {
        if (!_loaded.TryGetValue(sound.Name, out var ready))
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", sound.WaveFile);
            ready = Raylib.IsWaveValid(wave) ? Raylib.LoadSoundFromWave(wave) : default;
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(ready))
                Log.Warning("Audio: the sound '" + sound.Name + "' is no WAV file the device can play");
            _loaded[sound.Name] = ready;
        }
        if (Raylib.IsSoundValid(ready))
            Raylib.PlaySound(ready);
    }

    public void Dispose()
    {
        foreach (var sound in _loaded.Values)
        {
            if (Raylib.IsSoundValid(sound))
                Raylib.UnloadSound(sound);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
