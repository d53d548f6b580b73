using System.Collections;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.Web;
using VeltraCommon.Util;

/// <summary>
/// Downloads remote pictures once into a cache folder and serves them from there while they are
/// fresh. Requests queue up and are fetched one at a time; requests for the same file name share
/// one download. A download that fails, or brings something that is not a picture, never replaces
/// a good cached file; listeners then get the stale file when there is one.
/// </summary>
public class UIRawImageDownLoad : Component
{
    public const string ObjectName = "UIRawImageDownLoad";
    private const string DefaultCachePath = "RawImageCache/";

    /// <summary>Seconds one download may take.</summary>
    public static int DownloadTimeoutSeconds { get; set; } = 30;

    /// <summary>Largest picture accepted, in bytes.</summary>
    public static long MaxPictureBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Cached files this many times older than the fresh time are deleted when the helper is created.</summary>
    public const int PruneAfterFreshTimes = 4;

    public string strCachePath = DefaultCachePath;
    public int iCacheMinutes = 7200;
    public DownLoadInfo curDownLoadInfo;
    public List<DownLoadInfo> m_lisDownLoadInfo = new();
    private static UIRawImageDownLoad g_pUIRawImageDownLoad;
    private WebRequest _request;

    public static void Load(string fileName, string url, string cachePath, IUIRawImageDownLoadInterface downLoadInterface)
    {
        if (IsMissing(g_pUIRawImageDownLoad))
            g_pUIRawImageDownLoad = Create(cachePath, 7200);
        g_pUIRawImageDownLoad.Download(fileName, url, downLoadInterface);
    }

    private static UIRawImageDownLoad Create(string strCachePath, int iCacheMinutes)
    {
        // Made on first Load, with no object at hand: the helper lives in the loop the process runs.
        var holder = GameLoop.Current.Scene.FindByName(ObjectName) ?? new SceneObject(ObjectName);
        var helper = holder.AddComponent<UIRawImageDownLoad>();
        helper.strCachePath = CacheFolder(strCachePath);
        helper.iCacheMinutes = iCacheMinutes;
        helper.PruneCache();
        return helper;
    }

    /// <summary>
    /// The cache folder with "/" separators and a final "/". No folder given means the default one:
    /// "/" alone would put pictures at the file-system root and prune it.
    /// </summary>
    internal static string CacheFolder(string strCachePath)
    {
        if (string.IsNullOrEmpty(strCachePath))
            return DefaultCachePath;
        var path = strCachePath.Replace('\\', '/');
        return path.EndsWith('/') ? path : path + "/";
    }

    private void Download(string fileName, string url, IUIRawImageDownLoadInterface downLoadInterface)
    {
        if (string.IsNullOrEmpty(fileName) || string.IsNullOrEmpty(url) || downLoadInterface == null)
            return;
        if (ContainedPath.Resolve(strCachePath, fileName) == null)
        {
            Answer(downLoadInterface, 1, null, "UIRawImageDownLoad file name outside the cache folder: " + fileName);
            return;
        }
        var queued = m_lisDownLoadInfo.FirstOrDefault(d => d.fileName == fileName);
        if (queued != null)
        {
            if (queued.lisDownLoadInterface.Contains(downLoadInterface))
                return;
            queued.lisDownLoadInterface.Add(downLoadInterface);
        }
        else
        {
            var info = new DownLoadInfo { fileName = fileName, url = url };
            info.lisDownLoadInterface.Add(downLoadInterface);
            m_lisDownLoadInfo.Add(info);
        }
        StartDownload();
    }

    private void StartDownload()
    {
        if (m_lisDownLoadInfo.Count > 0 && curDownLoadInfo == null)
            StartRoutine(DownloadRoutine());
    }

