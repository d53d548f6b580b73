using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad.VO;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The file list of a resource update: once "files.dat" has arrived it is checked, read and compared with
/// the local copies, and every listed file whose copy is missing or differs is queued; each fetched file is
/// checked against the digest its list gives.
/// </summary>
public partial class AssetFileDownloader
{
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
        var changed = new List<(ResourceFileList.Entry Entry, string Local, string LocalMd5)>();
        foreach (var entry in entries)
        {
            var local = ContainedPath.Resolve(task.strLocalSaveDir, entry.RelativePath);
            if (local == null)
            {
                refused = entry.RelativePath;
                return false;
            }
            var localMd5 = GetFileMD5(local);
            if (localMd5 != entry.Md5)
                changed.Add((entry, local, localMd5));
        }
        foreach (var (entry, local, localMd5) in changed)
        {
            var patch = task.deltaIndex?.Find(entry.RelativePath, localMd5);
            task.lisDownloadFileDelta.Add(patch != null && string.Equals(patch.NewMd5, entry.Md5, StringComparison.OrdinalIgnoreCase)
                ? (patch, remoteFolder + "/" + patch.PatchPath, intranetFolder + "/" + patch.PatchPath, local)
                : null);
            task.lisDownloadFile.Add(remoteFolder + "/" + entry.RelativePath);
            task.lisDownloadFile2.Add(intranetFolder + "/" + entry.RelativePath);
            task.lisDownloadFileSaveDic.Add(entry.Folder);
            task.lisDownloadFileMd5.Add(entry.Md5);
        }
        return true;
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
}
