using System.Numerics;
using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.Host.Boot;
using Veltra.TestSupport;

namespace Host.Tests.Boot;

/// <summary>The whole boot into the table in a real window of a wide and of a narrow shape, and what the screenshot shows.</summary>
public sealed class TableWindowTests
{
    [SkippableFact]
    public async Task The_table_is_whole_on_a_wide_and_on_a_narrow_window()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start(1920, 1280);
        Directory.CreateDirectory(ScreenshotPixels.Folder);
        // One site for both runs: the second boot finds its content built.
        using var root = new TempFolder("table-window");
        foreach (var (width, height) in new[] { (1920, 800), (720, 1280) })
        {
            var shotPath = Path.Combine(ScreenshotPixels.Folder, $"table-{width}x{height}.png");
            await using var boot = BootHarness.Create(root.Path, realClock: true);
            await boot.StartSiteAsync();
            await boot.BootAsync();
            Assert.Equal(0, DesktopRunner.Run(boot.Loop, new DesktopOptions { Width = width, Height = height, Frames = 240, ScreenshotPath = shotPath }));
            Assert.Equal(BootOutcome.Started, boot.Session.Outcome);
            AssertWhole(Texture.Decode(File.ReadAllBytes(shotPath)), boot.Layer.Find("TableScreen"), $"{width}x{height}");
        }
    }

    /// <summary>The felt reaches every edge; each reel's window and the button show in their colour at their inner corners, the button below the reels.</summary>
    private static void AssertWhole(Texture shot, SceneObject table, string size)
    {
        Assert.NotNull(table);
        var felt = table.GetComponent<ImageWidget>().Color;
        int w = shot.Width, h = shot.Height;
        foreach (var (x, y) in new[] { (1, 1), (w - 2, 1), (1, h - 2), (w - 2, h - 2), (1, h / 2), (w - 2, h / 2) })
            ScreenshotPixels.AssertColour(felt, shot.GetPixel(x, y), $"the edge ({x}, {y}) of {size}");

        var reelBottom = 0f;
        var reels = table.Find("Reels").Children;
        Assert.Equal(5, reels.Count);
        foreach (var reel in reels)
        {
            InnerCorners(shot, reel, reel.GetComponent<ImageWidget>().Color, $"{reel.Name} of {size}");
            reelBottom = Math.Max(reelBottom, Bounds(reel).W);
        }
        var button = table.Find("SpinButton");
        InnerCorners(shot, button, button.GetComponent<ImageWidget>().Color, $"the spin button of {size}");
        Assert.True(Bounds(button).Y > reelBottom, $"the spin button is below the reels on {size}");
    }

    private static void InnerCorners(Texture shot, SceneObject target, Color colour, string what)
    {
        var b = Bounds(target);
        Assert.True(b.X >= 0 && b.Y >= 0 && b.Z <= shot.Width && b.W <= shot.Height, $"{what} {b} is cut by the window");
        const int inset = 4;
        foreach (var (x, y) in new[] { (b.X + inset, b.Y + inset), (b.Z - inset, b.Y + inset), (b.X + inset, b.W - inset), (b.Z - inset, b.W - inset) })
            ScreenshotPixels.AssertColour(colour, shot.GetPixel((int)x, (int)y), $"({(int)x}, {(int)y}) of {what}");
    }

    /// <summary>Left, top, right, bottom in window pixels (y down).</summary>
    private static Vector4 Bounds(SceneObject o)
    {
        var c = o.GetComponent<UIRect>().GetScreenCorners();
        return new(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }
}
