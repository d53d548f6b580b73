using System.Diagnostics;

namespace Veltra.TestSupport;

/// <summary>
/// A small tmpfs mounted for one test: a disk that fills up, or one that cannot be written, also for
/// root (whom file modes do not stop). Mounting needs root; a test skips with <see cref="CannotMountReason"/> otherwise.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public const string CannotMountReason = "a small tmpfs cannot be mounted here (needs root and mount)";

    private SmallDisk(string path) => Path = path;

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/>; null when that is not possible here.</summary>
    public static SmallDisk? TryMount(int kilobytes, bool readOnly = false)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return null;
        var path = Directory.CreateTempSubdirectory("small-disk").FullName;
        var options = $"size={kilobytes}k,mode=0777" + (readOnly ? ",ro" : "");
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path) == 0)
            return new SmallDisk(path);
        Directory.Delete(path);
        return null;
    }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        if (Run("umount", Path) != 0)
            Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static int Run(string program, params string[] arguments)
    {
        try
        {
            using var process = ChildProcess.Launch(program, arguments);
            return process.WaitForExit(10_000) ? process.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
