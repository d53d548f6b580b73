using Veltra.Bench.Delivery;
using Veltra.Bench.Download;
using Veltra.TestSupport;

namespace Veltra.Bench.Bundles;

/// <summary>
/// The bundle set's loads against curl, alternated in one run, from the in-process server and from nginx on
/// a free loopback port: cold (every file fetched) and warm (nothing changed), with the loop ticking flat out
/// and paced at 60 fps. The warm reference reads the 100 bundle files whole.
/// Run with: dotnet run -c Release --project bench/Veltra.Bench -- bundles [--rounds N]
/// </summary>
internal static class BundleDeliveryDriver
{
    public static void Run(string[] args)
    {
        using var site = new BundleSetSite();
        using var nginx = NginxServer.Start();
        site.CopySetTo(nginx.Folder);
        var configs = new List<string>();
        var runs = new AlternatedRuns();
        foreach (var (server, baseUrl) in new[] { ("in-process", (string)null), ("nginx", "http://127.0.0.1:" + nginx.Port) })
        {
            var curlConfig = CurlConfig(site, baseUrl ?? site.BaseUrl);
            configs.Add(curlConfig);
            void Cold()
            {
                site.ClearLocal();
                Directory.CreateDirectory(site.Local);
            }
            void Warm()
            {
                if (File.Exists(Path.Combine(site.Local, "AssetFileHash")))
                    return;
                site.ClearLocal();
                site.RunLoad(baseUrl);
            }
            int Curl()
            {
                ReferenceProgram.Run("curl", "-K " + curlConfig, site.Local);
                return 0;
            }
            int ReadFiles()
            {
                foreach (var name in site.Names)
                    File.ReadAllBytes(Path.Combine(site.Local, name));
                return 0;
            }
            int Load(int framesPerSecond)
            {
                var loaded = site.RunLoad(baseUrl, framesPerSecond);
                if (loaded != BundleSetSite.BundleCount)
                    throw new InvalidOperationException($"loaded {loaded} bundles");
                return site.Frames;
            }
            runs.Add("Cold, unpaced, " + server, Cold, "curl, 202 files in a row:", Curl, () => Load(0));
            runs.Add("Cold, paced at 60 fps, " + server, Cold, "curl, 202 files in a row:", Curl, () => Load(60));
            runs.Add("Warm, unpaced, " + server, Warm, "reading the 100 bundle files:", ReadFiles, () => Load(0));
            runs.Add("Warm, paced at 60 fps, " + server, Warm, "reading the 100 bundle files:", ReadFiles, () => Load(60));
        }
        try
        {
            runs.Run(AlternatedRuns.Rounds(args, 9), Console.Out);
        }
        finally
        {
            foreach (var config in configs)
                File.Delete(config);
        }
    }

    /// <summary>A curl configuration fetching the 202 files of a cold load from <paramref name="root"/>, each into the local folder.</summary>
    private static string CurlConfig(BundleSetSite site, string root)
    {
        var path = Path.Combine(Path.GetTempPath(), "bench-bundles-curl-" + Guid.NewGuid().ToString("N") + ".conf");
        var lines = new List<string> { "silent", "fail", "create-dirs" };
        foreach (var relative in site.ServedFiles)
        {
            lines.Add($"url = \"{root}/bundles/{relative}?v=1\"");
            lines.Add($"output = \"{Path.Combine(site.Local, relative)}\"");
        }
        File.WriteAllLines(path, lines);
        return path;
    }
}
