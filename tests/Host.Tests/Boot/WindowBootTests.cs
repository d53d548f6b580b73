using Veltra.Desktop;
using Veltra.Engine.Graphics;
using Veltra.Host.Boot;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace Host.Tests.Boot;

/// <summary>The boot in a real window on a virtual display: screenshots of the splash and of the module's first screen.</summary>
public sealed class WindowBootTests
{
    private static string ShotFolder => ScreenshotPixels.Folder;

    private static void AssertColour(string expectedHex, Color actual) => ScreenshotPixels.AssertColour(expectedHex, actual);

    [SkippableFact]
    public async Task The_window_shows_the_splash_with_progress_and_then_the_first_screen()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();
        Directory.CreateDirectory(ShotFolder);

        // The splash: the server holds back the script bundle, so the boot waits on the splash.
        var splashShot = Path.Combine(ShotFolder, "splash.png");
        using (var release = new ManualResetEventSlim())
        {
            await using var held = BootHarness.Create(realClock: true);
            await held.StartSiteAsync(context =>
            {
                if (context.Request.Path.Value!.EndsWith("/" + ScriptSetLayout.ScriptBundle, StringComparison.Ordinal))
                    release.Wait(TimeSpan.FromSeconds(20));
                return false;
            });
            await held.BootAsync();
            Assert.Equal(0, DesktopRunner.Run(held.Loop, new DesktopOptions { Width = 640, Height = 360, Frames = 120, ScreenshotPath = splashShot }));
            Assert.Equal(BootOutcome.Running, held.Session.Outcome);
            release.Set();
        }
        var splash = Texture.Decode(File.ReadAllBytes(splashShot));
        AssertColour("#142036", splash.GetPixel(10, 10));
        AssertColour("#142036", splash.GetPixel(630, 350));

        // The first screen: the whole boot, then the module's screen once the splash has gone.
        var firstShot = Path.Combine(ShotFolder, "first-screen.png");
        await using var boot = BootHarness.Create(realClock: true);
        await boot.StartSiteAsync();
        await boot.BootAsync();
        Assert.Equal(0, DesktopRunner.Run(boot.Loop, new DesktopOptions { Width = 640, Height = 360, Frames = 200, ScreenshotPath = firstShot }));
        Assert.Equal(BootOutcome.Started, boot.Session.Outcome);
        var first = Texture.Decode(File.ReadAllBytes(firstShot));
        AssertColour("#0E5A3A", first.GetPixel(10, 10));
    }
}
