using System.Diagnostics;
using Veltra.Bench.Delivery;
using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using Veltra.ResPack;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraBase.AssetLoad.Interface;

namespace Veltra.Bench.Bundles;

/// <summary>
/// A set of 100 bundles of 100 KB (each needs the one before it and the first bundle; 202 files with the
/// manifest bundle, 10 MB), written by the ResPack builder and served on loopback by the in-process server or
/// by nginx; a local folder and a game loop on the real clock; and one whole load through the bundle loader
/// (remote mode, no MD5 list or package: bundle by bundle).
/// </summary>
internal sealed class BundleSetSite : IDisposable
{
    public const int BundleCount = 100;
    public const int BundleSize = 100 * 1024;
    private const string ConfigName = "Configs/bench-bundles";

    private readonly TempFolder _temp = new("bench-bundles");
    private readonly ServedFolder _server;
    // One loop for every site of the process: a loader lives in the scene of the loop made last.
    private static readonly GameLoop SharedLoop = new();
    private readonly GameLoop _loop = SharedLoop;

    /// <param name="serve">the server of the set, given a folder it may use</param>
    public BundleSetSite(Func<string, ServedFolder> serve)
    {
        Log.WriteToStandardOutput = false;
        _server = serve(_temp.Combine("site"));
        var random = new Random(2025);
        var builder = new BundleSetBuilder { Md5ListName = null, ZipName = null };
        for (var i = 0; i < BundleCount; i++)
        {
            var content = new byte[BundleSize];
            random.NextBytes(content);
            var dependencies = i == 0 ? [] : i == 1 ? new[] { "b000" } : new[] { "b000", Name(i - 1) };
            builder.Add(Name(i), w => w.AddText("Data" + i, content), dependencies);
            Names.Add(Name(i));
        }
        builder.Build(_server.Folder);
        // The app folders are the process's: every site's loads go to the folders of the site made last.
        AppFolders.UseRoot(_temp.Combine("app"));
        BuiltInResources.Add(ConfigName, "<AssetBundle directory=\"local\" name=\"bundles\" path=\"bundles\"><Manifest name=\"AssetBundleManifest\">"
            + string.Concat(Names.Select(n => $"<Asset tag=\"all\" name=\"{n}\"/>")) + "</Manifest></AssetBundle>");
    }

    public List<string> Names { get; } = new();

    public string ServerName => _server.Name;

    /// <summary>Every file of a cold load, each URL and where curl puts it: the manifest bundle, then each bundle and its ".manifest" file.</summary>
    public IEnumerable<(string Url, string Output)> Files =>
        new[] { "bundles", "bundles.manifest" }.Concat(Names.SelectMany(n => new[] { n, n + ".manifest" }))
            .Select(relative => (_server.UrlOf("bundles/" + relative) + "?v=1", Path.Combine(Local, relative)));

    public string Local => Path.Combine(AppFolders.PersistentDataFolder, "local");

    public void ClearLocal()
    {
        if (Directory.Exists(Local))
            Directory.Delete(Local, recursive: true);
        Directory.CreateDirectory(Local);
        AssetFileHash.Clear();
    }

    /// <summary>A local folder holding the whole set as a load leaves it; one load fills it when it does not.</summary>
    public void FillLocal()
    {
        if (File.Exists(Path.Combine(Local, "AssetFileHash")))
            return;
        ClearLocal();
        RunLoad();
    }

    /// <summary>The frames the last load ticked.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// One whole load; returns the number of bundles loaded into the cache. The loop ticks as fast as it can,
    /// or, <paramref name="framesPerSecond"/> above 0, paced as the desktop runner paces it; <paramref name="inFlight"/>
    /// above 0 sets the loader's files in flight.
    /// </summary>
    public int RunLoad(int framesPerSecond = 0, int inFlight = 0)
    {
        AssetUtil.Reset();
        OpenBundles.UnloadAll(true);
        var mode = new AssetLoadXmlMode();
        mode.Init(ConfigName, ["all"]);
        mode.SetAssetBundleURL(_server.UrlOf("").TrimEnd('/'));
        var events = new Events();
        var pacer = new FramePacer();
        Frames = 0;
        var loader = new SceneObject("Loader").AddComponent<AssetBundleManifestLoad>();
        if (inFlight > 0)
            loader.TransfersInFlight = inFlight;
        loader.StartLoad(mode, events, 1, null, true, false);
        var watch = Stopwatch.StartNew();
        while (events.Loaded < 0)
        {
            _loop.Tick();
            Frames++;
            // A paced load may end between two frames: the wait returns once it has.
            if (framesPerSecond > 0 && events.Loaded < 0)
                pacer.Wait(framesPerSecond, _loop, () => events.Loaded >= 0);
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException("bundle load did not finish");
        }
        return events.Loaded;
    }

    public void Dispose()
    {
        OpenBundles.UnloadAll(true);
        BuiltInResources.Remove(ConfigName);
        _server.Dispose();
        _temp.Dispose();
    }

    private static string Name(int i) => "b" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);

    private sealed class Events : IAssetLoadEvent
    {
        private int _loads;

        public int Loaded { get; private set; } = -1;

        public void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress)
        {
            if (iType == 5)
                _loads++;
        }

        public void LoadAssetError(string error) => throw new InvalidOperationException(error);

        public void LoadAssetFinal() => Loaded = _loads;
    }
}
