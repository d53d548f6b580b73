/*
 * Starts the built program as a separate process and judges it by its exit code and its printed
 * text. The Run helpers narrow down to RunSeparately, which passes arguments, environment and
 * working folder to DotnetProgram. The tests that need a screen start a virtual X display and are
 * skipped where none is installed. Across the tests, exit code 0 is success, 1 an environment
 * problem such as a missing display, 2 a refused argument and 3 a boot that ended with an error
 * report. Runs that store data mostly get temporary data and cache folders through XDG variables.
 */
using Veltra.Demo;
using Veltra.TestSupport;

namespace Host.Tests;

/// <summary>Runs the program itself, as a user would.</summary>
public class ProgramTests
{
    /// <summary>
    /// A null display leaves DISPLAY out of the variables to set, so the child keeps whatever the
    /// test process has.
    /// </summary>
    private static (int ExitCode, string Output) Run(params string[] args) => RunWithDisplay(null, args);

    private static (int ExitCode, string Output) RunWithDisplay(string display, params string[] args) =>
        RunWith(display == null ? new() : new() { ["DISPLAY"] = display }, args);

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    private static (int ExitCode, string Output) RunWith(Dictionary<string, string> environment, params string[] args) =>
        RunIn(null, environment, args);

    /// <summary>
    /// Appends standard error to standard output, so the order in which the two streams were
    /// written is lost. Use it for checks on contained text, and RunSeparately where the stream or
    /// the line position matters.
    /// </summary>
    private static (int ExitCode, string Output) RunIn(string workingFolder, Dictionary<string, string> environment, params string[] args)
    {
        var (exitCode, output) = RunSeparately(workingFolder, environment, args);
        return (exitCode, output.Standard + output.Error);
    }

    /// <summary>The exit code with standard output and standard error apart.</summary>
    private static (int ExitCode, (string Standard, string Error) Output) RunSeparately(string workingFolder, Dictionary<string, string> environment,
        params string[] args)
    {
        // The single place where these helpers launch the process; a null working folder or
        // environment is handed on as it is.
        var (exitCode, standard, error) = DotnetProgram.Run("Veltra.dll", args, environment, workingFolder);
        return (exitCode, (standard, error));
    }

    [Fact]
    public void A_headless_run_of_a_few_frames_ends_with_exit_code_zero()
    {
        var (exitCode, output) = Run("--headless", "--frames", "3");

        Assert.True(exitCode == 0, output);
    }

    /// <summary>
    /// The spin count must stay the third argument of a row, because the test reads it back from
    /// args[2].
    /// </summary>
    [Theory]
    [InlineData("--headless", "--autoplay", "20")]
    [InlineData("--headless", "--autoplay", "5", "--offline")]
    public void An_autoplay_run_ends_with_exit_code_zero_and_a_last_line_where_the_shown_balance_is_the_servers(params string[] args)
    {
        // Folders of its own: other runs on this machine share the user's.
        using var temp = new TempFolder("autoplay");
        var (exitCode, output) = RunSeparately(null, new() { ["XDG_DATA_HOME"] = temp.Combine("data"), ["XDG_CACHE_HOME"] = temp.Combine("cache") }, args);

        Assert.True(exitCode == 0, output.Error);
        // TrimEnd removes the final line break first; without it the last piece of the split would
        // be empty and not the JSON report.
        var report = System.Text.Json.JsonDocument.Parse(output.Standard.TrimEnd().Split('\n')[^1]).RootElement;
        Assert.Equal(int.Parse(args[2]), report.GetProperty("spins").GetInt32());
        // Compares the balance the client shows with the server's own after the last spin, so a
        // spin counted on one side only would show up here.
        Assert.Equal(report.GetProperty("serverBalance").GetInt64(), report.GetProperty("clientBalance").GetInt64());
    }

    /// <summary>
    /// Both signals must end the run even while the servers in the process are still listening.
    /// </summary>
    [Theory]
    [InlineData(StopSignals.Interrupt)]
    [InlineData(StopSignals.Terminate)]
    public async Task Ctrl_C_or_a_kill_ends_a_run_that_serves_the_demo_site(int signal)
    {
        using var temp = new TempFolder("signal");
        var folders = new Dictionary<string, string> { ["XDG_DATA_HOME"] = temp.Combine("data"), ["XDG_CACHE_HOME"] = temp.Combine("cache") };

        // By the module's start the embedded resource server and the game server both run.
        var exitCode = await StopSignals.RunAndStopAsync("Veltra.dll", ["--headless"], folders, "GameEntry Start()", signal, TimeSpan.FromSeconds(15));

        // A null exit code means the process outlived the 15 seconds. The code's value is not
        // checked, only that there is one.
        Assert.True(exitCode != null, "the program still runs 15 s after the signal");
    }

