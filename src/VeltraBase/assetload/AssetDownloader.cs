using System.Collections;
using System.Globalization;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using Veltra.Engine.Web;
using VeltraBase.AssetLoad.Interface;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Fetches one file at a time into a folder and reports to its listener under the task's worker id.
/// Without a proxy a routine drives an engine web request once per frame: a single file resumes from
/// its ".temp" file with a range request, a resource-update file is rewritten into its ".bak" file; the
/// end of a resource-update transfer is taken from the request's completion, which reaches the main
/// thread as soon as the loop runs posted work, so the next file does not wait for the routine's frame.
/// With a proxy the whole body comes through <see cref="VeltraHttpClient"/>. The file gets its final
/// name only after a successful transfer. Every task ends with exactly one done or error report,
/// unless it is stopped or replaced by the next task.
/// </summary>
public class AssetDownloader : Component
{
    private const string SingleProxyError = "Request Single File Download With Proxy Exception:";
    private const string UpdateProxyError = "Request Resource Update With Proxy Exception:";

    private int m_threadID;
    private IAssetDownloader m_assetDownloader;
    private Routine m_pRoutine;
    private WebRequest m_pRequest;
    private CancellationTokenSource m_pProxyCancel;
    // Every task start and stop moves the serial on; reports of an older task are dropped.
    private int m_iTaskSerial;

    /// <summary>The largest body a transfer of the next tasks may bring, direct or through a proxy (0: no limit); a larger one ends the task with an error.</summary>
    public long MaxBodyBytes { get; set; }

    public void RequestSingleFileDownloadTask(int threadID, string url, string proxy, string savePath, IAssetDownloader assetDownloader) =>
        RequestSingleFileDownloadTask(threadID, url, url, proxy, savePath, assetDownloader);

    public void RequestSingleFileDownloadTask(int threadID, string url, string url2, string proxy, string savePath, IAssetDownloader assetDownloader) =>
        StartTask(threadID, assetDownloader, proxy, url2, savePath, singleFile: true,
            serial => SingleFileDownload(serial, url, savePath));

    public void RequestResourceUpdateTask(int threadID, string url, string proxy, string savePath, IAssetDownloader assetDownloader) =>
        RequestResourceUpdateTask(threadID, url, url, proxy, savePath, assetDownloader);

    public void RequestResourceUpdateTask(int threadID, string url, string url2, string proxy, string savePath, IAssetDownloader assetDownloader) =>
        StartTask(threadID, assetDownloader, proxy, url2, savePath, singleFile: false,
            serial => ResourceUpdateDownload(serial, url, savePath));

    /// <summary>Stops the running task, web request or proxy download alike; no report follows.</summary>
    public void StopTask()
    {
        m_iTaskSerial++;
        if (m_pRoutine != null)
        {
            StopRoutine(m_pRoutine);
            m_pRoutine = null;
        }
        ReleaseRequest();
        m_pProxyCancel?.Cancel();
        m_pProxyCancel = null;
    }

    protected override void OnDestroy() => StopTask();

    private void StartTask(int threadID, IAssetDownloader listener, string proxy, string url2, string savePath, bool singleFile,
        Func<int, IEnumerator> routine)
    {
        StopTask();
        m_threadID = threadID;
        m_assetDownloader = listener;
        var serial = m_iTaskSerial;
        if (proxy != null)
            ProxyDownload(serial, url2, proxy, savePath, singleFile);
        else
            m_pRoutine = StartRoutine(routine(serial));
    }

