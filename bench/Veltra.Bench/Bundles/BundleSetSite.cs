using System.Diagnostics;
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
/// A set of 100 bundles of 100 KB (each needs the one before it and the first bundle), written by the
/// ResPack builder and served by loopback Kestrel; a local folder and a game loop on the real clock; and
/// one whole load through the bundle loader (remote mode, no MD5 list or package: bundle by bundle).
/// </summary>
internal sealed class BundleSetSite : IDisposable
{
    public const int BundleCount = 100;
    public const int BundleSize = 100 * 1024;
    private const string ConfigName = "Configs/bench-bundles";

    private readonly TempFolder _temp = new("bench-bundles");
    private readonly LoopbackFileServer _server;
    private readonly GameLoop _loop = new();

    public BundleSetSite()
    {
        Log.WriteToStandardOutput = false;
        _server = LoopbackFileServer.Start(_temp.Combine("site"));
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
        AppFolders.UseRoot(_temp.Combine("app"));
        BuiltInResources.Add(ConfigName, "<AssetBundle directory=\"local\" name=\"bundles\" path=\"bundles\"><Manifest name=\"AssetBundleManifest\">"
            + string.Concat(Names.Select(n => $"<Asset tag=\"all\" name=\"{n}\"/>")) + "</Manifest></AssetBundle>");
    }

    public List<string> Names { get; } = new();

    /// <summary>Every file of a cold load: the manifest bundle, then each bundle and its ".manifest" file, relative to the bundle folder.</summary>
    public IEnumerable<string> ServedFiles => new[] { "bundles", "bundles.manifest" }.Concat(Names.SelectMany(n => new[] { n, n + ".manifest" }));

    public string ServedFolder => Path.Combine(_server.Folder, "bundles");

    /// <summary>The in-process server's root.</summary>
    public string BaseUrl => _server.BaseUrl;

    public string UrlOf(string relative) => _server.UrlOf("bundles/" + relative);

    public string Local => Path.Combine(AppFolders.PersistentDataFolder, "local");

    public void ClearLocal()
    {
        if (Directory.Exists(Local))
            Directory.Delete(Local, recursive: true);
        AssetFileHash.Clear();
    }

    /// <summary>The frames the last load ticked.</summary>
    public int Frames { get; private set; }

    /// <summary>Copies the served set into <paramref name="folder"/> (another server's root), under the same relative names.</summary>
    public void CopySetTo(string folder)
    {
        var target = Path.Combine(folder, "bundles");
        foreach (var relative in ServedFiles)
        {
            var to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(ServedFolder, relative), to, overwrite: true);
        }
    }

    /// <summary>
    /// One whole load from <paramref name="baseUrl"/> (the in-process server when null); returns the number of
    /// bundles loaded into the cache. The loop ticks as fast as it can, or, <paramref name="framesPerSecond"/>
    /// above 0, paced as the desktop runner paces it.
    /// </summary>
    public int RunLoad(string baseUrl = null, int framesPerSecond = 0)
    {
        AssetUtil.Reset();
        OpenBundles.UnloadAll(true);
        var mode = new AssetLoadXmlMode();
        mode.Init(ConfigName, ["all"]);
        mode.SetAssetBundleURL(baseUrl ?? _server.BaseUrl);
        var events = new Events();
        var pacer = new FramePacer();
        Frames = 0;
        new SceneObject("Loader").AddComponent<AssetBundleManifestLoad>().StartLoad(mode, events, 1, null, true, false);
        var watch = Stopwatch.StartNew();
        while (events.Loaded < 0)
        {
            _loop.Tick();
            Frames++;
            if (framesPerSecond > 0 && events.Loaded < 0)
                pacer.Wait(framesPerSecond, _loop);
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
