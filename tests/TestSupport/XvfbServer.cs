using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veltra.TestSupport;

/// <summary>
/// A virtual X display for window tests: starts Xvfb on a free display number and points this
/// process at it (the native DISPLAY too, so a window library opened afterwards uses it), with
/// Mesa's software renderer. Check <see cref="IsInstalled"/> first and skip when it is false.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private const string Program = "Xvfb";
    private readonly Process _process;

    private XvfbServer(Process process, int number)
    {
        _process = process;
        Display = ":" + number;
    }

    /// <summary>The display name, such as ":93".</summary>
    public string Display { get; }

    public static bool IsInstalled => FindProgram() != null;

    /// <summary>One line that says why window tests are skipped.</summary>
    public const string NotInstalledReason = "Xvfb is not installed (Debian package xvfb); window tests are skipped.";

    /// <summary>
    /// Starts a server on a display number it picks itself and waits until it accepts connections; throws when it
    /// does not come up within the time-out. The server takes its number under its own lock and names it only once
    /// it listens, so parallel test runs never share a display that one of them then stops.
    /// </summary>
    /// <param name="resetsWhenIdle">Whether the server resets each time its last client leaves, as one started by
    /// hand does (and refuses connections while it resets); test displays normally stay up as they are.</param>
    /// <param name="clientLimit">How many connections the server takes at most (its own default when null; 64 or more).</param>
    public static XvfbServer Start(int width = 1280, int height = 720, TimeSpan? timeout = null, bool resetsWhenIdle = false, int? clientLimit = null)
    {
        var path = FindProgram() ?? throw new InvalidOperationException(NotInstalledReason);
        var info = new ProcessStartInfo(path)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The number comes on standard output once the server listens.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(arg);
        if (!resetsWhenIdle)
            info.ArgumentList.Add("-noreset");
        if (clientLimit is { } limit)
        {
            info.ArgumentList.Add("-maxclients");
            info.ArgumentList.Add(limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var process = Process.Start(info)!;
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout ?? TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out var number))
        {
            ChildProcess.Stop(process);
            throw new TimeoutException("Xvfb did not start in time.");
        }
        var server = new XvfbServer(process, number);
        server.UseForThisProcess();
        return server;
    }

    /// <summary>Sets DISPLAY and software rendering for managed code and for native libraries.</summary>
    private void UseForThisProcess()
    {
        SetVariable("DISPLAY", Display);
        SetVariable("LIBGL_ALWAYS_SOFTWARE", "1");
    }

    private static void SetVariable(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        // The runtime keeps its own copy of the environment; native code reads the C library's.
        if (OperatingSystem.IsLinux())
            _ = setenv(name, value, 1);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int kill(int pid, int signal);

    private const int SignalTerminate = 15;

    private static string? FindProgram()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin");
        return folders.Select(f => Path.Combine(f, Program)).FirstOrDefault(File.Exists);
    }

    /// <summary>Asks the server to stop, so it removes its socket and lock files (a killed one leaves them for
    /// good, and later searches for a free display step over them); kills it when it does not stop.</summary>
    public void Dispose()
    {
        if (!_process.HasExited && kill(_process.Id, SignalTerminate) == 0)
            _process.WaitForExit(5000);
        ChildProcess.Stop(_process);
    }
}
