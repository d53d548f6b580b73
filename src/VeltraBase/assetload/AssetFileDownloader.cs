using Veltra.Engine;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad.Interface;
using VeltraBase.AssetLoad.VO;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The process-wide download manager. Takes single-file downloads and resource updates (a "files.dat"
/// file list compared by MD5 with the local copies, then every changed file), runs tasks of one worker id
/// in order and tasks of different worker ids side by side, retries a failed transfer through each proxy
/// in turn, and reports through <see cref="IAssetFileDownloader"/>. The file list and single files come
/// through the worker's <see cref="AssetDownloader"/>; the listed files through a
/// <see cref="DownloadScheduler"/>, several at once, digested while they arrive, and named, checked and
/// reported one after another in list order. Everything but the transfers runs on the main thread.
/// </summary>
public partial class AssetFileDownloader : Component, IAssetDownloader
{
    public const string ObjectName = "AssetFileDownloader";
    public const string FileListName = "files.dat";
    public const int ErrorFileDownload = 101;
    public const int ErrorFileListDownload = 104;
    public const int ErrorUnzip = 105;
    /// <summary>The file list was refused (by the client's check, or as too large or malformed) before any entry was acted on.</summary>
    public const int ErrorFileListRefused = 106;

    /// <summary>A fetched file differs from the digest its file list gives (it was removed).</summary>
    public const int ErrorFileDigest = 107;

    /// <summary>A file list longer than this is refused while it arrives; far above any real set.</summary>
    public static long FileListMaxBytes { get; set; } = 16L << 20;

    /// <summary>A listed file longer than this fails while it arrives: a list names digests, not sizes, and a server must
    /// not be able to fill the disk with one endless file. Far above any real bundle.</summary>
    public static long ListedFileMaxBytes { get; set; } = 1L << 30;

    /// <summary>A file list with a longer line is refused before any entry is acted on; far above any real path.</summary>
    public static int FileListMaxLineLength { get; set; } = 16 << 10;

    private static AssetFileDownloader m_pAssetFileDownloader;

    internal List<string> m_listProxy = new();
    internal Func<string, bool> m_fileListCheck;
    internal DeltaIndex m_deltaIndex;
    internal bool m_bResourceUpdateExtraUrlPathMode;
    internal string m_strUpdateExtra;
    internal bool m_bResourceUpdateVerMode;
    internal string m_strUpdateVer = "";
    internal List<AssetFileDownloaderData> m_lisAssetFileDownloaderData = new();
    internal Dictionary<int, AssetDownloader> m_dicAssetDownloader = new();
    internal Dictionary<int, AssetFileDownloaderData> m_dicAssetFileDownloaderData = new();
    internal ZipFileHelper m_pZipFileHelper;

    public static AssetFileDownloader GetInstance()
    {
        if (m_pAssetFileDownloader == null)
        {
            // Asked for by type, with no object at hand: the instance lives in the loop the process runs.
            var holder = GameLoop.Current.Scene.FindByName(ObjectName);
            if (holder == null)
            {
                holder = new SceneObject(ObjectName);
                holder.MarkKeepAcrossScenes();
            }
            m_pAssetFileDownloader = holder.AddComponent<AssetFileDownloader>();
        }
        return m_pAssetFileDownloader;
    }

    /// <summary>Destroys the instance's scene object at once and forgets it; the next <see cref="GetInstance"/> makes a fresh one. Main thread only.</summary>
    public static void DestroyInstance()
    {
        if (m_pAssetFileDownloader != null)
            SceneObject.DestroyNow(m_pAssetFileDownloader.SceneObject);
        m_pAssetFileDownloader = null;
    }

    public void SetProxyInfo(string strProxyIP, int iProxyPort)
    {
        var proxy = strProxyIP + ":" + iProxyPort;
        if (!m_listProxy.Contains(proxy))
            m_listProxy.Add(proxy);
    }

    public void SetProxyInfo(List<string> listProxy) => m_listProxy = new List<string>(listProxy ?? new List<string>());

    public void SetResourceUpdateExtraUrlPathMode(bool bSet, string strUpdateExtra)
    {
        m_bResourceUpdateExtraUrlPathMode = bSet;
        m_strUpdateExtra = strUpdateExtra ?? "123";
    }

    /// <summary>
    /// The check later resource updates run on their file list once it has arrived, before any entry is
    /// compared or fetched (a signature check); a list it refuses ends the task with <see cref="ErrorFileListRefused"/>.
    /// </summary>
    public void SetFileListCheck(Func<string, bool> check) => m_fileListCheck = check;

    /// <summary>
    /// The delta index later resource updates look their changed files up in (a trusted one: see
    /// <see cref="DeltaIndex.Trusted"/>): a file whose local copy is the old file of a patch fetches the patch;
    /// null fetches whole files.
    /// </summary>
    public void SetDeltaIndex(DeltaIndex index) => m_deltaIndex = index;

    public void SetResourceUpdateVer(bool bSet, string strUpdateVer)
    {
        m_bResourceUpdateVerMode = bSet;
        m_strUpdateVer = strUpdateVer ?? "";
    }

    public void SingleFileDownload(string url, string savePath, IAssetFileDownloader assetFileDownloader, int threadID) =>
        SingleFileDownload(url, url, savePath, assetFileDownloader, threadID);

    public void SingleFileDownload(string url, string url2, string savePath, IAssetFileDownloader assetFileDownloader, int threadID) =>
        Queue(false, url, url2, savePath, assetFileDownloader, threadID);

    /// <summary>A single file that may be at most <paramref name="maxBytes"/> long: a longer body fails while it arrives.</summary>
    public void SingleFileDownload(string url, string savePath, IAssetFileDownloader assetFileDownloader, int threadID, long maxBytes) =>
        Queue(false, url, url, savePath, assetFileDownloader, threadID, maxBytes);

    public void ResourceUpdate(string url, string savePath, IAssetFileDownloader assetFileDownloader, int threadID) =>
        ResourceUpdate(url, url, savePath, assetFileDownloader, threadID);

    public void ResourceUpdate(string url, string url2, string savePath, IAssetFileDownloader assetFileDownloader, int threadID) =>
        Queue(true, url, url2, savePath, assetFileDownloader, threadID);

    /// <summary>
    /// Abandons every task of the client: no callback reaches it any more. A running task's transfer is
    /// stopped and its worker id is free at once for the next task; other clients' tasks go on.
    /// </summary>
    public void DestoryAssetFileDownloader(IAssetFileDownloader assetFileDownloader)
    {
        if (assetFileDownloader == null)
            return;
        foreach (var task in m_lisAssetFileDownloaderData.ToArray())
        {
            if (task.assetFileDownloader != assetFileDownloader)
                continue;
            task.assetFileDownloader = null;
            if (!IsRunning(task))
                continue;
            if (m_dicAssetDownloader.TryGetValue(task.iThreadID, out var downloader))
                downloader.StopTask();
            StopListedFiles(task);
            m_dicAssetFileDownloaderData.Remove(task.iThreadID);
            m_lisAssetFileDownloaderData.Remove(task);
        }
        CheckFileDownload();
    }

    /// <summary>"123" for a missing file; otherwise the MD5 of its bytes as 32 upper-case hexadecimal digits.</summary>
    public static string GetFileMD5(string path)
    {
        if (!File.Exists(path))
            return "123";
        try
        {
            return Md5Digest.OfFile(path, upperCase: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable copy matches no digest, so it is fetched again.
            Log.Error("AssetFileDownloader GetFileMD5() " + e.Message);
            return "123";
        }
    }

    public void CallBackAssetDownloaderDone(int threadID)
    {
        if (!m_dicAssetFileDownloaderData.TryGetValue(threadID, out var task))
            return;
        if (task.bVersionUpdate)
            ResourceUpdateFileDone(task);
        else
            SingleFileDone(task);
    }

    public void CallBackAssetDownloaderProcess(int threadID, long downloadedBytes, long totalBytes)
    {
        if (!m_dicAssetFileDownloaderData.TryGetValue(threadID, out var task) || task.assetFileDownloader == null)
            return;
        var done = 1;
        var count = 1;
        var name = CurrentFile(task, out _);
        if (task.bVersionUpdate && task.lisDownloadFile.Count > 0)
        {
            done = task.iHaveDoneNum;
            count = task.lisDownloadFile.Count;
        }
        task.assetFileDownloader.CallBackDownloadProcessSize(name, downloadedBytes, totalBytes, done, count);
    }

    public void CallBackAssetDownloaderError(int threadID, string error)
    {
        if (!m_dicAssetFileDownloaderData.TryGetValue(threadID, out var task))
            return;
        if (task.listProxy.Count > 0)
        {
            task.strProxy = task.listProxy[0];
            task.listProxy.RemoveAt(0);
            Restart(task);
            return;
        }
        var name = CurrentFile(task, out _);
        var kind = task.bVersionUpdate && IsFetchingFileList(task, name) ? ErrorFileListDownload : ErrorFileDownload;
        task.assetFileDownloader?.CallBackDownloadError(name, kind);
        CheckNextFileDownload(task);
    }

    /// <summary>Appends the switched-on suffix and version query to a URL just before it is requested.</summary>
    internal static string GetNewUrl(AssetFileDownloaderData task, string url)
    {
        if (url == null)
            return null;
        if (task.bResourceUpdateExtraUrlPathMode)
            url += task.strUpdateExtra;
        if (task.bResourceUpdateVerMode)
        {
            if (!url.Contains('?'))
                url += "?v=" + task.strUpdateVer;
            else if (!url.Contains("?v=") && !url.Contains("&v="))
                url += "&v=" + task.strUpdateVer;
        }
        return url;
    }

    private void Queue(bool versionUpdate, string url, string url2, string savePath, IAssetFileDownloader client, int threadID, long maxBytes = 0)
    {
        m_lisAssetFileDownloaderData.Add(new AssetFileDownloaderData
        {
            bVersionUpdate = versionUpdate,
            lMaxBytes = maxBytes,
            bResourceUpdateExtraUrlPathMode = m_bResourceUpdateExtraUrlPathMode,
            strUpdateExtra = m_strUpdateExtra,
            bResourceUpdateVerMode = m_bResourceUpdateVerMode,
            strUpdateVer = m_strUpdateVer,
            strURL = url,
            strIntranetURL = url2,
            strLocalSaveDir = savePath,
            assetFileDownloader = client,
            iThreadID = threadID,
            strProxy = null,
            listProxy = new List<string>(m_listProxy),
            fileListCheck = versionUpdate ? m_fileListCheck : null,
            deltaIndex = versionUpdate ? m_deltaIndex : null,
        });
        CheckFileDownload();
    }

    private void CheckFileDownload()
    {
        if (m_lisAssetFileDownloaderData.Count == 0)
            return;
        m_lisAssetFileDownloaderData.RemoveAll(t => t.assetFileDownloader == null);
        foreach (var task in m_lisAssetFileDownloaderData.ToArray())
        {
            // A task started here may fail at once and finish, scheduling again: skip what is already gone.
            if (!m_lisAssetFileDownloaderData.Contains(task) || m_dicAssetFileDownloaderData.ContainsKey(task.iThreadID))
                continue;
            m_dicAssetFileDownloaderData[task.iThreadID] = task;
            Restart(task);
        }
    }

    /// <summary>Starts (or after a failure repeats) the task's current transfer on its worker's downloader.</summary>
    private void Restart(AssetFileDownloaderData task)
    {
        var downloader = DownloaderFor(task.iThreadID);
        // For a resource update the worker's downloader fetches only the file list; the listed files have their own cap.
        downloader.MaxBodyBytes = task.bVersionUpdate ? FileListMaxBytes : task.lMaxBytes;
        if (!task.bVersionUpdate)
            downloader.RequestSingleFileDownloadTask(task.iThreadID, GetNewUrl(task, task.strURL), GetNewUrl(task, task.strIntranetURL),
                task.strProxy, task.strLocalSaveDir, this);
        else
            downloader.RequestResourceUpdateTask(task.iThreadID, GetNewUrl(task, task.strURL), GetNewUrl(task, task.strIntranetURL),
                task.strProxy, task.strLocalSaveDir, this);
    }

    private AssetDownloader DownloaderFor(int threadID)
    {
        if (!m_dicAssetDownloader.TryGetValue(threadID, out var downloader))
        {
            downloader = SceneObject.AddComponent<AssetDownloader>();
            m_dicAssetDownloader[threadID] = downloader;
        }
        return downloader;
    }

    private void CheckNextFileDownload(AssetFileDownloaderData task)
    {
        if (!IsRunning(task))
            return;
        StopListedFiles(task);
        m_lisAssetFileDownloaderData.Remove(task);
        m_dicAssetFileDownloaderData.Remove(task.iThreadID);
        CheckFileDownload();
    }

    private bool IsRunning(AssetFileDownloaderData task) =>
        m_dicAssetFileDownloaderData.TryGetValue(task.iThreadID, out var running) && running == task;

    /// <summary>Name of the file being fetched; <paramref name="folder"/> is where it is stored.</summary>
    private static string CurrentFile(AssetFileDownloaderData task, out string folder)
    {
        if (task.bVersionUpdate && task.lisDownloadFile.Count > 0)
        {
            var index = Math.Min(task.iHaveDoneNum, task.lisDownloadFile.Count - 1);
            folder = Path.Combine(task.strLocalSaveDir, task.lisDownloadFileSaveDic[index]);
            return DownloadFileNames.LastSegment(task.lisDownloadFile[index]);
        }
        folder = task.strLocalSaveDir;
        return DownloadFileNames.LastSegment(task.strURL);
    }

    /// <summary>The file list is what a resource update fetches before its list of files is known.</summary>
    private static bool IsFetchingFileList(AssetFileDownloaderData task, string name) =>
        task.lisDownloadFile.Count == 0 && name.EndsWith(FileListName, StringComparison.Ordinal);

    /// <summary>The worker's downloader fetches only the file list of a resource update; the listed files come through the scheduler.</summary>
    private void ResourceUpdateFileDone(AssetFileDownloaderData task)
    {
        var name = CurrentFile(task, out var folder);
        MoveNewFile(name, folder, task);
        if (IsFetchingFileList(task, name))
        {
            FileListDone(task, name);
            return;
        }
        task.assetFileDownloader?.CallBackVerAllDownOK(name);
        CheckNextFileDownload(task);
    }

    private void SingleFileDone(AssetFileDownloaderData task)
    {
        var name = DownloadFileNames.LastSegment(task.strURL);
        MoveNewFile(name, task.strLocalSaveDir, task);
        task.assetFileDownloader?.CallBackDownloadFileDone(name, 1, 1);
        if (!IsRunning(task))
            return;
        if (!name.EndsWith(".zip", StringComparison.Ordinal))
        {
            CheckNextFileDownload(task);
            return;
        }
        task.assetFileDownloader?.CallBackDownloadUnZipBegin(name);
        if (IsRunning(task))
            ExtractZipFile(task, name);
    }

    /// <summary>With the suffix switch on, the file arrived as name + suffix: give it its plain name.</summary>
    private static void MoveNewFile(string name, string folder, AssetFileDownloaderData task)
    {
        if (!task.bResourceUpdateExtraUrlPathMode)
            return;
        var target = Path.Combine(folder, name);
        var arrived = target + task.strUpdateExtra;
        try
        {
            if (File.Exists(target))
                File.Delete(target);
            if (File.Exists(arrived))
                File.Move(arrived, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetFileDownloader MoveNewFile() " + e.Message);
        }
    }
}
