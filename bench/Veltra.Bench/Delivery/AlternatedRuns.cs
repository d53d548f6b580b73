using System.Diagnostics;
using System.Globalization;

namespace Veltra.Bench.Delivery;

/// <summary>
/// Measures whole runs of a reference and of the cases compared with it, alternated: every round runs each
/// of them once, in the given order on even rounds and the reverse on odd ones, so a drift of the machine's
/// load falls on all alike. Each case's ratio is taken round by round against the reference of the same round;
/// the report gives medians and the spread (lowest to highest) of the counted rounds.
/// </summary>
internal sealed class AlternatedRuns
{
    private readonly List<(string Name, Func<TimeSpan> Run)> _cases = new();
    private readonly Dictionary<string, List<double>> _milliseconds = new();

    /// <param name="reference">the run every case is compared with</param>
    public AlternatedRuns(string referenceName, Action reference)
    {
        Add(referenceName, reference);
    }

    /// <summary>Work done before every run and not timed (emptying the local folder).</summary>
    public Action BeforeEachRun { get; init; } = () => { };

    /// <summary>A case timed from its start to its end.</summary>
    public AlternatedRuns Add(string name, Action run) => Add(name, () =>
    {
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed;
    });

    /// <summary>A case that measures itself: <paramref name="run"/> returns the time it counts.</summary>
    public AlternatedRuns Add(string name, Func<TimeSpan> run)
    {
        _cases.Add((name, run));
        _milliseconds[name] = new List<double>();
        return this;
    }

    /// <summary>Runs <paramref name="warmupRounds"/> uncounted rounds, then <paramref name="rounds"/> counted ones.</summary>
    public AlternatedRuns Measure(int warmupRounds, int rounds)
    {
        for (var round = 0; round < warmupRounds + rounds; round++)
        {
            var order = round % 2 == 0 ? _cases : Enumerable.Reverse(_cases).ToList();
            foreach (var (name, run) in order)
            {
                BeforeEachRun();
                var time = run();
                if (round >= warmupRounds)
                    _milliseconds[name].Add(time.TotalMilliseconds);
            }
        }
        return this;
    }

    /// <summary>A Markdown table: median and spread of each, and of its ratios to the reference round by round.</summary>
    public string Table(string title)
    {
        var reference = _milliseconds[_cases[0].Name];
        var lines = new List<string>
        {
            $"| {title} | Median | Spread | Ratio (median of rounds) | Ratio spread |",
            "|---|---|---|---|---|",
        };
        foreach (var (name, _) in _cases)
        {
            var times = _milliseconds[name];
            var ratios = times.Select((t, i) => t / reference[i]).ToList();
            lines.Add($"| {name} | {Ms(Median(times))} | {Ms(times.Min())}–{Ms(times.Max())} | {Median(ratios):0.00} | {ratios.Min():0.00}–{ratios.Max():0.00} |");
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes and its core count, to print beside a table.</summary>
    public static string MachineLoad()
    {
        var load = File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        return $"load average {load} on {Environment.ProcessorCount} cores";
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static string Ms(double milliseconds) => milliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms";
}
