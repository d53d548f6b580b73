using BenchmarkDotNet.Attributes;
using Veltra.Engine.UI;

namespace Veltra.Bench.Game;

/// <summary>
/// One frame of the demo table, headless (a step of the loop and the draw snapshot): standing still (the
/// reference), with the reels spinning, and with the reels spinning under the big-win effect.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class TableFrameBenchmarks
{
    private TableInPlay _table;

    [GlobalSetup(Target = nameof(Still))]
    public void SetupStill() => Setup(TableMotion.Still);

    [GlobalSetup(Target = nameof(Spinning))]
    public void SetupSpinning() => Setup(TableMotion.Spinning);

    [GlobalSetup(Target = nameof(SpinningWithBigWin))]
    public void SetupBigWin() => Setup(TableMotion.SpinningWithBigWin);

    private void Setup(TableMotion motion)
    {
        _table = new TableInPlay();
        _table.Check(motion);
    }

    [Benchmark(Baseline = true, Description = "Table standing still: Tick + BuildSnapshot")]
    public DrawSnapshot Still() => _table.Frame(TableMotion.Still);

    [Benchmark(Description = "Reels spinning")]
    public DrawSnapshot Spinning() => _table.Frame(TableMotion.Spinning);

    [Benchmark(Description = "Reels spinning + big-win effect")]
    public DrawSnapshot SpinningWithBigWin() => _table.Frame(TableMotion.SpinningWithBigWin);

    [GlobalCleanup]
    public void Cleanup() => _table?.Dispose();
}
