using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using Veltra.Engine.Web;
using VeltraBase.AssetLoad.Interface;
using VeltraBase.AssetLoad.VO;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The asset bundle loader: brings a bundle set onto the device (MD5 list, zip package, changed bundles)
/// and into the asset cache, asking an <see cref="IAssetLoadMode"/> what to do and reporting to an
/// <see cref="IAssetLoadEvent"/>. The steps run on the main thread, in routines and timed calls of
/// this component; the files of the next records download ahead, checked bodies are written and bundles
/// opened on loading threads, and the main thread records and stores them in list order. This file holds the start, the stop and the routing between phases; the phases
/// live in the other parts of the class.
/// </summary>
public partial class AssetBundleManifestLoad : Component, IAssetLoad
{
    public const string TemporaryCachePath = "temporaryCachePath";
    public const string PersistentDataPath = "persistentDataPath";
    public const string StreamingAssetsPath = "streamingAssetsPath";
    public const string ManifestSuffix = ".manifest";

    private const float PollSeconds = 0.01f;

    protected string m_strAssetBundlePath = "";
    protected string m_strAssetBundleDownloadPath = "";
    protected string m_strAssetBundleDownloadIntranetPath = "";
    protected List<string> m_lisAssetBundleDownloadURL = new();
    protected int m_iAssetBundleDownloadURLIndex = 0;
    protected int m_iOrginFrameRate = 0;
    protected SceneObject m_wearehous;
    protected bool m_async = true;
    protected bool m_debuger = false;
    protected int m_iType = 0;
    protected Dictionary<string, AssetBundleData> m_dicParseAssetBundleData = new(StringComparer.Ordinal);
    protected List<AssetBundleData> m_lisDownloadAssetBundleData = new();
    protected List<string> m_lisLoadAssetPath = new();
    protected int m_iCurrentNum = 0;
    protected int m_iTotalNum = 0;
    protected int m_iRequestLeftCount = 0;
    protected IAssetLoadEvent m_assetLoadEvent;
    protected IAssetLoadMode m_assetLoadMode;
    protected WebRequest m_pWebRequest;
    protected string m_strWebRequestError = "";
    protected ZipFileHelper m_pZipFileHelper;
    protected bool m_bLoadAssetBundleSync = false;
    protected List<string> m_lisProxyInfo = new();
    protected static string m_strLastUseProxy;

    // Our own state of the load under way, beside the fields above: a fresh one per start, dropped by StopLoad.
    private BundleLoadRun m_pRun = new();

    /// <summary>
    /// Seconds a direct attempt may go without receiving anything, and a proxy attempt may take in all,
    /// before it counts as a failed attempt.
    /// </summary>
    public int RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Files downloaded at once while bundles download (a bundle and its ".manifest" file count as two); they
    /// are still checked, written and recorded one after another in list order. 1 fetches one file after another.
    /// </summary>
    public int TransfersInFlight { get; set; } = 16;

    /// <summary>The proxy through which a download last succeeded, shared by every loader of the process.</summary>
    public static string LastUseProxy
    {
        get => m_strLastUseProxy;
        set => m_strLastUseProxy = value;
    }

