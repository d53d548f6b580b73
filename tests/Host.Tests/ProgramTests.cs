using System.Diagnostics;
using Veltra.Demo;
using Veltra.TestSupport;

namespace Host.Tests;

/// <summary>Runs the program itself, as a user would.</summary>
public class ProgramTests
{
    private static (int ExitCode, string Output) Run(params string[] args) => RunWithDisplay(null, args);

    private static (int ExitCode, string Output) RunWithDisplay(string display, params string[] args) =>
        RunWith(display == null ? new() : new() { ["DISPLAY"] = display }, args);

    private static (int ExitCode, string Output) RunWith(Dictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
            info.Environment[name] = value;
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

    [Fact]
    public async Task A_run_whose_data_folder_cannot_be_written_prints_the_report_and_ends_with_exit_code_three()
    {
        using var temp = new TempFolder("program-data");
        await using var site = await DemoSite.StartAsync(new DemoSiteSettings
        {
            Root = temp.Combine("site"),
            SigningKeyPath = temp.Combine("keys", "demo.pem"),
            GameServer = new() { KeyFile = temp.Combine("keys", "game.key") },
        });
        // A file where the data folder should be: nothing can be made below it, not even by root.
        File.WriteAllText(temp.Combine("data"), "");

        var (exitCode, output) = RunWith(new() { ["XDG_DATA_HOME"] = temp.Combine("data"), ["XDG_CACHE_HOME"] = temp.Combine("cache") },
            "--headless", "--exit-after-boot", "--resource-url", site.ResourceUrl, "--trusted-key", site.TrustedKey);

        Assert.True(exitCode == 3, output);
        Assert.Contains("\"szBackEventValue\":\"Koneksi jaringan bermasalah", output);
    }
}
