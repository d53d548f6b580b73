using BenchmarkDotNet.Attributes;
using Veltra.Desktop;
using Veltra.TestSupport;

namespace Veltra.Bench.Game;

/// <summary>
/// One frame of the demo table in a real 1280x720 window under Xvfb, drawn and swapped, unpaced: the
/// desktop runner's frame (input, a step of the loop, snapshot, drawing) with the table standing still
/// (the reference) and with the reels spinning under the big-win effect. Each case runs in its own
/// process, since a process has one window.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class TableWindowFrameBenchmarks
{
    private XvfbServer _display;
    private TableInPlay _table;
    private RaylibWindow _window;

    [GlobalSetup(Target = nameof(Still))]
    public void SetupStill() => Setup(TableMotion.Still);

    [GlobalSetup(Target = nameof(SpinningWithBigWin))]
    public void SetupBigWin() => Setup(TableMotion.SpinningWithBigWin);

    private void Setup(TableMotion motion)
    {
        if (!XvfbServer.IsInstalled)
            throw new InvalidOperationException(XvfbServer.NotInstalledReason);
        _display = XvfbServer.Start(TableInPlay.Width, TableInPlay.Height);
        _table = new TableInPlay();
        _window = new RaylibWindow(new DesktopOptions { Width = TableInPlay.Width, Height = TableInPlay.Height });
        _table.Check(motion);
    }

    [Benchmark(Baseline = true, Description = "Window: table standing still")]
    public void Still() => Frame(TableMotion.Still);

    [Benchmark(Description = "Window: reels spinning + big-win effect")]
    public void SpinningWithBigWin() => Frame(TableMotion.SpinningWithBigWin);

    private void Frame(TableMotion motion)
    {
        _window.BeginFrame(_table.Ui);
        _window.Present(_table.Frame(motion), null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _table?.Dispose();
        _display?.Dispose();
    }
}
