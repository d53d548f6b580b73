using Veltra.Engine;
using Veltra.Engine.App;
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
public class AssetFileDownloader : Component, IAssetDownloader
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

    /// <summary>A file list with a longer line is refused before any entry is acted on; far above any real path.</summary>
    public static int FileListMaxLineLength { get; set; } = 16 << 10;

    private static AssetFileDownloader m_pAssetFileDownloader;

    internal List<string> m_listProxy = new();
    internal Func<string, bool> m_fileListCheck;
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

    public void SetResourceUpdateVer(bool bSet, string strUpdateVer)
    {
        m_bResourceUpdateVerMode = bSet;
        m_strUpdateVer = strUpdateVer ?? "";
    }

    public void SingleFileDownload(string url, string savePath, IAssetFileDownloader assetFileDownloader, int threadID) =>
        SingleFileDownload(url, url, savePath, assetFileDownloader, threadID);

    public void SingleFileDownload(string url, string url2, string savePath, IAssetFileDownloader assetFileDownloader, int threadID) =>
        Queue(false, url, url2, savePath, assetFileDownloader, threadID);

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

    private void Queue(bool versionUpdate, string url, string url2, string savePath, IAssetFileDownloader client, int threadID)
    {
        m_lisAssetFileDownloaderData.Add(new AssetFileDownloaderData
        {
            bVersionUpdate = versionUpdate,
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
        downloader.MaxBodyBytes = task.bVersionUpdate ? FileListMaxBytes : 0;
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

    /// <summary>Hands every listed file to the task's scheduler, in list order; an entry without a usable file name ends the list there.</summary>
    private void StartListedFiles(AssetFileDownloaderData task)
    {
        var scheduler = task.pListedFiles = new DownloadScheduler { Proxy = task.strProxy };
        scheduler.HeadEnded += transfer => ListedFileEnded(task, transfer);
        for (var i = 0; i < task.lisDownloadFile.Count; i++)
        {
            var url = GetNewUrl(task, task.lisDownloadFile[i]);
            var names = DownloadFileNames.From(url);
            var folder = Path.Combine(task.strLocalSaveDir, task.lisDownloadFileSaveDic[i]);
            var finalPath = ContainedPath.Resolve(folder, names.Final);
            var tempPath = ContainedPath.Resolve(folder, names.ResourceUpdateTemp);
            if (finalPath == null || tempPath == null || Path.GetFileName(finalPath) != names.Final)
                break;
            scheduler.Enqueue(new DownloadTransfer(url, GetNewUrl(task, task.lisDownloadFile2[i]), tempPath, finalPath,
                "Request Resource Update With Proxy Exception:"));
        }
        if (scheduler.Count == 0)
            ListedFileUnusable(task);
    }

    /// <summary>Stops the task's listed files; what was fetched ahead of the current file is removed.</summary>
    private static void StopListedFiles(AssetFileDownloaderData task)
    {
        task.pListedFiles?.Clear();
        task.pListedFiles = null;
    }

    /// <summary>The current listed file, in list order: named, checked against its digest and reported, or retried or reported as failed.</summary>
    private void ListedFileEnded(AssetFileDownloaderData task, DownloadTransfer transfer)
    {
        if (!IsRunning(task) || task.pListedFiles == null)
            return;
        var name = CurrentFile(task, out var folder);
        var error = transfer.Error ?? transfer.MoveIntoPlace();
        if (error != null)
        {
            ListedFileFailed(task, name, error, transfer.Proxy);
            return;
        }
        MoveNewFile(name, folder, task);
        if (!MatchesList(task, name, folder, transfer.Md5))
        {
            task.assetFileDownloader?.CallBackDownloadError(name, ErrorFileDigest);
            CheckNextFileDownload(task);
            return;
        }
        task.iHaveDoneNum++;
        task.assetFileDownloader?.CallBackDownloadFileDone(name, task.iHaveDoneNum, task.lisDownloadFile.Count);
        if (!IsRunning(task))
            return;
        if (task.iHaveDoneNum == task.lisDownloadFile.Count)
        {
            task.assetFileDownloader?.CallBackVerAllDownOK(name);
            CheckNextFileDownload(task);
            return;
        }
        task.pListedFiles.Take();
        if (task.pListedFiles.Count == 0)
            ListedFileUnusable(task);
    }

    /// <summary>
    /// A listed file failed. One tried through an older route (direct, or a proxy given up since) is tried
    /// again through the task's current one; otherwise the next proxy is taken, and it stays in use for the
    /// files after it. Only when no proxy is left is the failure reported.
    /// </summary>
    private void ListedFileFailed(AssetFileDownloaderData task, string name, string error, string triedProxy)
    {
        Log.Error(error);
        var scheduler = task.pListedFiles;
        if (triedProxy != task.strProxy)
        {
            scheduler.Retry();
            return;
        }
        if (task.listProxy.Count > 0)
        {
            task.strProxy = scheduler.Proxy = task.listProxy[0];
            task.listProxy.RemoveAt(0);
            scheduler.Retry();
            return;
        }
        task.assetFileDownloader?.CallBackDownloadError(name, ErrorFileDownload);
        CheckNextFileDownload(task);
    }

    /// <summary>The current listed file has no usable file name (its entry ends in "/" or ".."): it fails as that file.</summary>
    private void ListedFileUnusable(AssetFileDownloaderData task)
    {
        var name = CurrentFile(task, out var folder);
        Log.Error("AssetDownloader no usable file name in " + task.lisDownloadFile[task.iHaveDoneNum] + " for folder " + folder);
        task.assetFileDownloader?.CallBackDownloadError(name, ErrorFileDownload);
        CheckNextFileDownload(task);
    }

    /// <summary>Progress of each resource update's current listed file, once a frame.</summary>
    protected override void OnUpdate()
    {
        foreach (var task in m_dicAssetFileDownloaderData.Values)
        {
            if (task.pListedFiles?.Head is not { IsDone: false } head || task.assetFileDownloader == null)
                continue;
            var (received, total) = head.Progress;
            if (total > 0)
                task.assetFileDownloader.CallBackDownloadProcessSize(CurrentFile(task, out _), received, total, task.iHaveDoneNum,
                    task.lisDownloadFile.Count);
        }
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

    /// <summary>
    /// The fetched file has the digest its list gives, as worked out while it arrived (a resumed transfer is
    /// only as good as this check); one that differs is removed, so the next attempt fetches it whole.
    /// </summary>
    private static bool MatchesList(AssetFileDownloaderData task, string name, string folder, string md5)
    {
        var path = Path.Combine(folder, name);
        var expected = task.lisDownloadFileMd5[task.iHaveDoneNum];
        if (string.Equals(md5, expected, StringComparison.OrdinalIgnoreCase))
            return true;
        Log.Error("AssetFileDownloader " + name + " differs from its digest in the file list; it is fetched again next time");
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error(e.Message); }
        return false;
    }

    private void FileListDone(AssetFileDownloaderData task, string name)
    {
        task.assetFileDownloader?.CallBackDownloadVerFileDone();
        if (!IsRunning(task))
            return;
        var listPath = Path.Combine(task.strLocalSaveDir, name);
        if (task.fileListCheck != null && !task.fileListCheck(listPath))
        {
            RefuseFileList(task, name, "it failed its check");
            return;
        }
        if (File.Exists(listPath) && TryRemoteFolders(task, out var remoteFolder, out var intranetFolder))
        {
            List<ResourceFileList.Entry> entries;
            try
            {
                entries = ResourceFileList.Read(listPath, FileListMaxLineLength);
            }
            catch (InvalidDataException e)
            {
                RefuseFileList(task, name, e.Message);
                return;
            }
            if (!CompareFileList(task, entries, remoteFolder, intranetFolder, out var refused))
            {
                Log.Error("AssetFileDownloader refused file list entry outside the local folder: " + refused);
                task.assetFileDownloader?.CallBackDownloadError(DownloadFileNames.LastSegment(refused.Replace('\\', '/')), ErrorFileDownload);
                CheckNextFileDownload(task);
                return;
            }
        }
        task.iHaveDoneNum = 0;
        if (task.lisDownloadFile.Count > 0)
        {
            StartListedFiles(task);
            return;
        }
        task.assetFileDownloader?.CallBackVerAllDownOK(name);
        CheckNextFileDownload(task);
    }

    private void RefuseFileList(AssetFileDownloaderData task, string name, string reason)
    {
        Log.Error("AssetFileDownloader refused the file list " + name + ": " + reason);
        task.assetFileDownloader?.CallBackDownloadError(name, ErrorFileListRefused);
        CheckNextFileDownload(task);
    }

    /// <summary>The folders of the file list's two URLs: cut at the last "\" when both have one, else at the last "/".</summary>
    private static bool TryRemoteFolders(AssetFileDownloaderData task, out string remoteFolder, out string intranetFolder)
    {
        var url = task.strURL ?? "";
        var url2 = task.strIntranetURL ?? "";
        var cut = url.LastIndexOf('\\');
        var cut2 = url2.LastIndexOf('\\');
        if (cut < 0 || cut2 < 0)
        {
            cut = url.LastIndexOf('/');
            cut2 = url2.LastIndexOf('/');
        }
        remoteFolder = cut >= 0 ? url[..cut] : null;
        intranetFolder = cut2 >= 0 ? url2[..cut2] : null;
        return cut >= 0 && cut2 >= 0;
    }

    /// <summary>
    /// Queues every listed file whose local copy is missing or differs. Returns false, naming the entry,
    /// when an entry would be stored outside the local folder; nothing is queued then.
    /// </summary>
    private static bool CompareFileList(AssetFileDownloaderData task, IEnumerable<ResourceFileList.Entry> entries, string remoteFolder,
        string intranetFolder, out string refused)
    {
        refused = null;
        var changed = new List<ResourceFileList.Entry>();
        foreach (var entry in entries)
        {
            var local = ContainedPath.Resolve(task.strLocalSaveDir, entry.RelativePath);
            if (local == null)
            {
                refused = entry.RelativePath;
                return false;
            }
            if (GetFileMD5(local) != entry.Md5)
                changed.Add(entry);
        }
        foreach (var entry in changed)
        {
            task.lisDownloadFile.Add(remoteFolder + "/" + entry.RelativePath);
            task.lisDownloadFile2.Add(intranetFolder + "/" + entry.RelativePath);
            task.lisDownloadFileSaveDic.Add(entry.Folder);
            task.lisDownloadFileMd5.Add(entry.Md5);
        }
        return true;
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

    private void ExtractZipFile(AssetFileDownloaderData task, string name)
    {
        ZipFileHelper helper = null;
        try
        {
            helper = ZipFileHelper.create(Path.Combine(task.strLocalSaveDir, name));
            // Under the manager's object the extraction survives scene changes, as the manager does.
            helper.SceneObject.SetParent(SceneObject, false);
            m_pZipFileHelper = helper;
            helper.onExtractProgress = (_, _, status) => OnExtractProgress(task, helper, name, status);
            helper.extract(task.strLocalSaveDir);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            ReleaseZipHelper(helper);
            task.assetFileDownloader?.CallBackDownloadError(name, ErrorUnzip);
            CheckNextFileDownload(task);
        }
    }

    private void OnExtractProgress(AssetFileDownloaderData task, ZipFileHelper helper, string name, int status)
    {
        if (status == ZipFileHelper.StatusFinished)
        {
            ReleaseZipHelper(helper);
            try { File.Delete(Path.Combine(task.strLocalSaveDir, name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error(e.Message); }
            task.assetFileDownloader?.CallBackDownloadUnZipOK(name);
            task.assetFileDownloader?.CallBackVerAllDownOK(name);
            CheckNextFileDownload(task);
        }
        else if (status == ZipFileHelper.StatusFailed)
        {
            Log.Error("AssetFileDownloader ExtractZipFile() " + name + ": " + helper.ErrorReason);
            ReleaseZipHelper(helper);
            task.assetFileDownloader?.CallBackDownloadError(name, ErrorUnzip);
            CheckNextFileDownload(task);
        }
    }

    private void ReleaseZipHelper(ZipFileHelper helper)
    {
        helper?.Dispose();
        if (m_pZipFileHelper == helper)
            m_pZipFileHelper = null;
    }
}
