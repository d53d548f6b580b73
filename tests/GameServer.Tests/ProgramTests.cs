/*
 * Runs GameServer.dll as a process of its own and checks its exit code and what it prints: 0 for
 * help or a requested stop, 1 when it cannot start, 2 for a bad command line. DotnetProgram.Run
 * serves the runs that end by themselves. StopSignals.RunAndStopAsync serves those that keep
 * running until a signal, sent once "table listening" has been printed.
 */
using System.Net;
using System.Net.Sockets;
using Veltra.TestSupport;

namespace GameServer.Tests;

/// <summary>The server program itself, run as a user or a service manager runs it.</summary>
public sealed class ProgramTests
{
    /// <summary>Folders of a home that does not exist: the user's key file has no place.</summary>
    private static Dictionary<string, string> NoHome(TempFolder temp) =>
        new() { ["HOME"] = temp.Combine("no-such-home"), ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null };

    [Theory]
    [InlineData(StopSignals.Terminate)]
    [InlineData(StopSignals.Interrupt)]
    public async Task A_stop_signal_ends_the_program_with_exit_code_zero(int signal)
    {
        // Its last line at start says the table listens: both servers are up.
        var exitCode = await StopSignals.RunAndStopAsync("GameServer.dll", ["--key-file=none", "--seed=7"], new Dictionary<string, string>(),
            "table listening", signal, TimeSpan.FromSeconds(10));

        // A process that a signal kills outright does not report 0, so this shows that the program
        // handled the signal and ended by itself.
        Assert.Equal(0, exitCode);
    }

    /// <summary>
    /// Values are given both as "--name=value" and as two arguments, so both forms are covered.
    /// Port 70000 is a whole number but above 65535, and is refused like text.
    /// </summary>
    [Theory]
    [InlineData(0, "--table-port <N>", "--help")]
    [InlineData(2, "Option '--table-port' needs a whole number from 0 to 65535, not 'abc'.", "--table-port=abc")]
    [InlineData(2, "Option '--lobby-port' needs a whole number from 0 to 65535, not '70000'.", "--lobby-port", "70000")]
    [InlineData(2, "Option '--balance' needs a whole number of zero or more, not '-5'.", "--balance=-5")]
    [InlineData(2, "Unrecognized command or argument '--colour'.", "--colour", "red")]
    public void The_command_line_shows_its_help_and_refuses_a_bad_value_by_name_with_exit_code_two(int expectedExitCode, string shown, params string[] args)
    {
        var (exitCode, output, error) = DotnetProgram.Run("GameServer.dll", args);

        // The exit code is checked with a message, so a failure shows what the program printed.
        Assert.True(exitCode == expectedExitCode, output + error);
        Assert.Contains(shown, expectedExitCode == 0 ? output : error);
    }

    [Theory]
    [InlineData("--table-port")]
    [InlineData("--lobby-port")]
    public void A_port_that_is_taken_ends_the_program_with_one_line_and_exit_code_one(string option)
    {
        // Port 0 lets the system pick a free port. The listener holds it for the whole test, so
        // the program cannot bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var (exitCode, output, error) = DotnetProgram.Run("GameServer.dll", [$"{option}={port}", "--key-file", "none"]);

        Assert.True(exitCode == 1, output + error);
        Assert.StartsWith("GameServer: ", error);
        Assert.Contains($"127.0.0.1:{port}", error);
        // Without Trim the line break at the end would give a second, empty piece, and a single
        // line would count as two.
        Assert.Single(error.Trim().Split('\n'));
    }

    [Fact]
    public void A_missing_home_folder_ends_a_run_on_the_users_key_file_with_one_line_and_exit_code_one_but_not_the_help()
    {
        using var temp = new TempFolder("server-home");

        // With no arguments the program wants the user's key file, whose folder depends on the
        // home. The help run has the same environment but must be answered without that folder.
        var run = DotnetProgram.Run("GameServer.dll", [], NoHome(temp));
        var help = DotnetProgram.Run("GameServer.dll", ["--help"], NoHome(temp));

        Assert.True(run.ExitCode == 1, run.Standard + run.Error);
        Assert.StartsWith("GameServer: The home folder", run.Error);
        Assert.Single(run.Error.Trim().Split('\n'));
        Assert.True(help.ExitCode == 0, help.Standard + help.Error);
        Assert.Contains("--key-file <FILE>", help.Standard);
    }

    [Fact]
    public async Task A_named_key_file_and_data_folder_need_no_home_folder()
    {
        using var temp = new TempFolder("server-key");

        // The home is missing here too, but both paths are named, so the program must get as far
        // as listening.
        var exitCode = await StopSignals.RunAndStopAsync("GameServer.dll", ["--key-file", temp.Combine("keys.bin"), "--data-folder", temp.Combine("data")], NoHome(temp),
            "table listening", StopSignals.Terminate, TimeSpan.FromSeconds(10));

        Assert.Equal(0, exitCode);
        // Both files must be at the named places, which shows that the options were followed and
        // not merely accepted.
        Assert.True(File.Exists(temp.Combine("keys.bin")));
        Assert.True(File.Exists(temp.Combine("data", Storage.SqliteAccountStore.FileName)));
    }
}