    private IEnumerator DownloadRoutine()
    {
        var info = curDownLoadInfo = m_lisDownLoadInfo[0];
        var address = info.url.Replace('\\', '/');
        var filePath = strCachePath + info.fileName;
        if (!IsFresh(filePath))
        {
            Log.Info("DownLoad=" + address);
            _request = WebRequest.Get(address);
            _request.TimeoutSeconds = DownloadTimeoutSeconds;
            _request.MaxBodyBytes = MaxPictureBytes;
            _request.Send();
            while (!_request.IsDone)
                yield return null;
            var error = _request.Error ?? Store(filePath, _request.Data, address);
            _request.Dispose();
            _request = null;
            if (error != null && !File.Exists(filePath))
            {
                Finish(info, 1, null, error);
                yield break;
            }
        }
        Finish(info, 0, filePath, null);
    }

    /// <summary>Answers every listener of the entry, takes it off the queue and goes on with the next one.</summary>
    private void Finish(DownLoadInfo info, int result, string path, string error)
    {
        foreach (var listener in info.lisDownLoadInterface.ToArray())
            Answer(listener, result, path, error);
        m_lisDownLoadInfo.Remove(info);
        curDownLoadInfo = null;
        StartDownload();
    }

    /// <summary>Calls one listener; a listener that is missing (a destroyed component among them) is skipped.</summary>
    private static void Answer(IUIRawImageDownLoadInterface listener, int result, string path, string error)
    {
        if (listener == null || (listener is EngineObject engineObject && IsMissing(engineObject)))
            return;
        try
        {
            listener.CallBackRawImageDownLoad(result, path, error);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private bool IsFresh(string filePath) =>
        File.Exists(filePath) && DateTime.UtcNow - File.GetLastWriteTimeUtc(filePath) < TimeSpan.FromMinutes(iCacheMinutes);

    /// <summary>Replaces the cached file with a received picture in one rename; an error text instead when it is none or cannot be written.</summary>
    private static string Store(string filePath, byte[] body, string address)
    {
        if (!PictureBytes.IsPicture(body))
            return "UIRawImageDownLoad not a picture: " + address;
        try
        {
            var folder = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(filePath, body);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Exception=" + e.Message);
            return e.Message;
        }
    }

    private void PruneCache()
    {
        try
        {
            var folder = Path.GetFullPath(strCachePath);
            // A file-system root holds far more than pictures: it is never pruned.
            if (!Directory.Exists(folder) || Path.GetPathRoot(folder) == folder)
                return;
            var limit = DateTime.UtcNow - TimeSpan.FromMinutes((double)iCacheMinutes * PruneAfterFreshTimes);
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                if (File.GetLastWriteTimeUtc(file) < limit)
                    File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Exception=" + e.Message);
        }
    }

    /// <summary>Whoever still waits is told that no picture will come.</summary>
    protected override void OnDestroy()
    {
        _request?.Abort();
        _request?.Dispose();
        _request = null;
        var waiting = m_lisDownLoadInfo.ToArray();
        m_lisDownLoadInfo.Clear();
        curDownLoadInfo = null;
        foreach (var info in waiting)
        {
            foreach (var listener in info.lisDownLoadInterface)
                Answer(listener, 1, null, "UIRawImageDownLoad destroyed before " + info.fileName + " was fetched");
        }
    }

    public static Sprite GetSprite(string filePath) => ImageTools.GetSprite(filePath);

    public static void SetTime(string filePath, int iTime) => WriteRecord(filePath, iTime.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static int GetTime(string filePath)
    {
        var line = ReadRecord(filePath);
        return int.TryParse(line, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var time) ? time : 0;
    }

    public static void SetUrl(string filePath, string strImgUrl) => WriteRecord(filePath, strImgUrl);

    public static string GetUrl(string filePath) => ReadRecord(filePath) ?? "";

    private static void WriteRecord(string filePath, string line)
    {
        try
        {
            var folder = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllText(filePath, line + "\n");
        }
        catch (Exception e)
        {
            Log.Error("Exception=" + e.Message);
        }
    }

    /// <summary>The first line of the file; null when it is missing, empty or unreadable.</summary>
    private static string ReadRecord(string filePath)
    {
        try
        {
            if (!File.Exists(filePath))
                return null;
            using var reader = new StreamReader(filePath);
            return reader.ReadLine();
        }
        catch (Exception e)
        {
            Log.Error("Exception=" + e.Message);
            return null;
        }
    }
}
