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
        // Its last line at start says the table listens: both servers are up.
        var exitCode = await StopSignals.RunAndStopAsync("GameServer.dll", ["--key-file", "none"], new Dictionary<string, string>(),
            "table listening", signal, TimeSpan.FromSeconds(10));

        Assert.Equal(0, exitCode);
    }
}
