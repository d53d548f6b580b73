/*
 * Checks how command-line arguments become desktop and boot options, what holds when none are
 * given, and that bad ones raise a FormatException.
 */
using Veltra.Host;

namespace Host.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Reads_the_desktop_run_options()
    {
        var options = HostOptions.Parse(new[] { "--frames", "5", "--screenshot", "out/shot.png", "--headless", "--width", "640", "--height", "480" });

        Assert.Equal(5, options.Desktop.Frames);
        Assert.Equal("out/shot.png", options.Desktop.ScreenshotPath);
        Assert.True(options.Desktop.Headless);
        Assert.Equal((640, 480), (options.Desktop.Width, options.Desktop.Height));
        // Without the option the frame count is null, not 0.
        Assert.Null(HostOptions.Parse(Array.Empty<string>()).Desktop.Frames);
    }

    [Fact]
    public void Reads_how_slowly_the_embedded_site_answers()
    {
        var pace = HostOptions.Parse(new[] { "--site-delay", "250", "--site-rate", "150" }).Boot.SitePace;

        Assert.Equal(TimeSpan.FromMilliseconds(250), pace.Delay);
        // The rate is given in units of 1024 bytes per second, so 150 becomes 153,600.
        Assert.Equal(150 * 1024, pace.BytesPerSecond);
        Assert.True(HostOptions.Parse(Array.Empty<string>()).Boot.SitePace.IsUnlimited);
    }

    /// <summary>
    /// Covers missing, zero, negative and non-numeric values, another option in a value's place, an
    /// unknown option, and a site pace combined with an outside resource address. The rate 3000000
    /// would be 3,072,000,000 bytes, beyond the int range.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--width", "wide")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--fullscreen")]
    [InlineData("--site-rate", "0")]
    [InlineData("--site-rate", "3000000")]
    [InlineData("--site-delay", "250", "--resource-url", "http://127.0.0.1:8000")]
    public void Rejects_bad_arguments_with_a_message_naming_them(params string[] args)
    {
        var error = Assert.Throws<FormatException>(() => HostOptions.Parse(args));

        Assert.Contains(args[0], error.Message);
    }
}
