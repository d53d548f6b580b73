using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad.VO;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The listed files of a resource update: all handed to one <see cref="DownloadScheduler"/>, several under
/// way at once, and taken back one after another in list order, where each gets its final name, is checked
/// against its digest (worked out while it arrived) and reported, so the client sees the same callbacks,
/// progress and files as when they came one at a time.
/// </summary>
public partial class AssetFileDownloader
{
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
            var patch = task.lisDownloadFileDelta[i];
            scheduler.Enqueue(new DownloadTransfer(url, GetNewUrl(task, task.lisDownloadFile2[i]), tempPath, finalPath,
                "Request Resource Update With Proxy Exception:")
            {
                MaxBodyBytes = ListedFileMaxBytes,
                Delta = patch is var (entry, patchUrl, patchUrl2, basePath)
                    ? new DeltaSource(GetNewUrl(task, patchUrl), GetNewUrl(task, patchUrl2), basePath, entry)
                    : null,
            });
        }
        if (scheduler.Count == 0)
            ListedFileUnusable(task);
    }

    /// <summary>Stops the task's listed files: the current one keeps what it wrote, what was fetched ahead of it is removed.</summary>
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

    /// <summary>
    /// Progress of each resource update's current listed file, at most once a frame and only when bytes have
    /// arrived since the last report, so a loop that ticks flat out does not repeat the same figures.
    /// </summary>
    protected override void OnUpdate()
    {
        foreach (var task in m_dicAssetFileDownloaderData.Values)
        {
            if (task.pListedFiles?.Head is not { IsDone: false } head || task.assetFileDownloader == null)
                continue;
            var (received, total) = head.Progress;
            if (total <= 0 || task.lastProgress == (head, received))
                continue;
            task.lastProgress = (head, received);
            task.assetFileDownloader.CallBackDownloadProcessSize(CurrentFile(task, out _), received, total, task.iHaveDoneNum,
                task.lisDownloadFile.Count);
        }
    }
}
