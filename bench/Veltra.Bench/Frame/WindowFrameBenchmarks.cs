using BenchmarkDotNet.Attributes;
using Veltra.Desktop;
using Veltra.Engine.Logging;
using Veltra.TestSupport;

namespace Veltra.Bench.Frame;

/// <summary>
/// One frame of the sprite screen in a real window under Xvfb, drawn and swapped, unpaced: the desktop
/// runner's frame (input, <c>Tick</c>, snapshot, drawing) against a bare Raylib loop drawing the same quads
/// and texts; and the same pair for a screen of text alone (30 lines, 1,170 glyphs), which shows what the
/// glyphs cost, with a third case that draws the same glyphs with one Raylib call each from managed code.
/// Frames per second are one second divided by the mean. Each case runs in its own process,
/// since a process has one window.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class WindowFrameBenchmarks
{
    private const string Sprites = "2000 sprites + 5 texts";
    private const string Texts = "30 lines of text";
    private XvfbServer _display;
    private SpriteScreen _screen;
    private RaylibWindow _window;
    private BareRaylibSprites _bare;
    private TextScreen _texts;
    private TextScreen.Bare _bareTexts;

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

    [GlobalSetup(Targets = new[] { nameof(BareTexts), nameof(BareGlyphs) })]
    public void SetupBareTexts()
    {
        StartDisplay();
        _bareTexts = new TextScreen.Bare();
    }

    [GlobalSetup(Target = nameof(DesktopTexts))]
    public void SetupDesktopTexts()
    {
        StartDisplay();
        _texts = new TextScreen();
        _window = new RaylibWindow(new DesktopOptions { Width = SpriteScreen.Width, Height = SpriteScreen.Height });
    }

    private void StartDisplay()
    {
        if (!XvfbServer.IsInstalled)
            throw new InvalidOperationException(XvfbServer.NotInstalledReason);
        Log.WriteToStandardOutput = false;
        _display = XvfbServer.Start(SpriteScreen.Width, SpriteScreen.Height);
    }

    [Benchmark(Baseline = true, Description = "Bare Raylib loop, 2000 quads + 5 texts"), BenchmarkCategory(Sprites)]
    public void BareRaylib() => _bare.Frame();

    [Benchmark(Description = "Desktop frame: input, Tick, snapshot, draw"), BenchmarkCategory(Sprites)]
    public void DesktopFrame()
    {
        _window.BeginFrame(_screen.Ui);
        _window.Present(_screen.Frame(), null);
    }

    [Benchmark(Baseline = true, Description = "Bare Raylib loop, 30 DrawTextEx"), BenchmarkCategory(Texts)]
    public void BareTexts() => _bareTexts.Frame();

    [Benchmark(Description = "Bare Raylib loop, 1170 DrawTextCodepoint"), BenchmarkCategory(Texts)]
    public void BareGlyphs() => _bareTexts.FrameGlyphByGlyph();

    [Benchmark(Description = "Desktop frame of 30 text widgets"), BenchmarkCategory(Texts)]
    public void DesktopTexts()
    {
        _window.BeginFrame(_texts.Ui);
        _window.Present(_texts.Frame(), null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _bareTexts?.Dispose();
        _window?.Dispose();
        _display?.Dispose();
    }
}
