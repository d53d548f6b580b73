/*
 * Shoots the splash panel's emblem at 0.2 and 0.5 seconds of its animation and compares the two
 * pictures pixel by pixel. The test clears the shared engine and skeleton state, loads the first
 * scene on a manual clock, adds the panel and starts the animation. The local ShotAt then advances
 * the loop and draws one frame in a real window on a virtual display.
 */
using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Graphics;
using Veltra.Host;
using Veltra.Skeletal;
using Veltra.TestSupport;

namespace Host.Tests;

/// <summary>The splash panel's emblem, a skeleton from the package, shot in a real window at two times of its animation.</summary>
public sealed class SplashEmblemWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("veltra-emblem-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void The_emblem_turns_between_two_frames_of_its_animation()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();
        // Engine state and skeleton resources are shared by the whole process, so they are cleared
        // before the scene is loaded; clearing later would discard what the test uses.
        EngineState.Reset();
        SkeletonResources.Clear();
        PackageFolders.Use();
        var loop = GameLoop.CreateManual(out _);
        Templates.LoadScene(FirstScene.ResourceName);
        var panel = Templates.Instantiate("Prefabs/SplashPanel", loop.Scene.Find("Launcher/UI Canvas/100"));
        var emblem = panel.Find("SpiQuorl").GetComponent<SkeletonWidget>();
        Assert.Equal(1.2f, emblem.Data.FindAnimation("animation").Duration);
        // Plays once without looping; both shots fall well inside the 1.2 seconds.
        emblem.AnimationState.SetAnimation(0, "animation", false);

        Texture ShotAt(double seconds)
        {
            // Runs only the time still missing on the clock, so later shots need later times: from
            // about 0.2, the second call adds roughly 0.3 seconds.
            loop.RunFor(seconds - loop.Clock.TimeExact, 0.05);
            var path = Path.Combine(_folder, $"emblem-{seconds}.png");
            Assert.Equal(0, DesktopRunner.Run(loop, new DesktopOptions { Width = 640, Height = 360, Frames = 1, ScreenshotPath = path }));
            return Texture.Decode(File.ReadAllBytes(path));
        }
        var first = ShotAt(0.2);
        var second = ShotAt(0.5);

        // The emblem sits above the centre; the background around it does not change.
        var changed = 0;
        for (var y = 60; y < 240; y += 2)
            for (var x = 230; x < 410; x += 2)
                changed += Differs(first.GetPixel(x, y), second.GetPixel(x, y)) ? 1 : 0;
        // Sampling every second pixel of a 180 by 180 square gives 90 * 90 = 8100 points, and at
        // least 200 must differ.
        Assert.InRange(changed, 200, 90 * 90);
        Assert.False(Differs(first.GetPixel(20, 20), second.GetPixel(20, 20)));
        Assert.False(Differs(first.GetPixel(620, 340), second.GetPixel(620, 340)));
    }

    /// <summary>
    /// Sums the differences of the three colour channels and ignores alpha; up to 0.1 in total
    /// counts as equal.
    /// </summary>
    private static bool Differs(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 0.1f;
}
