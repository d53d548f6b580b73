using System.Globalization;
using Veltra.Bench.Delivery;
using VeltraBase.AssetLoad;

namespace Veltra.Bench.Download;

/// <summary>
/// A resource update of 200 files (50 MB) from a loopback server into an empty folder, through the download
/// manager (file list, MD5 compare, the listed files through the download scheduler), against one curl process
/// fetching the file list and the same 200 files one after another over a kept-alive connection. The update runs
/// with the loop ticking as fast as it can and paced at 60 frames per second as the desktop runner paces it, with
/// the scheduler's transfers in flight and with one at a time; served by nginx as the tests start it (one worker),
/// by nginx as a production configuration runs it, and by the in-process server. Alternated round by round
/// (<see cref="AlternatedRuns"/>).
/// <code>dotnet run -c Release --project bench/Veltra.Bench -- resource-update [--rounds 9] [--in-flight 4]</code>
/// </summary>
internal static class ResourceUpdateComparison
{
    public const string Command = "resource-update";

    public static void Run(string[] args)
    {
        var at = Array.IndexOf(args, "--in-flight");
        var inFlight = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : DownloadScheduler.DefaultMaxInFlight;
        var sites = ServedFolder.All().Select(serve => new ResourceSetSite(serve)).ToList();
        var curls = sites.Select(site => new CurlInARow(site.Files)).ToList();
        try
        {
            var runs = new AlternatedRuns();
            foreach (var (site, curl) in sites.Zip(curls))
            {
                int Curl()
                {
                    curl.Run(site.Local);
                    return 0;
                }
                foreach (var (fps, paced) in new[] { (0, "unpaced"), (60, "paced at 60 fps") })
                {
                    foreach (var transfers in new[] { inFlight, 1 }.Distinct())
                        runs.Add($"{paced}, {transfers} in flight, {site.ServerName}", site.ClearLocal, "curl, 201 files in a row:", Curl,
                            () => Update(site, transfers, fps));
                }
            }
            Console.WriteLine($"Resource update, {ResourceSetSite.FileCount} files / 50 MB, into an empty folder");
            runs.Run(AlternatedRuns.Rounds(args, 9), Console.Out);
        }
        finally
        {
            curls.ForEach(c => c.Dispose());
            sites.ForEach(s => s.Dispose());
        }
    }

    /// <summary>One update with <paramref name="inFlight"/> transfers at once; returns the frames it ticked.</summary>
    private static int Update(ResourceSetSite site, int inFlight, int framesPerSecond)
    {
        var setting = DownloadScheduler.DefaultMaxInFlight;
        DownloadScheduler.DefaultMaxInFlight = inFlight;
        try
        {
            var files = site.RunUpdate(framesPerSecond);
            if (files != ResourceSetSite.FileCount)
                throw new InvalidOperationException($"fetched {files} files");
            return site.Frames;
        }
        finally
        {
            DownloadScheduler.DefaultMaxInFlight = setting;
        }
    }
}
