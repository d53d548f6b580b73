using System.Diagnostics;

namespace Host.Tests;

/// <summary>Runs the program itself, as a user would.</summary>
public class ProgramTests
{
    private static (int ExitCode, string Output) Run(params string[] args) => RunWithDisplay(null, args);

    private static (int ExitCode, string Output) RunWithDisplay(string display, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display != null)
            info.Environment["DISPLAY"] = display;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Veltra.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not stop within 60 seconds.");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    [Fact]
    public void A_headless_run_of_a_few_frames_ends_with_exit_code_zero()
    {
        var (exitCode, output) = Run("--headless", "--frames", "3");

        Assert.True(exitCode == 0, output);
    }

    [Fact]
    public void A_bad_option_ends_with_exit_code_two_and_the_usage()
    {
        var (exitCode, output) = Run("--frames", "many");

        Assert.Equal(2, exitCode);
        Assert.Contains("'--frames' needs a whole number", output);
        Assert.Contains("Usage: Veltra", output);
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData(":397")]
    public void A_window_run_without_a_display_says_so_and_ends_with_exit_code_one(string display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X11 desktops");
        Skip.If(display.Length > 0 && File.Exists("/tmp/.X11-unix/X397"), "display :397 is in use here");

        var (exitCode, output) = RunWithDisplay(display, "--frames", "3");

        Assert.True(exitCode == 1, output);
        Assert.Contains("The window cannot be opened", output);
        Assert.Contains("--headless", output);
    }
}
