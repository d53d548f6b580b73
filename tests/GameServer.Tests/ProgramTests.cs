using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GameServer.Tests;

/// <summary>The server program itself, run as a user or a service manager runs it.</summary>
public sealed class ProgramTests
{
    private const int SignalInterrupt = 2;
    private const int SignalTerminate = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(SignalTerminate)]   // kill, a service manager's stop
    [InlineData(SignalInterrupt)]   // Ctrl+C
    public async Task A_stop_signal_ends_the_program_with_exit_code_zero(int signal)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "GameServer.dll"), "--key-file", "none" })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            // Its last line at start says the table listens: both servers are up.
            string line;
            do
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            while (line != null && !line.StartsWith("table listening", StringComparison.Ordinal));
            Assert.NotNull(line);

            Assert.Equal(0, kill(process.Id, signal));

            Assert.True(process.WaitForExit(10_000), "the program still runs 10 s after the signal");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }
}
