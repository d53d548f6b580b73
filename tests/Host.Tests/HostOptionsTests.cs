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
        Assert.Null(HostOptions.Parse(Array.Empty<string>()).Desktop.Frames);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--width", "wide")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--fullscreen")]
    public void Rejects_bad_arguments_with_a_message_naming_them(params string[] args)
    {
        var error = Assert.Throws<FormatException>(() => HostOptions.Parse(args));

        Assert.Contains(args[0], error.Message);
    }
}
