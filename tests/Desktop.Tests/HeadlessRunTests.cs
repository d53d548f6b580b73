/*
 * Drives DesktopRunner without a window on a UITestScene and checks how a run ends: after a given
 * number of frames, or because the game has quit. The first test also covers the screen size after
 * a turn and the handling of a screenshot path when there is nothing to shoot.
 */
using Veltra.Desktop.Tests.UI;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// Asks for portrait from inside the running game, after the runner has been given its
    /// landscape size, and counts updates so the test can tell how many frames ran.
    /// </summary>
    private sealed class TurnToPortrait : Component
    {
        public int Updates;

        protected override void OnStart() => ScreenSettings.Orientation = ScreenOrientation.Portrait;

        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Runs_the_same_loop_for_the_given_frames_then_quits_and_follows_the_screen_the_game_asks_for()
    {
        var scene = new UITestScene();
        var game = scene.CanvasObject.AddComponent<TurnToPortrait>();
        scene.Image("Box", 0, 0, 10, 10, Color.White);
        using var log = Log.Capture();

        var quitting = 0;
        scene.Loop.Quitting += () => quitting++;

        var exitCode = DesktopRunner.Run(scene.Loop, new DesktopOptions
        {
            Headless = true, Frames = 4, Width = 640, Height = 360, ScreenshotPath = "unused.png", DefaultFrameRate = 0,
        });

        Assert.Equal(0, exitCode);
        Assert.Equal(4, game.Updates);
        Assert.Equal(1, quitting);
        // The requested 640 × 360 has its sides swapped by the portrait request, and the UI
        // snapshot has to follow.
        Assert.Equal((360, 640), (ScreenSettings.Width, ScreenSettings.Height));
        Assert.Equal(new System.Numerics.Vector2(360, 640), scene.UI.LastSnapshot.ScreenSize);
        Assert.Single(scene.UI.LastSnapshot.Commands);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no screenshot"));
        Assert.False(File.Exists("unused.png"));
        // ScreenSettings is static, so the portrait orientation would otherwise carry over into
        // tests that run later.
        ScreenSettings.Reset();
    }

    [Fact]
    public void Stops_when_the_game_quits()
    {
        var scene = new UITestScene();
        scene.Loop.Step(0); // the loop is now past its first frame
        scene.Loop.Quit();

        // No frame count is passed, so the quit requested beforehand is what has to end the run.
        Assert.Equal(0, DesktopRunner.Run(scene.Loop, new DesktopOptions { Headless = true, DefaultFrameRate = 0 }));
    }
}
