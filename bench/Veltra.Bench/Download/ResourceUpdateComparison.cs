using System.Globalization;
using Veltra.Bench.Delivery;
using VeltraBase.AssetLoad;

namespace Veltra.Bench.Download;

/// <summary>
/// A resource update of 200 files (50 MB) from a loopback server into an empty folder, through the download
/// manager (file list, MD5 compare, the listed files through the download scheduler), against one curl process
/// fetching the file list and the same 200 files one after another over a kept-alive connection. The update runs
/// with the loop ticking as fast as it can and paced at 60 frames per second as the desktop runner paces it, with
/// the scheduler's default of transfers in flight and with one at a time; served by nginx and by the in-process
/// server. Runs are alternated round by round (see <see cref="AlternatedRuns"/>).
/// <code>dotnet run -c Release --project bench/Veltra.Bench -- resource-update [--rounds 9] [--warmup 2] [--in-flight 4]</code>
/// </summary>
internal static class ResourceUpdateComparison
{
    public const string Command = "resource-update";

    public static void Run(string[] args)
    {
        var rounds = Option(args, "--rounds", 9);
        var warmup = Option(args, "--warmup", 2);
        DownloadScheduler.DefaultMaxInFlight = Option(args, "--in-flight", DownloadScheduler.DefaultMaxInFlight);
        Console.WriteLine($"Resource update, {ResourceSetSite.FileCount} files / 50 MB; {rounds} rounds after {warmup} warm-up; before: {AlternatedRuns.MachineLoad()}");
        foreach (var serve in ServedFolder.Both())
        {
            using var site = new ResourceSetSite(serve);
            using var curl = new CurlInARow(site.Files);
            var runs = new AlternatedRuns("curl, 201 files in a row", () => curl.Run(site.Local)) { BeforeEachRun = site.ClearLocal };
            foreach (var inFlight in new[] { DownloadScheduler.DefaultMaxInFlight, 1 })
            {
                runs.Add($"ResourceUpdate, unpaced, {inFlight} in flight", () => Update(site, inFlight, 0))
                    .Add($"ResourceUpdate, paced at 60 fps, {inFlight} in flight", () => Update(site, inFlight, 60));
            }
            runs
                .Measure(warmup, rounds);
            Console.WriteLine();
            Console.WriteLine(runs.Table("Resource update, " + site.ServerName));
        }
        Console.WriteLine();
        Console.WriteLine("after: " + AlternatedRuns.MachineLoad());
    }

    /// <summary>One update with <paramref name="inFlight"/> transfers at once; its time runs to the client's last callback.</summary>
    private static TimeSpan Update(ResourceSetSite site, int inFlight, int framesPerSecond)
    {
        var setting = DownloadScheduler.DefaultMaxInFlight;
        DownloadScheduler.DefaultMaxInFlight = inFlight;
        try
        {
            var files = site.RunUpdate(framesPerSecond);
            if (files != ResourceSetSite.FileCount)
                throw new InvalidOperationException($"fetched {files} files");
            return site.LastUpdateTime;
        }
        finally
        {
            DownloadScheduler.DefaultMaxInFlight = setting;
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