    /// <summary>
    /// Each row gives the exit code, a text to find in the output, and then the arguments. Help
    /// counts as success with 0, and refused values end with 2.
    /// </summary>
    [Theory]
    [InlineData(0, "--trusted-key <KEY>", "--help")]
    [InlineData(2, "Option '--frames' needs a whole number above zero, not 'many'.", "--frames=many")]
    // A window larger than any window can be is refused at start, not after minutes of an empty picture.
    [InlineData(2, "not '20000'", "--headless", "--frames", "1", "--width", "20000", "--height", "20000")]
    public void The_command_line_shows_its_help_and_refuses_a_bad_value_by_name_with_exit_code_two(int expectedExitCode, string shown, params string[] args)
    {
        var (exitCode, output) = Run(args);

        Assert.True(exitCode == expectedExitCode, output);
        Assert.Contains(shown, output);
        // The hint at '--help' is required for refusals only; the help text itself need not carry
        // it.
        if (expectedExitCode == 2)
            Assert.Contains("Try 'Veltra --help'.", output);
    }

    /// <summary>
    /// The ways a display can be unusable. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum DisplayState { Unset, Absent, OneConnectionShort }

    [SkippableTheory]
    [InlineData(DisplayState.Unset)]
    [InlineData(DisplayState.Absent)]
    // The check before the window takes the last free connection, so the window library's own is refused: that
    // library crashes right after, and the run must still end with the line and the exit code.
    [InlineData(DisplayState.OneConnectionShort)]
    public void A_window_run_without_a_display_says_so_and_ends_with_exit_code_one(DisplayState state)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is for X11 desktops");
        // Only the last state needs a real X server and synthetic clients, so the other two still
        // run on machines without them.
        Skip.If(state == DisplayState.OneConnectionShort && !(XvfbServer.IsInstalled && SyntheticInput.IsAvailable), XvfbServer.NotInstalledReason);
        // For the other states this is null, which a using declaration accepts. The limit of 64
        // clients lets FillButOne reach the refusal quickly.
        using var server = state == DisplayState.OneConnectionShort ? XvfbServer.Start(320, 240, clientLimit: 64) : null;
        // Declared after the server and therefore disposed before it, so the held connections
        // close while the server still runs.
        using var held = new DisposableList();
        if (server != null)
            FillButOne(held);
        // Unset is passed as an empty string and not as a removed variable.
        var display = state switch { DisplayState.Unset => "", DisplayState.Absent => AbsentDisplay(), _ => server!.Display };

        // No '--headless' here: the run has to want a window for the display check to matter.
        var (exitCode, output) = RunSeparately(null, new() { ["DISPLAY"] = display }, "--frames", "3");