    private IEnumerator SingleFileDownload(int serial, string url, string savePath)
    {
        var names = DownloadFileNames.From(url);
        if (!TryResolve(serial, url, savePath, names.Final, names.SingleFileTemp, out var finalPath, out var tempPath))
            yield break;

        var head = Send(WebRequest.Head(url));
        yield return head;
        if (head.Error != null)
        {
            Fail(serial, head.Error);
            yield break;
        }
        var lengthText = head.GetResponseHeader("Content-Length") ?? "0";
        ReleaseRequest();
        if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var total) || total <= 0)
        {
            // Without a length there is nothing to resume against; end with an error rather than in silence.
            Fail(serial, "Request Single File Download Error: no usable Content-Length (" + lengthText + ") for " + url);
            yield break;
        }

        var offset = File.Exists(tempPath) ? new FileInfo(tempPath).Length : 0;
        if (offset > total)
        {
            // Longer than the remote file: not a prefix of it, so start over.
            if (!TryFileStep(serial, () => File.Delete(tempPath)))
                yield break;
            offset = 0;
        }
        if (offset < total)
        {
            var get = WebRequest.Get(url);
            get.Body = new FileResponseBody(tempPath, FileWriteMode.Resume);
            get.MaxBodyBytes = MaxBodyBytes;
            get.SetRequestHeader("Range", "bytes=" + offset.ToString(CultureInfo.InvariantCulture) + "-");
            Send(get);
            while (!get.IsDone)
            {
                // A server that ignores the range sends the whole file, which then replaces the partial one.
                // Bytes first: once any have arrived, the status is known.
                var received = get.DownloadedBytes;
                var already = get.ResponseCode == 200 ? 0 : offset;
                Process(serial, received + already, total);
                yield return null;
            }
            if (get.Error != null)
            {
                FailTransfer(serial, get, tempPath);
                yield break;
            }
            ReleaseRequest();
        }
        Complete(serial, tempPath, finalPath);
    }

    private IEnumerator ResourceUpdateDownload(int serial, string url, string savePath)
    {
        var names = DownloadFileNames.From(url);
        if (!TryResolve(serial, url, savePath, names.Final, names.ResourceUpdateTemp, out var finalPath, out var tempPath))
            yield break;

        // What an earlier transfer cut by the network left in the ".bak" file is resumed with a range request;
        // a server that ignores the range sends the whole file, which then replaces it.
        var offset = File.Exists(tempPath) ? new FileInfo(tempPath).Length : 0;
        var get = WebRequest.Get(url);
        get.Body = new FileResponseBody(tempPath, FileWriteMode.Resume);
        if (offset > 0)
            get.SetRequestHeader("Range", "bytes=" + offset.ToString(CultureInfo.InvariantCulture) + "-");
        get.MaxBodyBytes = MaxBodyBytes;
        get.Completed += _ => ResourceUpdateDone(serial, get, url, savePath, tempPath, finalPath, offset);
        Send(get);
        // Progress only: the completion handler ends the task.
        while (!get.IsDone)
        {
            var (received, progress) = get.DownloadState;
            var already = get.ResponseCode == 206 ? offset : 0;
            if (progress > 0)
                Process(serial, already + received, already + (long)(received / progress));
            yield return null;
        }
    }

    /// <summary>On the main thread, once the transfer has ended; a stopped or replaced task is left alone.</summary>
    private void ResourceUpdateDone(int serial, WebRequest get, string url, string savePath, string tempPath, string finalPath, long offset)
    {
        if (serial != m_iTaskSerial || !ReferenceEquals(get, m_pRequest))
            return;
        if (m_pRoutine != null)
        {
            StopRoutine(m_pRoutine);
            m_pRoutine = null;
        }
        if (offset > 0 && get.ResponseCode == 416)
        {
            // The partial file is not a prefix of what the server holds now (as long or longer): start again from byte 0.
            ReleaseRequest();
            DeletePartial(tempPath);
            m_pRoutine = StartRoutine(ResourceUpdateDownload(serial, url, savePath));
            return;
        }
        if (get.Error != null)
        {
            FailTransfer(serial, get, tempPath);
            return;
        }
        ReleaseRequest();
        Complete(serial, tempPath, finalPath);
    }

    /// <summary>
    /// Reports a transfer that ended in error. A body that could not be written (a full disk) leaves no
    /// partial file behind, so the space is free again for the next attempt.
    /// </summary>
    private void FailTransfer(int serial, WebRequest request, string tempPath)
    {
        if (request.BodyWriteFailed)
            DeletePartial(tempPath);
        Fail(serial, request.Error);
    }

    private static void DeletePartial(string tempPath)
    {
        // A write that failed before anything was stored (its folder could not be made) leaves nothing to remove.
        if (!File.Exists(tempPath))
            return;
        try
        {
            File.Delete(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetDownloader cannot remove the partial file " + tempPath + ": " + e.Message);
        }
    }

    private void ProxyDownload(int serial, string url2, string proxy, string savePath, bool singleFile)
    {
        var cancel = m_pProxyCancel = new CancellationTokenSource();
        var errorText = (singleFile ? SingleProxyError : UpdateProxyError) + url2;
        var names = DownloadFileNames.From(url2);
        if (!TryResolve(serial, url2, savePath, names.Final, singleFile ? names.SingleFileTemp : names.ResourceUpdateTemp,
                out var finalPath, out var tempPath))
            return;

        // Progress and the result come back on the main thread; the continuation runs there with the result.
        VeltraHttpClient.Get(url2, proxy, (long done, long total) => Process(serial, done, total), cancel.Token, MaxBodyBytes)
            .ContinueWith(fetch => ProxyDownloadDone(serial, fetch.Result, savePath, tempPath, finalPath, errorText),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void ProxyDownloadDone(int serial, byte[] body, string savePath, string tempPath, string finalPath, string errorText)
    {
        if (serial != m_iTaskSerial)
            return;
        m_pProxyCancel = null;
        if (body == null)
        {
            Report(serial, listener => listener.CallBackAssetDownloaderError(m_threadID, errorText));
            return;
        }
        try
        {
            if (File.Exists(tempPath))
                File.Delete(tempPath);
            Directory.CreateDirectory(savePath);
            File.WriteAllBytes(tempPath, body);
        }
        catch (Exception e)
        {
            // A failed write ends with an error report, so the manager can retry or give up; no partial file stays.
            DeletePartial(tempPath);
            Log.Error(errorText + " " + e.Message);
            Report(serial, listener => listener.CallBackAssetDownloaderError(m_threadID, errorText + " " + e.Message));
            return;
        }
        Complete(serial, tempPath, finalPath);
    }

    /// <summary>Puts the finished temporary file in place of the final one and reports done, or the file error.</summary>
    private void Complete(int serial, string tempPath, string finalPath)
    {
        if (!TryFileStep(serial, () =>
            {
                if (File.Exists(finalPath))
                    File.Delete(finalPath);
                if (File.Exists(tempPath))
                    File.Move(tempPath, finalPath);
            }))
            return;
        Report(serial, listener => listener.CallBackAssetDownloaderDone(m_threadID));
    }

    /// <summary>Both names must stay inside the save folder; a URL ending in "/" or ".." has no usable file name.</summary>
    private bool TryResolve(int serial, string url, string savePath, string finalName, string tempName, out string finalPath, out string tempPath)
    {
        finalPath = ContainedPath.Resolve(savePath, finalName);
        tempPath = ContainedPath.Resolve(savePath, tempName);
        if (finalPath != null && tempPath != null && Path.GetFileName(finalPath) == finalName)
            return true;
        Fail(serial, "AssetDownloader no usable file name in " + url + " for folder " + savePath);
        return false;
    }

    private bool TryFileStep(int serial, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(serial, "AssetDownloader file error: " + e.Message);
            return false;
        }
    }

    private WebRequest Send(WebRequest request)
    {
        ReleaseRequest();
        m_pRequest = request;
        return request.Send();
    }

    private void ReleaseRequest()
    {
        m_pRequest?.Dispose();
        m_pRequest = null;
    }

    private void Process(int serial, long downloaded, long total) =>
        Report(serial, listener => listener.CallBackAssetDownloaderProcess(m_threadID, downloaded, total));

    private void Fail(int serial, string error)
    {
        Log.Error(error);
        ReleaseRequest();
        Report(serial, listener => listener.CallBackAssetDownloaderError(m_threadID, error));
    }

    private void Report(int serial, Action<IAssetDownloader> report)
    {
        if (serial == m_iTaskSerial && m_assetDownloader != null)
            report(m_assetDownloader);
    }
}
