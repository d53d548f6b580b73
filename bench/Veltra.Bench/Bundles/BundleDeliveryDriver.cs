using Veltra.Bench.Delivery;
using Veltra.Bench.Download;

namespace Veltra.Bench.Bundles;

/// <summary>
/// The bundle set's loads against their references, alternated (<see cref="AlternatedRuns"/>), served by nginx
/// as the tests start it, by nginx as a production configuration runs it and by the in-process server: cold
/// (every file fetched, with the loader's files in flight and with one at a time) against one curl process
/// fetching the same 202 files in a row, and warm (nothing changed) against reading the 100 bundle files whole;
/// each with the loop ticking as fast as it can and paced at 60 fps.
/// <code>dotnet run -c Release --project bench/Veltra.Bench -- bundles [--rounds 9]</code>
/// </summary>
internal static class BundleDeliveryDriver
{
    public const string Command = "bundles";

    public static void Run(string[] args)
    {
        var sites = ServedFolder.All().Select(serve => new BundleSetSite(serve)).ToList();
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
                int ReadFiles()
                {
                    foreach (var name in site.Names)
                        File.ReadAllBytes(Path.Combine(site.Local, name));
                    return 0;
                }
                int Load(int framesPerSecond, int inFlight = 0)
                {
                    var loaded = site.RunLoad(framesPerSecond, inFlight);
                    if (loaded != BundleSetSite.BundleCount)
                        throw new InvalidOperationException($"loaded {loaded} bundles");
                    return site.Frames;
                }
                foreach (var (fps, paced) in new[] { (0, "unpaced"), (60, "paced at 60 fps") })
                {
                    runs.Add($"Cold, {paced}, {site.ServerName}", site.ClearLocal, "curl, 202 files in a row:", Curl, () => Load(fps));
                    runs.Add($"Cold, {paced}, 1 in flight, {site.ServerName}", site.ClearLocal, "curl, 202 files in a row:", Curl, () => Load(fps, 1));
                    runs.Add($"Warm, {paced}, {site.ServerName}", site.FillLocal, "reading the 100 bundle files:", ReadFiles, () => Load(fps));
                }
            }
            Console.WriteLine($"Bundle set, {BundleSetSite.BundleCount} bundles / 202 files / 10 MB");
            runs.Run(AlternatedRuns.Rounds(args, 9), Console.Out);
        }
        finally
        {
            curls.ForEach(c => c.Dispose());
            sites.ForEach(s => s.Dispose());
        }
    }
}
