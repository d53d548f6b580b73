/*
 * Checks how HostOptions.Parse turns command-line arguments into the settings for the window, the
 * boot and the log level. The accepting tests parse an argument list, read the resulting Desktop,
 * Boot or LogLevel values, and mostly parse an empty list as well to pin the defaults. The
 * refusing tests expect a UsageException whose message quotes the offending option or value.
 * Parsing a module also looks at the disk, so that test builds a temporary folder and removes it
 * afterwards.
 */
using Veltra.CommandLine;
using Veltra.Host;

namespace Host.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// Both rows carry the same options, first with the value as a separate argument and then
    /// joined by '=', so the two spellings must parse alike.
    /// </summary>
    [Theory]
    [InlineData("--frames", "5", "--screenshot", "out/shot.png", "--headless", "--width", "640", "--height", "480")]
    [InlineData("--frames=5", "--screenshot=out/shot.png", "--headless", "--width=640", "--height=480")]
    public void Reads_the_desktop_run_options(params string[] args)
    {
        var options = HostOptions.Parse(args);

        Assert.Equal(5, options.Desktop.Frames);
        Assert.Equal("out/shot.png", options.Desktop.ScreenshotPath);
        Assert.True(options.Desktop.Headless);
        Assert.Equal((640, 480), (options.Desktop.Width, options.Desktop.Height));
        // Without '--frames' the value stays null instead of becoming a number, so "no limit
        // given" cannot be confused with a count; zero itself is refused below.
        Assert.Null(HostOptions.Parse(Array.Empty<string>()).Desktop.Frames);
    }

    [Fact]
    public void Reads_how_slowly_the_embedded_site_answers()
    {
        var pace = HostOptions.Parse(new[] { "--site-delay", "250", "--site-rate", "150" }).Boot.SitePace;

        Assert.Equal(TimeSpan.FromMilliseconds(250), pace.Delay);
        // The rate is given in units of 1024 bytes: 150 becomes 153,600 bytes per second, while
        // the delay is in milliseconds.
        Assert.Equal(150 * 1024, pace.BytesPerSecond);
        Assert.True(HostOptions.Parse(Array.Empty<string>()).Boot.SitePace.IsUnlimited);
    }

    [Fact]
    public void A_module_is_a_project_folder_a_project_file_or_an_assembly()
    {
        var folder = Directory.CreateTempSubdirectory("module-option").FullName;
        try
        {
            var project = Path.Combine(folder, "Game.csproj");
            var assembly = Path.Combine(folder, "Game.dll");
            File.WriteAllText(project, "<Project />");
            // An empty file passes as an assembly here, so parsing does not depend on its content.
            File.WriteAllText(assembly, "");

            // A folder stands for the one project file in it, and '--watch' is accepted because
            // there is a project to rebuild.
            Assert.Equal(project, HostOptions.Parse(["--module", folder, "--watch"]).Boot.Module.ProjectFile);
            Assert.Equal(project, HostOptions.Parse(["--module", project]).Boot.Module.ProjectFile);
            var given = HostOptions.Parse(["--module", assembly]).Boot.Module;
            // An assembly leaves ProjectFile null, which is why the same path together with
            // '--watch' is refused on the next line.
            Assert.Equal((null, assembly), (given.ProjectFile, given.AssemblyFile));
            Assert.Contains("'--watch' needs '--module' with a project", Assert.Throws<UsageException>(() => HostOptions.Parse(["--module", assembly, "--watch"])).Message);
            Assert.Contains("cannot go with '--resource-url'", Assert.Throws<UsageException>(() => HostOptions.Parse(["--module", project, "--resource-url", "http://127.0.0.1:8000"])).Message);
            // The second project makes the folder ambiguous. It has to be written after the folder
            // was parsed above, or that earlier assertion would fail with this same error.
            File.WriteAllText(Path.Combine(folder, "Other.csproj"), "<Project />");
            Assert.Contains("2 project files", Assert.Throws<UsageException>(() => HostOptions.Parse(["--module", folder])).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Reads_what_signed_sets_are_taken()
    {
        var boot = HostOptions.Parse(new[] { "--accept-older-statements", "--accept-unsigned-bundles", "--clock-skew", "30" }).Boot;

        Assert.True(boot.AcceptOlderStatements);
        Assert.True(boot.AcceptUnsignedBundleSets);
        Assert.Equal(TimeSpan.FromSeconds(30), boot.ClockSkew);
        var defaults = HostOptions.Parse(Array.Empty<string>()).Boot;
        Assert.False(defaults.AcceptOlderStatements || defaults.AcceptUnsignedBundleSets);
        Assert.Null(defaults.ClockSkew);
    }

    [Fact]
    public void Reads_the_servers_to_boot_and_play_against()
    {
        var boot = HostOptions.Parse(["--resource-url", "http://127.0.0.1:8000/", "--lobby-url", "http://127.0.0.1:9090/lobby"]).Boot;

        // The trailing slash of the resource address is dropped, so ':8000/' becomes ':8000',
        // while the lobby address keeps its path.
        Assert.Equal(("http://127.0.0.1:8000", "http://127.0.0.1:9090/lobby"), (boot.ResourceUrl, boot.LobbyUrl));
        Assert.Null(HostOptions.Parse([]).Boot.LobbyUrl);
    }

    /// <summary>
    /// A null level stands for leaving the option out, which gives Info. 'debug' and 'Warning' show
    /// that the case of the first letter does not matter.
    /// </summary>
    [Theory]
    [InlineData(null, Veltra.Engine.Logging.LogLevel.Info)]
    [InlineData("debug", Veltra.Engine.Logging.LogLevel.Debug)]
    [InlineData("Warning", Veltra.Engine.Logging.LogLevel.Warning)]
    [InlineData("error", Veltra.Engine.Logging.LogLevel.Error)]
    public void Reads_the_least_log_level_shown(string level, Veltra.Engine.Logging.LogLevel expected) =>
        Assert.Equal(expected, HostOptions.Parse(level == null ? [] : ["--log-level", level]).LogLevel);

    /// <summary>
    /// The first string of each row is the quoted text the message must hold, and the rest are the
    /// arguments. Some rows fail on a combination: '--site-delay' is refused beside
    /// '--resource-url', and '--watch' alone is told that '--module' is missing. In '--screenshot
    /// --headless' the second option is not swallowed as a file name. A height of 8193 is already
    /// too large, and a site rate of 3000000 would be 3,072,000,000 bytes per second, beyond the
    /// range of an int.
    /// </summary>
    [Theory]
    [InlineData("'loud'", "--log-level", "loud")]
    [InlineData("'1'", "--log-level", "1")]
    [InlineData("'exception'", "--log-level", "exception")]
    [InlineData("'soon'", "--clock-skew", "soon")]
    [InlineData("'--frames'", "--frames")]
    [InlineData("'0'", "--frames", "0")]
    [InlineData("'-3'", "--frames", "-3")]
    [InlineData("'wide'", "--width", "wide")]
    [InlineData("'20000'", "--width=20000", "--height=20000")]
    [InlineData("'8193'", "--height", "8193")]
    [InlineData("'--headless'", "--screenshot", "--headless")]
    [InlineData("'--fullscreen'", "--fullscreen")]
    [InlineData("'0'", "--site-rate", "0")]
    [InlineData("'3000000'", "--site-rate", "3000000")]
    [InlineData("'--resource-url'", "--site-delay", "250", "--resource-url", "http://127.0.0.1:8000")]
    [InlineData("'ftp://127.0.0.1/lobby'", "--lobby-url", "ftp://127.0.0.1/lobby")]
    [InlineData("'lobby'", "--lobby-url", "lobby")]
    [InlineData("'/no/such/module'", "--module", "/no/such/module")]
    [InlineData("'--module'", "--watch")]
    public void Rejects_bad_arguments_with_a_message_naming_them(string named, params string[] args)
    {
        // Assert.Throws accepts exactly this exception type, so a FormatException or
        // OverflowException escaping from number parsing would fail the test.
        var error = Assert.Throws<UsageException>(() => HostOptions.Parse(args));

        Assert.Contains(named, error.Message);
    }
}
