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
/// A resource-update file, and any file through a proxy, is one <see cref="DownloadTransfer"/> into the
/// ".bak" (or, through a proxy, ".temp") file; its end reaches the main thread as soon as the loop runs
/// posted work, so the next file does not wait for a frame. A single file without a proxy is a HEAD and a
/// ranged GET driven once per frame into its ".temp" file. A partial file is resumed only from the validator
/// of the answer it came from (<see cref="PartialDownload"/>). The file gets its final name only after a
/// successful transfer. Every task ends with exactly one done or error report, unless it is stopped or
/// replaced by the next task.
/// </summary>
public class AssetDownloader : Component
{
    private const string SingleProxyError = "Request Single File Download With Proxy Exception:";
    private const string UpdateProxyError = "Request Resource Update With Proxy Exception:";

    private int m_threadID;
    private IAssetDownloader m_assetDownloader;
    private Routine m_pRoutine;
    private WebRequest m_pRequest;
    private DownloadTransfer m_pTransfer;
    // Every task start and stop moves the serial on; reports of an older task are dropped.
    private int m_iTaskSerial;

    /// <summary>The largest body a transfer of the next tasks may bring, direct or through a proxy (0: no limit); a larger one ends the task with an error.</summary>
    public long MaxBodyBytes { get; set; }

    public void RequestSingleFileDownloadTask(int threadID, string url, string proxy, string savePath, IAssetDownloader assetDownloader) =>
        RequestSingleFileDownloadTask(threadID, url, url, proxy, savePath, assetDownloader);

    public void RequestSingleFileDownloadTask(int threadID, string url, string url2, string proxy, string savePath, IAssetDownloader assetDownloader)
    {
        var serial = BeginTask(threadID, assetDownloader);
        if (proxy != null)
            StartTransfer(serial, url, url2, proxy, savePath, singleFile: true);
        else
            m_pRoutine = StartRoutine(SingleFileDownload(serial, url, savePath));
    }

    public void RequestResourceUpdateTask(int threadID, string url, string proxy, string savePath, IAssetDownloader assetDownloader) =>
        RequestResourceUpdateTask(threadID, url, url, proxy, savePath, assetDownloader);

    public void RequestResourceUpdateTask(int threadID, string url, string url2, string proxy, string savePath, IAssetDownloader assetDownloader) =>
        StartTransfer(BeginTask(threadID, assetDownloader), url, url2, proxy, savePath, singleFile: false);

    /// <summary>Stops the running task, web request or transfer alike; no report follows.</summary>
    public void StopTask()
    {
        m_iTaskSerial++;
        if (m_pRoutine != null)
        {
            StopRoutine(m_pRoutine);
            m_pRoutine = null;
        }
        ReleaseRequest();
        m_pTransfer?.Stop();
        m_pTransfer = null;
    }

    protected override void OnDestroy() => StopTask();

    private int BeginTask(int threadID, IAssetDownloader listener)
    {
        StopTask();
        m_threadID = threadID;
        m_assetDownloader = listener;
        return m_iTaskSerial;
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
        // Bytes kept from an answer with another validator (or none) are not known to be part of this file.
        var resumable = PartialDownload.StoredValidator(tempPath) is { } kept && kept == PartialDownload.ValidatorOf(head);
        ReleaseRequest();
        if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var total) || total <= 0)
        {
            // Without a length there is nothing to resume against; end with an error rather than in silence.
            Fail(serial, "Request Single File Download Error: no usable Content-Length (" + lengthText + ") for " + url);
            yield break;
        }

        var offset = resumable ? new FileInfo(tempPath).Length : 0;
        if (offset > total || !resumable)
        {
            // Longer than the remote file, or of unknown origin: not a prefix of it, so start over.
            PartialDownload.Delete(tempPath);
            offset = 0;
        }
        if (offset < total)
        {
            var get = WebRequest.Get(url);
            get.Body = new FileResponseBody(tempPath, FileWriteMode.Resume);
            get.MaxBodyBytes = MaxBodyBytes;
            if (offset > 0)
                PartialDownload.PrepareResume(get, tempPath);
            else
                get.SetRequestHeader("Range", "bytes=0-");
            get.Answered += answer => PartialDownload.KeepValidator(answer, tempPath, offset);
            Send(get);
            while (!get.IsDone)
            {
                // A server that ignores the range (or holds another file now) sends the whole file, which then replaces the partial one.
                // Bytes first: once any have arrived, the status is known.
                var received = get.DownloadedBytes;
                var already = get.ResponseCode == 200 ? 0 : offset;
                Process(serial, received + already, total);
                yield return null;
            }
            if (get.Error != null)
            {
                if (get.BodyWriteFailed)
                    PartialDownload.Delete(tempPath);
                else
                    PartialDownload.KeepValidatorOfUnfinished(get, tempPath);
                Fail(serial, get.Error);
                yield break;
            }
            ReleaseRequest();
        }
        Finish(serial, PartialDownload.MoveIntoPlace(tempPath, finalPath));
    }

    /// <summary>A resource-update file, or any file through a proxy: one transfer, ended by its completion on the main thread.</summary>
    private void StartTransfer(int serial, string url, string url2, string proxy, string savePath, bool singleFile)
    {
        var names = DownloadFileNames.From(proxy == null ? url : url2);
        var tempName = singleFile ? names.SingleFileTemp : names.ResourceUpdateTemp;
        if (!TryResolve(serial, proxy == null ? url : url2, savePath, names.Final, tempName, out var finalPath, out var tempPath))
            return;
        var transfer = m_pTransfer = new DownloadTransfer(url, url2, tempPath, finalPath, singleFile ? SingleProxyError : UpdateProxyError)
        {
            MaxBodyBytes = MaxBodyBytes,
        };
        transfer.Ended += ended => TransferEnded(serial, ended);
        transfer.Start(proxy);
        m_pRoutine = StartRoutine(ReportProgress(serial, transfer));
    }

    /// <summary>Progress of a running transfer, once a frame; the transfer's end stops it.</summary>
    private IEnumerator ReportProgress(int serial, DownloadTransfer transfer)
    {
        while (!transfer.IsDone)
        {
            var (received, total) = transfer.Progress;
            if (total > 0)
                Process(serial, received, total);
            yield return null;
        }
    }

    private void TransferEnded(int serial, DownloadTransfer transfer)
    {
        if (serial != m_iTaskSerial || transfer != m_pTransfer)
            return;
        m_pTransfer = null;
        if (m_pRoutine != null)
        {
            StopRoutine(m_pRoutine);
            m_pRoutine = null;
        }
        if (transfer.Error != null)
        {
            Fail(serial, transfer.Error);
            return;
        }
        // The last figures, whole: a transfer quicker than a frame has none reported otherwise.
        var (received, total) = transfer.Progress;
        if (total > 0)
            Process(serial, received, total);
        Finish(serial, transfer.MoveIntoPlace());
    }

    /// <summary>Reports done once the file has its final name, or the reason it could not get it.</summary>
    private void Finish(int serial, string fileError)
    {
        if (fileError != null)
            Fail(serial, fileError);
        else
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
