/*
 * Unpacks a downloaded archive into the task's save folder and ends the task. ExtractZipFile
 * starts the extraction, and OnExtractProgress acts on its final status. Success, a failed status
 * and an exception at the start all release the helper, report to the client, then call
 * CheckNextFileDownload, which frees the worker id for the next queued task.
 */
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad.VO;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>The zip step of a single-file download: a fetched ".zip" is extracted into its folder, then deleted.</summary>
public partial class AssetFileDownloader
{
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
        // Any other status is ignored, so the task keeps its worker id until extraction finishes
        // or fails.
        if (status == ZipFileHelper.StatusFinished)
        {
            ReleaseZipHelper(helper);
            // A failed delete is only logged: the files are already extracted, so the client still
            // gets success.
            try { File.Delete(Path.Combine(task.strLocalSaveDir, name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error(e.Message); }
            task.assetFileDownloader?.CallBackDownloadUnZipOK(name);
            // The client is read again because the callback before may have abandoned the task,
            // which sets it to null.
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
        // Tasks of different worker ids can extract side by side, so the field may already hold a
        // later helper, which must stay.
        if (m_pZipFileHelper == helper)
            m_pZipFileHelper = null;
    }
}