        Assert.True(exitCode == 1, output.Error);
        // One line that says why and what to do, with nothing of the native window code's after it (a full
        // display's refusal is printed by the X client library itself).
        var line = Assert.Single(output.Error.Trim().Split('\n'), l => l != "Maximum number of clients reached");
        Assert.StartsWith("The window cannot be opened", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>Connects to the display until it refuses, then lets one connection go.</summary>
    private static void FillButOne(DisposableList held)
    {
        // The bound turns a display that never refuses into an error instead of an endless loop.
        // With the limit of 64 the refusal comes long before attempt 1000.
        for (var attempt = 0; attempt < 1000; attempt++)
        {
            try
            {
                held.Add(SyntheticInput.Open());
            }
            catch (InvalidOperationException)
            {
                // Frees exactly one place, which the program's own display check then takes,
                // leaving none for the window library.
                held.ReleaseLast();
                return;
            }
        }
        // Stands outside the try, so the catch above cannot mistake it for a refused connection.
        throw new InvalidOperationException("the display took every connection");
    }

    /// <summary>
    /// Owns the open connections for the length of a test and closes them together at its end.
    /// </summary>
    private sealed class DisposableList : IDisposable
    {
        private readonly List<IDisposable> _items = new();

        public void Add(IDisposable item) => _items.Add(item);

        /// <summary>
        /// Needs at least one item, since [^1] throws on an empty list. The item also leaves the
        /// list, so Dispose does not close it a second time.
        /// </summary>
        public void ReleaseLast()
        {
            _items[^1].Dispose();
            _items.RemoveAt(_items.Count - 1);
        }

        public void Dispose() => _items.ForEach(i => i.Dispose());
    }

    /// <summary>A display number no X server of this machine listens on.</summary>
    private static string AbsentDisplay() =>
        ":" + Enumerable.Range(397, 60_000).First(n => !File.Exists("/tmp/.X11-unix/X" + n));

    [Fact]
    public async Task A_run_whose_data_folder_cannot_be_written_prints_the_report_and_ends_with_exit_code_three()
    {
        using var temp = new TempFolder("program-data");
        // The site runs inside the test process, and its address and key are handed to the program
        // below. The boot therefore has a working server, and the data folder is the only thing in
        // its way.
        await using var site = await DemoSite.StartAsync(new DemoSiteSettings
        {
            Root = temp.Combine("site"),
            SigningKeyPath = temp.Combine("keys", "demo.pem"),
            GameServer = new() { KeyFile = temp.Combine("keys", "game.key") },
        });
        // A file where the data folder should be: nothing can be made below it, not even by root.
        File.WriteAllText(temp.Combine("data"), "");

        // XDG_DATA_HOME names the file just written, so creating a folder below it fails.
        var (exitCode, output) = RunWith(new() { ["XDG_DATA_HOME"] = temp.Combine("data"), ["XDG_CACHE_HOME"] = temp.Combine("cache") },
            "--headless", "--exit-after-boot", "--resource-url", site.ResourceUrl, "--trusted-key", site.TrustedKey);

        Assert.True(exitCode == 3, output);
        // The start of the error report's message, Indonesian for a network connection problem,
        // which is also what the user is shown when the data folder is at fault.
        Assert.Contains("\"szBackEventValue\":\"Koneksi jaringan bermasalah", output);
    }

    [Fact]
    public void A_trusted_key_that_is_no_key_ends_with_exit_code_two_before_any_download()
    {
        var (exitCode, output) = Run("--headless", "--exit-after-boot", "--trusted-key", "/no/such/folder/key.pem");

        Assert.True(exitCode == 2, output);
        Assert.Contains("'/no/such/folder/key.pem' is neither", output);
        // The name of a downloaded file must not turn up in the output, which shows that the key
        // was checked before the download began.
        Assert.DoesNotContain("files.dat", output);
    }

    [Fact]
    public void A_missing_home_folder_ends_with_exit_code_one_and_writes_nothing_to_the_current_folder()
    {
        // Serves as the working folder, so that files written to a relative path by mistake would
        // land where the test can see them.
        using var work = new TempFolder("program-cwd");

        // Null removes both XDG variables, which leaves HOME as the base for the folders, and HOME
        // points at a path that does not exist.
        var (exitCode, output) = RunIn(work.Path,
            new() { ["HOME"] = work.Combine("no-such-home"), ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null },
            "--headless", "--exit-after-boot");

        Assert.True(exitCode == 1, output);
        Assert.Contains("The home folder", output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(work.Path));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_ends_with_exit_code_one_and_its_reason()
    {
        using var temp = new TempFolder("program-cache");
        // A plain file takes the place of the cache folder. Unlike the unwritable data folder,
        // which ends in the boot's report and code 3, this one ends with code 1.
        File.WriteAllText(temp.Combine("cache"), "");

        var (exitCode, output) = RunWith(new() { ["XDG_DATA_HOME"] = temp.Combine("data"), ["XDG_CACHE_HOME"] = temp.Combine("cache") },
            "--headless", "--exit-after-boot");

        Assert.True(exitCode == 1, output);
        Assert.Contains("Veltra: ", output);
        // The failure has to be caught and worded by the program; the runtime's own crash text
        // would mean the exception got away.
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [SkippableFact]
    public void An_autoplay_run_in_the_window_whose_boot_fails_ends_with_exit_code_three_instead_of_opening_the_lobby_window()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();
        using var temp = new TempFolder("program-autoplay-fail");
        // A resource server that is gone: the boot ends with the error report.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, and the number is known only after Start.
        // Stopping the listener afterwards leaves an address that nothing answers.
        listener.Start();
        var deadUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // A valid key, so that the run gets past the key check and fails on the dead server
        // instead.
        using var key = Veltra.ResPack.SigningKey.LoadOrCreate(temp.Combine("keys", "demo.pem"));

        // A working display is given and '--headless' is not, so the run takes the window path. It
        // must still stop with the report's code and not wait for a user.
        var (exitCode, output) = RunWith(new() { ["DISPLAY"] = display.Display, ["XDG_DATA_HOME"] = temp.Combine("data"), ["XDG_CACHE_HOME"] = temp.Combine("cache") },
            "--autoplay", "2", "--resource-url", deadUrl, "--trusted-key", key.PublicKeyText);

        Assert.True(exitCode == 3, output);
        Assert.Contains("\"szBackEventValue\":", output);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_saved_is_reported_with_its_reason_and_exit_code_one()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();
        using var temp = new TempFolder("program-shot");
        // A file used as the parent folder of the picture, so that saving 'file/shot.png' cannot
        // succeed.
        File.WriteAllText(temp.Combine("file"), "");

        var (exitCode, output) = RunWithDisplay(display.Display, "--frames", "2", "--screenshot", temp.Combine("file", "shot.png"));

        Assert.True(exitCode == 1, output);
        // The message names the full path and goes on after the colon with the reason, whose
        // wording is left open here.
        Assert.Contains("Cannot save the screenshot to " + temp.Combine("file", "shot.png") + ": ", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }
}