    public virtual void StartLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool async, bool debuger)
    {
        if (m_pRun.Running)
        {
            ReLoad(assetLoadMode, assetLoadEvent, iType, warehouse, async, debuger);
            return;
        }
        // A start after an error, without a stop, leaves nothing of the failed load running either.
        m_pRun.Drop();
        m_pRun = new BundleLoadRun { Running = true, FrameRateSaved = true };
        var clock = Loop.Clock;
        m_iOrginFrameRate = clock.TargetFrameRate;
        clock.TargetFrameRate = -1;

        m_wearehous = warehouse;
        m_iType = iType;
        m_async = async;
        m_debuger = debuger;
        m_assetLoadEvent = assetLoadEvent;
        m_assetLoadMode = assetLoadMode;

        assetLoadMode.ScanningAssert();

        string root;
        switch (assetLoadMode.GetAssetBundlePath())
        {
            case TemporaryCachePath:
                root = AppFolders.TemporaryCacheFolder;
                break;
            case PersistentDataPath:
                root = AppFolders.PersistentDataFolder;
                break;
            case StreamingAssetsPath:
                root = HasZipFile ? AppFolders.PersistentDataFolder : AppFolders.AssetFolder;
                break;
            default:
                m_lisAssetBundleDownloadURL = assetLoadMode.GetAssetBundleURL();
                m_lisProxyInfo = assetLoadMode.GetProxyInfo();
                SetAssetBundleDownloadPath(HasMD5File || HasZipFile);
                root = AppFolders.PersistentDataFolder;
                break;
        }
        m_strAssetBundlePath = root + "/";
        if (!string.IsNullOrEmpty(assetLoadMode.GetAssetBundleFullPath()))
            m_strAssetBundlePath = assetLoadMode.GetAssetBundleFullPath() + "/";
        else if (!string.IsNullOrEmpty(assetLoadMode.GetAssetBundleDirectory()))
            m_strAssetBundlePath = root + "/" + assetLoadMode.GetAssetBundleDirectory() + "/";

        CallRepeating(nameof(ListenLoadAssetPathFinal), PollSeconds, PollSeconds);
    }

    public virtual void ReLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool async, bool debuger)
    {
        StopLoad();
        StartLoad(assetLoadMode, assetLoadEvent, iType, warehouse, async, debuger);
    }

    public virtual void StopLoad()
    {
        RestoreFrameRate();
        m_pRun.Drop();
        m_pRun = new BundleLoadRun();
        m_strAssetBundlePath = "";
        m_strAssetBundleDownloadPath = "";
        m_strAssetBundleDownloadIntranetPath = "";
        m_lisAssetBundleDownloadURL.Clear();
        m_dicParseAssetBundleData.Clear();
        m_lisDownloadAssetBundleData.Clear();
        m_lisLoadAssetPath.Clear();
        m_iType = 0;
        m_iAssetBundleDownloadURLIndex = 0;
        m_iOrginFrameRate = 0;
        m_iCurrentNum = 0;
        m_iTotalNum = 0;
        m_iRequestLeftCount = 0;
        m_bLoadAssetBundleSync = false;
        m_wearehous = null;
        m_assetLoadEvent = null;
        m_assetLoadMode = null;
        ReleaseWebRequest(abort: true);
        m_strWebRequestError = "";
        ReleaseExtractor();
        CancelCall(nameof(ListenLoadAssetPathFinal));
        StopAllRoutines();
    }

    /// <summary>Sets the direct and proxy bases from the URL in use: the server root for the MD5 list and zip, the bundle folder otherwise.</summary>
    protected virtual void SetAssetBundleDownloadPath(bool bDownloadZipFile)
    {
        var path = m_assetLoadMode.GetAssetBundlePath();
        if (m_lisAssetBundleDownloadURL.Count == 0)
        {
            m_strAssetBundleDownloadPath = path + "/";
            m_strAssetBundleDownloadIntranetPath = path + "/";
            return;
        }
        var url = m_lisAssetBundleDownloadURL[Math.Min(m_iAssetBundleDownloadURLIndex, m_lisAssetBundleDownloadURL.Count - 1)];
        var intranet = m_assetLoadMode.GetAssetBundleIntranetURL();
        var tail = bDownloadZipFile ? "/" : "/" + path + "/";
        m_strAssetBundleDownloadPath = url + tail;
        m_strAssetBundleDownloadIntranetPath = intranet + tail;
    }

    /// <summary>Polled every 0.01 s until the load mode is ready, then starts the first phase.</summary>
    protected virtual void ListenLoadAssetPathFinal()
    {
        if (!m_assetLoadMode.IsDone())
            return;
        CancelCall(nameof(ListenLoadAssetPathFinal));
        var configured = new List<string> { m_assetLoadMode.GetAssetBundleName() };
        configured.AddRange(m_assetLoadMode.GetAssetName());
        if (HasMD5File)
            configured.Add(MD5FileName);
        if (HasZipFile)
            configured.Add(ZipFileName);
        if (RefuseHostileNames(configured))
            return;
        if (!HasMD5File)
            RouteAfterMD5File();
        else if (IsLocal)
            ParseMD5File(null);
        else
            StartRequestMD5File();
    }

    protected virtual void _log(string message)
    {
        if (m_debuger)
            Log.Info(message);
    }

    private bool HasMD5File => !string.IsNullOrEmpty(m_assetLoadMode.GetAssetBundleMD5File());

    private bool HasZipFile => !string.IsNullOrEmpty(m_assetLoadMode.GetAssetBundleZipFile());

    private bool IsLocal => string.IsNullOrEmpty(m_strAssetBundleDownloadPath);

    /// <summary>The file-name part of the configured MD5 list name: the local copy's name.</summary>
    private string MD5FileName => OwnName(m_assetLoadMode.GetAssetBundleMD5File());

    private string ZipFileName => OwnName(m_assetLoadMode.GetAssetBundleZipFile());

    private string ZipMarkerName => ZipFileName + ".bak";

    /// <summary>The last four rows of the routing table: zip package or bundles, local or remote.</summary>
    private void RouteAfterMD5File()
    {
        if (!HasZipFile)
        {
            if (IsLocal)
                LoadAssetBundle();
            else
                StartRequestAssetBundle();
        }
        else if (IsLocal)
            LoadZipFile();
        else
            StartRequestZipFile();
    }

    /// <summary>
    /// Names from the configuration, a manifest or an MD5 list must stay inside the local folder: one that
    /// climbs out, is absolute or carries a drive ends the load with an error. True when one was refused.
    /// </summary>
    protected bool RefuseHostileNames(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name) || ContainedPath.Resolve(FolderForNames, name) != null)
                continue;
            RaiseError("AssetBundleManifestLoad refused the name \"" + name + "\": it must stay inside " + m_strAssetBundlePath);
            return true;
        }
        return false;
    }

    // In the web build the local folder is a URL; names are then checked against a stand-in folder.
    private string FolderForNames => Uri.TryCreate(m_strAssetBundlePath, UriKind.Absolute, out var uri) && !uri.IsFile
        ? Path.Combine(Path.GetTempPath(), "bundles")
        : m_strAssetBundlePath;

    /// <summary>Base, the name with every path segment escaped, and the version query.</summary>
    protected string RequestUrl(string baseUrl, string relativeName) =>
        baseUrl + EscapeSegments(relativeName) + "?v=" + Uri.EscapeDataString(m_assetLoadMode.GetAssetBundleVer() ?? "");

    protected static string EscapeSegments(string relativeName) =>
        string.Join("/", (relativeName ?? "").Split('/').Select(Uri.EscapeDataString));

    protected void Report(int kind, int current, int total, float progress) =>
        m_assetLoadEvent?.SetCurrentProcess(kind, current, total, progress);

    /// <summary>The progress of a request, with its byte figures for a sink that takes them; the total is estimated from the fraction.</summary>
    protected void Report(int kind, int current, int total, WebRequest request)
    {
        var (bytes, progress) = request.DownloadState;
        Report(kind, current, total, progress);
        if (progress > 0)
            ReportBytes(bytes, (long)(bytes / progress));
    }

    protected void ReportBytes(long received, long total) =>
        (m_assetLoadEvent as IAssetLoadBytes)?.SetCurrentBytes(received, total);

    protected void RaiseError(string error)
    {
        m_pRun.Running = false;
        m_assetLoadEvent?.LoadAssetError(error);
    }

    /// <summary>The final of a load: the frame rate back, the loader gone at the end of the frame, then the event.</summary>
    protected void RaiseFinal()
    {
        RestoreFrameRate();
        m_pRun.Running = false;
        var sink = m_assetLoadEvent;
        SceneObject.Destroy(this);
        sink?.LoadAssetFinal();
    }

    private void RestoreFrameRate()
    {
        if (!m_pRun.FrameRateSaved)
            return;
        m_pRun.FrameRateSaved = false;
        Loop.Clock.TargetFrameRate = m_iOrginFrameRate;
    }

    private void ReleaseWebRequest(bool abort)
    {
        var request = m_pWebRequest;
        m_pWebRequest = null;
        if (request == null)
            return;
        try
        {
            if (abort)
                request.Abort();
            request.Dispose();
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private void ReleaseExtractor()
    {
        var extractor = m_pZipFileHelper;
        m_pZipFileHelper = null;
        if (extractor == null)
            return;
        try
        {
            extractor.onExtractProgress = null;
            extractor.Dispose();
        }
        catch (Exception e)
        {
            Log.Error("AssetBundleManifestLoad release extractor: " + e.Message);
        }
    }

    private static string OwnName(string path)
    {
        path ??= "";
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
