using Veltra.Engine;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>
/// Runs a game loop on the desktop: per frame, input, <see cref="GameLoop.Tick"/>, the draw
/// snapshot, drawing, then a wait for the target frame rate that runs work posted to the main thread
/// as it arrives. Headless runs take the same path
/// with an output that draws nothing.
/// </summary>
public static class DesktopRunner
{
    /// <summary>Runs until the window closes, the game quits, or the frame count of the options is reached; returns the exit code.</summary>
    /// <param name="opened">Called once the window is open, before the first frame: work that may wait for the window
    /// (and so run beside its opening) goes here.</param>
    public static int Run(GameLoop loop, DesktopOptions options, Action? opened = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(options);
        using IFrameOutput output = options.Headless ? new HeadlessOutput(options) : new RaylibWindow(options);
        opened?.Invoke();
        var ui = UISystem.Of(loop);
        var pacer = new FramePacer();
        for (var frame = 1; ; frame++)
        {
            output.BeginFrame(ui);
            loop.Tick();
            var snapshot = ui.BuildSnapshot();
            var last = loop.QuitRequested || output.CloseRequested || frame >= options.Frames;
            output.Present(snapshot, last ? options.ScreenshotPath : null);
            if (last)
            {
                // However the run ends (its frames run out, the window is closed), the game hears that it quits,
                // so it can close its connections before the process goes.
                loop.Quit();
                return 0;
            }
            var target = loop.Clock.TargetFrameRate;
            pacer.Wait(target > 0 ? target : options.DefaultFrameRate, loop);
        }
    }
}
