namespace Veltra.Desktop;

/// <summary>
/// Asks whether the machine has anything to play sound on before the native side tries: on Linux without a
/// sound card or a sound server, opening the device only fills the terminal with the sound library's complaints.
/// </summary>
internal static class AudioProbe
{
    /// <summary>Why no sound can be heard here, or null when a device or a sound server may answer.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
            return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) ? null : "no sound card and no sound server";
    }
}
