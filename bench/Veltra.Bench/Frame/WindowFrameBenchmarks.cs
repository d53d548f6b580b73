using BenchmarkDotNet.Attributes;
using Veltra.Desktop;
using Veltra.Engine.Logging;
using Veltra.TestSupport;

namespace Veltra.Bench.Frame;

/// <summary>
/// One frame of the sprite screen in a real window under Xvfb, drawn and swapped, unpaced: the desktop
/// runner's frame (input, <c>Tick</c>, snapshot, drawing) against a bare Raylib loop drawing the same quads
/// and texts. Frames per second are one second divided by the mean. Each case runs in its own process,
/// since a process has one window.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class WindowFrameBenchmarks
{
    private XvfbServer _display;
    private SpriteScreen _screen;
    private RaylibWindow _window;
    private BareRaylibSprites _bare;

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        StartDisplay();
        _bare = new BareRaylibSprites();
    }

    [GlobalSetup(Target = nameof(DesktopFrame))]
    public void SetupDesktop()
    {
        StartDisplay();
        _screen = new SpriteScreen();
        _window = new RaylibWindow(new DesktopOptions { Width = SpriteScreen.Width, Height = SpriteScreen.Height });
    }

    private void StartDisplay()
    {
        if (!XvfbServer.IsInstalled)
            throw new InvalidOperationException(XvfbServer.NotInstalledReason);
        Log.WriteToStandardOutput = false;
        _display = XvfbServer.Start(SpriteScreen.Width, SpriteScreen.Height);
    }

    [Benchmark(Baseline = true, Description = "Bare Raylib loop, 2000 quads + 5 texts")]
    public void BareRaylib() => _bare.Frame();

    [Benchmark(Description = "Desktop frame: input, Tick, snapshot, draw")]
    public void DesktopFrame()
    {
        _window.BeginFrame(_screen.Ui);
        _window.Present(_screen.Frame(), null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _window?.Dispose();
        _display?.Dispose();
    }
}
