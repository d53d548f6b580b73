using System.Diagnostics;
using System.Globalization;

namespace Veltra.Bench.Delivery;

/// <summary>
/// Pairs of a reference and the project's case, run alternated in one process: every round runs every
/// pair once, reference and project taking turns to go first, so that a change of the machine's load falls
/// on both. Reports per case the median, the spread (min to max) and, for the project, the frames it ticked;
/// per pair the ratio of the medians and the spread of the rounds' own ratios; and the machine's load.
/// </summary>
internal sealed class AlternatedRuns
{
    private readonly List<Pair> _pairs = new();

    /// <summary>
    /// One pair. <paramref name="prepare"/> runs before each of the two cases and is not timed; the project's
    /// case returns the frames it ticked (the reference's return value is ignored).
    /// </summary>
    public void Add(string name, Action prepare, string referenceName, Func<int> reference, Func<int> project) =>
        _pairs.Add(new Pair(name, prepare, referenceName, reference, project));

    public void Run(int rounds, TextWriter output)
    {
        output.WriteLine("Load before (1, 5, 15 min): " + LoadAverage() + "; " + Environment.ProcessorCount + " cores; " + rounds + " rounds, alternated");
        foreach (var pair in _pairs)
        {
            // One untimed warm-up of each side.
            pair.Prepare();
            pair.Reference();
            pair.Prepare();
            pair.Project();
        }
        for (var round = 0; round < rounds; round++)
        {
            foreach (var pair in _pairs)
            {
                if (round % 2 == 0)
                {
                    pair.TimeReference();
                    pair.TimeProject();
                }
                else
                {
                    pair.TimeProject();
                    pair.TimeReference();
                }
            }
        }
        output.WriteLine("Load after (1, 5, 15 min): " + LoadAverage());
        output.WriteLine();
        output.WriteLine("| Case | Reference: median (min–max) | Project: median (min–max) | Frames (median, min–max) | Ratio of medians | Ratio per round (min–max) |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (var pair in _pairs)
        {
            var reference = Median(pair.ReferenceTimes);
            var project = Median(pair.ProjectTimes);
            var ratios = pair.ReferenceTimes.Zip(pair.ProjectTimes, (r, p) => p / r).ToList();
            output.WriteLine(FormattableString.Invariant(
                $"| {pair.Name} | {pair.ReferenceName} {reference:F1} ms ({pair.ReferenceTimes.Min():F1}–{pair.ReferenceTimes.Max():F1}) | {project:F1} ms ({pair.ProjectTimes.Min():F1}–{pair.ProjectTimes.Max():F1}) | {Median(pair.Frames.Select(f => (double)f).ToList()):F0} ({pair.Frames.Min()}–{pair.Frames.Max()}) | {project / reference:F2} | {ratios.Min():F2}–{ratios.Max():F2} |"));
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private sealed class Pair(string name, Action prepare, string referenceName, Func<int> reference, Func<int> project)
    {
        public string Name { get; } = name;
        public string ReferenceName { get; } = referenceName;
        public Action Prepare { get; } = prepare;
        public Func<int> Reference { get; } = reference;
        public Func<int> Project { get; } = project;
        public List<double> ReferenceTimes { get; } = new();
        public List<double> ProjectTimes { get; } = new();
        public List<int> Frames { get; } = new();

        public void TimeReference() => ReferenceTimes.Add(Time(Reference, out _));

        public void TimeProject()
        {
            ProjectTimes.Add(Time(Project, out var frames));
            Frames.Add(frames);
        }

        private double Time(Func<int> run, out int result)
        {
            Prepare();
            var watch = Stopwatch.StartNew();
            result = run();
            return watch.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>Rounds from "--rounds N" in <paramref name="args"/>, else <paramref name="fallback"/>.</summary>
    public static int Rounds(string[] args, int fallback)
    {
        var at = Array.IndexOf(args, "--rounds");
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
