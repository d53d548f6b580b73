using System.Diagnostics;
using Veltra.TestSupport;

namespace GameServer.Tests;

/// <summary>The server program itself, run as a user or a service manager runs it.</summary>
public sealed class ProgramTests
{
    [Theory]
    [InlineData(StopSignals.Terminate)]
    [InlineData(StopSignals.Interrupt)]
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
            Assert.True(await StopSignals.StopWhenReadyAsync(process, "table listening", signal, TimeSpan.FromSeconds(10)),
                "the program still runs 10 s after the signal");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }
}
