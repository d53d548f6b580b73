using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veltra.TestSupport;

/// <summary>The signals that ask a program to stop: Ctrl+C in its terminal, and a plain kill as service managers send.</summary>
public static class StopSignals
{
    public const int Interrupt = 2;
    public const int Terminate = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Runs the .NET program <paramref name="assembly"/> of the test's folder, reads its standard output up to a
    /// line that holds <paramref name="ready"/>, sends it <paramref name="signal"/> and waits for it to end.
    /// </summary>
    /// <returns>Its exit code; null when it still ran after <paramref name="limit"/> (it is killed then).</returns>
    public static async Task<int?> RunAndStopAsync(string assembly, string[] args, IReadOnlyDictionary<string, string> environment,
        string ready, int signal, TimeSpan limit)
    {
        using var process = Process.Start(WithDefaultInterrupt(DotnetProgram.StartInfo(assembly, args, environment)))!;
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            string? line;
            do
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            while (line != null && !line.Contains(ready, StringComparison.Ordinal));
            if (line == null)
                throw new InvalidOperationException(assembly + " ended before it wrote \"" + ready + "\"");
            if (kill(process.Id, signal) != 0)
                throw new InvalidOperationException("the signal could not be sent: errno " + Marshal.GetLastPInvokeError());
            // Drain what it writes while it stops, so it never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            return process.WaitForExit(limit) ? process.ExitCode : null;
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Starts the program with Ctrl+C's default action, as from a terminal. A test run started in the background by a
    /// shell without job control ignores Ctrl+C, the program would inherit that, and .NET leaves an ignored signal ignored.
    /// </summary>
    private static ProcessStartInfo WithDefaultInterrupt(ProcessStartInfo info)
    {
        if (!OperatingSystem.IsLinux())
            return info;
        info.ArgumentList.Insert(0, info.FileName);
        info.ArgumentList.Insert(0, "--default-signal=INT");
        info.FileName = "env";
        return info;
    }
}
