using StbImageWriteSharp;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.Time;
using Veltra.ResPack;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad.Bundles;

/// <summary>
/// One loader test: a manual-clock loop, app folders of its own, a served folder ("site") that holds a bundle
/// set, a warehouse, and a fresh hash table and asset cache. <see cref="Run"/> drives one load to its end.
/// </summary>
public abstract class BundleLoadFixture : IDisposable
{
    protected const string ConfigName = "Configs/bundles";
    protected const int CacheType = 4;
    protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    protected readonly ManualClock Clock;
    protected readonly GameLoop Loop;
    protected readonly TempFolder Temp = new("bundles");
    protected readonly LoopbackFileServer Server;
    protected readonly SceneObject Warehouse;
    private readonly LogCapture _log = Log.Capture();

    protected BundleLoadFixture()
    {
        Log.WriteToStandardOutput = false;
        Loop = GameLoop.CreateManual(out Clock);
        ClockAdvancer.Clock = Clock;
        AppFolders.UseRoot(Temp.Combine("app"));
        Server = LoopbackFileServer.Start(Temp.Combine("site"));
        Warehouse = new SceneObject("Warehouse");
        VeltraBaseState.Reset();
    }

    protected IReadOnlyList<LogEntry> LogEntries => _log.Entries;

    /// <summary>The local bundle folder of a remote load with the directory "local".</summary>
    protected string LocalFolder => Path.Combine(AppFolders.PersistentDataFolder, "local");

    protected string LocalFile(string name) => Path.Combine(LocalFolder, name);

    /// <summary>Paths in order, for comparing what was fetched where a bundle and its ".manifest" file travel side by side.</summary>
    protected static string[] Sorted(params string[] paths) => paths.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Paths asked of the server with GET, in order, without the query.</summary>
    protected string[] Fetched() => Server.Requests.Where(r => r.Method == "GET").Select(r => r.Path).ToArray();

    /// <summary>
    /// A set of four bundles: "common" (a texture and a text) needed by "ui/login" (a template) and "ui/main"
    /// (a template, a sprite atlas and a font); "ui/main" also needs "ui/login".
    /// </summary>
    protected static BundleSetBuilder DemoSet(string loginTitle = "Welcome") => new BundleSetBuilder()
        .Add("common", w => w.Add("Bg", "Texture", Png(4, 2)).AddText("Strings", "hello"))
        .Add("ui/login", w => w.AddTemplate("LoginPanel", Panel("LoginPanel(Clone)", loginTitle)), "common")
        .Add("ui/main", w => w.AddTemplate("MainPanel", Panel("MainPanel", "Main"))
            .Add("Icons", "SpriteAtlas", SpriteAtlas.Encode(Png(8, 8), [("coin", new Rect(0, 0, 4, 4), new(0.5f, 0.5f), default)]))
            .Add("Digits", "Font", new byte[] { 1, 2, 3 }), "common", "ui/login");

    /// <summary>An object template with a named child; the title lands in the child's name so a change shows.</summary>
    protected static string Panel(string name, string title, int costMilliseconds = 0) =>
        $$"""{ "name": "{{name}}", "layer": 5, "components": [ { "type": "ClockAdvancer", "Milliseconds": {{costMilliseconds}} } ], "children": [ { "name": "{{title}}" } ] }""";

    protected static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)200);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>A load configuration: manifest bundle "bundles", its manifest, the server sub-path "bundles", the given tags.</summary>
    protected static string ConfigXml(string zipFile, params (string Tag, string Name)[] entries) =>
        $"""<AssetBundle directory="local" name="bundles" path="bundles"{(zipFile == null ? "" : $" zipFile=\"{zipFile}\"")}><Manifest name="AssetBundleManifest" assetBundleVer="7">"""
        + string.Concat(entries.Select(e => $"""<Asset tag="{e.Tag}" name="{e.Name}" path="Assets/{e.Name}"/>"""))
        + "</Manifest></AssetBundle>";

    /// <summary>A remote mode over the demo set's four bundles, tag "base", with the server as its one URL.</summary>
    protected AssetLoadXmlMode RemoteMode(bool md5 = true, bool zip = true, string[] urls = null)
    {
        BuiltInResources.Add(ConfigName, ConfigXml(zip ? "bundles.zip" : null,
            ("base", "common"), ("base", "ui/login"), ("base", "ui/main")));
        var mode = new AssetLoadXmlMode();
        mode.Init(ConfigName, ["base"]);
        foreach (var url in urls ?? [Server.BaseUrl])
            mode.SetAssetBundleURL(url);
        if (md5)
            mode.SetAssetBundleMD5File("bundles.md5");
        return mode;
    }

    protected AssetBundleManifestLoad NewLoader<T>() where T : AssetBundleManifestLoad, new()
    {
        var loader = new SceneObject("Loader").AddComponent<T>();
        // Long enough for a loaded machine; the stall test sets its own.
        loader.RequestTimeoutSeconds = 10;
        return loader;
    }

    /// <summary>Starts a load and ticks until it reports its final or an error.</summary>
    protected LoadEvents Run(AssetLoadXmlMode mode, bool async = true, AssetBundleManifestLoad loader = null)
    {
        var events = new LoadEvents(() => Loop.Clock.FrameCount);
        loader ??= NewLoader<AssetBundleManifestLoad>();
        loader.StartLoad(mode, events, CacheType, Warehouse, async, false);
        Loop.TickUntil(() => events.Ended, Limit);
        Loop.Step(1.0 / 60);
        return events;
    }

    public virtual void Dispose()
    {
        AssetUtil.DestoryAsset();
        OpenBundles.UnloadAll(true);
        VeltraBaseState.Reset();
        BuiltInResources.Remove(ConfigName);
        ClockAdvancer.Clock = null;
        _log.Dispose();
        Log.WriteToStandardOutput = true;
        Server.Dispose();
        Temp.Dispose();
    }
}
