using System.Collections;
using Veltra.Engine;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using Veltra.Engine.Web;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The download retry scheme that every download step shares: passes over the URLs with 0.2 s between
/// attempts, then the proxies one by one; and one fetch, direct or through a proxy, with a time-out.
/// </summary>
public partial class AssetBundleManifestLoad
{
    private const int RequestPasses = 10;
    private const float RetryPauseSeconds = 0.2f;

    // What the attempt or step that just ran left behind.
    private AttemptOutcome Outcome => m_pRun.Outcome;

    /// <summary>
    /// Runs one download step: <paramref name="directAttempt"/> over every URL for up to ten passes, then
    /// <paramref name="proxyAttempt"/> through each proxy; through the remembered proxy at once when there is
    /// one. Leaves the outcome in <see cref="AttemptOutcome.StepSucceeded"/>; a fatal attempt error ends it with that error raised.
    /// </summary>
    private IEnumerator RunDownloadStep(bool zipBases, Func<IEnumerator> directAttempt, Func<string, IEnumerator> proxyAttempt)
    {
        Outcome.StepSucceeded = false;
        Outcome.FatalError = null;
        m_iRequestLeftCount = RequestPasses;
        m_iAssetBundleDownloadURLIndex = 0;
        SetAssetBundleDownloadPath(zipBases);
        if (m_strLastUseProxy != null)
        {
            yield return ThroughProxies(m_strLastUseProxy, proxyAttempt);
            yield break;
        }
        while (true)
        {
            Outcome.AttemptSucceeded = false;
            yield return directAttempt();
            if (Outcome.FatalError != null || !m_pRun.Running)
                yield break;
            if (Outcome.AttemptSucceeded)
            {
                Outcome.StepSucceeded = true;
                yield break;
            }
            m_iAssetBundleDownloadURLIndex++;
            if (m_iAssetBundleDownloadURLIndex >= m_lisAssetBundleDownloadURL.Count)
            {
                if (m_iRequestLeftCount-- == 1)
                    break;
                m_iAssetBundleDownloadURLIndex = 0;
            }
            yield return Wait.Seconds(RetryPauseSeconds);
            SetAssetBundleDownloadPath(zipBases);
        }
        yield return ThroughProxies(null, proxyAttempt);
    }

    private IEnumerator ThroughProxies(string first, Func<string, IEnumerator> proxyAttempt)
    {
        var proxy = first;
        while (true)
        {
            if (proxy == null)
            {
                if (m_lisProxyInfo.Count == 0)
                {
                    m_strLastUseProxy = null;
                    yield break;
                }
                proxy = m_lisProxyInfo[0];
                m_lisProxyInfo.RemoveAt(0);
            }
            Outcome.AttemptSucceeded = false;
            yield return proxyAttempt(proxy);
            if (Outcome.FatalError != null || !m_pRun.Running)
                yield break;
            if (Outcome.AttemptSucceeded)
            {
                m_strLastUseProxy = proxy;
                Outcome.StepSucceeded = true;
                yield break;
            }
            proxy = null;
        }
    }

    /// <summary>
    /// Fetches one file, directly (<paramref name="proxy"/> null) or through a proxy, reporting progress of
    /// <paramref name="kind"/>; the body lands in <see cref="AttemptOutcome.Body"/> (null after a failure, whose
    /// text is recorded). With <paramref name="asBundle"/> the body is opened as a bundle too, and a body
    /// that is no bundle is a failure. A body longer than <paramref name="maxBytes"/> (when above 0) fails while it arrives.
    /// </summary>
    private IEnumerator Fetch(string proxy, string relativeName, int kind, int current, int total, bool asBundle = false, long maxBytes = 0)
    {
        Outcome.Body = null;
        Outcome.Bundle = null;
        Outcome.Md5 = null;
        if (proxy == null)
        {
            var url = RequestUrl(m_strAssetBundleDownloadPath, relativeName);
            var request = asBundle ? WebRequest.GetBundle(url) : WebRequest.Get(url);
            request.MaxBodyBytes = maxBytes;
            yield return FetchDirect(url, request, kind, current, total);
        }
        else
            yield return FetchThroughProxy(RequestUrl(m_strAssetBundleDownloadIntranetPath, relativeName), proxy, kind, current, total, maxBytes);
        if (Outcome.Body == null || !asBundle)
            yield break;
        if (proxy != null)
            Outcome.Bundle = Bundle.LoadFromMemory(Outcome.Body, name: OwnName(relativeName));
        if (Outcome.Bundle == null)
        {
            RecordFailure(proxy == null ? RequestUrl(m_strAssetBundleDownloadPath, relativeName) : relativeName, "the body is not a bundle");
            Outcome.Body = null;
        }
    }

    /// <summary>
    /// A GET with the engine's web request (also used for the copy out of the package folder), or, for a file
    /// of the download list sent for ahead, its transfer taken over.
    /// </summary>
    private IEnumerator FetchDirect(string url, WebRequest request, int kind, int current, int total)
    {
        // What was sent ahead is a plain GET: a request for a bundle opened in memory sends its own.
        if (!request.IsSent && request.Body is MemoryResponseBody && m_pRun.Ahead?.TakeOver(url) is { } ahead)
        {
            request.Dispose();
            yield return TakeOver(m_pRun.Ahead, ahead, url, kind, current, total);
            yield break;
        }
        m_pWebRequest = SendDirect(url, request);
        // Progress each frame; the routine goes on as soon as the request ends, between frames too.
        var untilDone = Wait.ForTaskOrFrame(request.Completion);
        while (!request.IsDone)
        {
            Report(kind, current, total, request.DownloadProgress);
            yield return untilDone;
        }
        if (request.Error != null)
            RecordFailure(url, request.Error);
        else
        {
            Outcome.Body = request.Data;
            Outcome.Bundle = request.Bundle;
            Report(kind, current, total, request.DownloadProgress);
        }
        ReleaseWebRequest(abort: false);
    }

    /// <summary>Waits for a transfer sent ahead, reporting its progress each frame, and takes its body and digest.</summary>
    private IEnumerator TakeOver(FilesAhead list, DownloadTransfer transfer, string url, int kind, int current, int total)
    {
        var ended = new TaskCompletionSource();
        transfer.Ended += _ => ended.TrySetResult();
        var untilDone = Wait.ForTaskOrFrame(ended.Task);
        while (!transfer.IsDone)
        {
            Report(kind, current, total, Fraction(transfer.Progress));
            yield return untilDone;
        }
        if (transfer.Error != null)
        {
            // The attempt fails with this file and its retry starts afresh: taking the file would start the next
            // one of the list, which nobody waits for, before the attempt ends.
            RecordFailure(url, transfer.Error);
            list.Release();
            yield break;
        }
        Outcome.Body = transfer.Data;
        Outcome.Md5 = transfer.Md5?.ToLowerInvariant();
        Report(kind, current, total, 1f);
        list.Taken(transfer);
    }

    private static float Fraction((long Received, long Total) progress) =>
        progress.Total > 0 ? (float)progress.Received / progress.Total : 0f;

    private WebRequest SendDirect(string url, WebRequest request)
    {
        _log(url);
        request.IdleTimeoutSeconds = RequestTimeoutSeconds;
        request.CertificateCheck = VeltraWebCertificateDefault.Check;
        return request.Send();
    }

    /// <summary>Sends for <paramref name="relativeName"/> ahead of its turn, after what was sent before it, for a later <see cref="Fetch"/> of the same name to take over.</summary>
    private void Prefetch(string relativeName)
    {
        var url = RequestUrl(m_strAssetBundleDownloadPath, relativeName);
        m_pRun.Ahead ??= new FilesAhead(TransfersInFlight, TransferOf);
        m_pRun.Ahead.Queue(url);
    }

    /// <summary>A transfer into memory with the rules of the loader's direct requests: the time-out and the certificate check.</summary>
    private DownloadTransfer TransferOf(string url)
    {
        _log(url);
        return new DownloadTransfer(url, url, null, null)
        {
            IdleTimeoutSeconds = RequestTimeoutSeconds,
            CertificateCheck = VeltraWebCertificateDefault.Check,
        };
    }

    private IEnumerator FetchThroughProxy(string url, string proxy, int kind, int current, int total, long maxBytes)
    {
        _log(url + " proxy=" + proxy);
        var run = m_pRun;
        run.CancelProxyFetch();
        var cancel = run.ProxyCancel = new CancellationTokenSource(TimeSpan.FromSeconds(RequestTimeoutSeconds));
        var fetch = VeltraHttpClient.Get(url, proxy, (long done, long length) =>
        {
            if (ReferenceEquals(cancel, run.ProxyCancel))
                Report(kind, current, total, (float)done / length);
        }, cancel.Token, maxBytes);
        yield return Wait.ForTask(fetch);
        if (ReferenceEquals(cancel, run.ProxyCancel))
            run.ProxyCancel = null;
        cancel.Dispose();
        Outcome.Body = fetch.IsCompletedSuccessfully ? fetch.Result : null;
        if (Outcome.Body == null)
            RecordFailure(url, "no body through the proxy " + proxy);
        else
            Report(kind, current, total, 1f);
    }

    private void RecordFailure(string url, string error)
    {
        m_strWebRequestError = url + "," + error;
        Log.Error(m_strWebRequestError);
    }

    /// <summary>
    /// Whether a downloaded body may be recorded as the current version: its MD5 must match the MD5 list
    /// when the list names it; otherwise a bundle must open (at its prefix offset when files are prefixed).
    /// A failed check is recorded like a failed attempt.
    /// </summary>
    private bool CheckBody(string name, byte[] body, string md5, bool isBundle, bool prefixed)
    {
        string problem = null;
        if (m_dicParseAssetBundleData.TryGetValue(name, out var listed))
        {
            if ((md5 ?? Md5Digest.OfBytes(body)) != listed.assetBundleHash)
                problem = "MD5 differs from the MD5 list";
        }
        else if (isBundle)
        {
            var bundle = Bundle.LoadFromMemory(body, offset: prefixed ? Math.Min(AssetAesDec.GetAssetOffset(name), body.Length) : 0, name: OwnName(name));
            if (bundle == null)
                problem = "the body is not a bundle";
            bundle?.Unload(true);
        }
        if (problem == null)
            return true;
        RecordFailure(name, problem);
        return false;
    }

    /// <summary>Saves a body under the local folder; a failure ends the step (no retry mends a full or read-only disk).</summary>
    private bool SaveFetched(byte[] body, string localName)
    {
        Outcome.FatalError = SaveBody(body, m_strAssetBundlePath, localName);
        if (Outcome.FatalError == null)
            return true;
        Log.Error(Outcome.FatalError);
        return false;
    }

    /// <summary>Writes a body whole as <paramref name="folder"/> + <paramref name="localName"/>; null once written, else the failure text.</summary>
    private static string SaveBody(byte[] body, string folder, string localName)
    {
        try
        {
            AssetUtil.SaveAssetBundle(body, folder, localName);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "AssetBundleManifestLoad cannot save " + folder + localName + ": " + e.Message;
        }
    }

    /// <summary>Ends a failed step: the fatal error when there was one, else <paramref name="finalFailure"/>.</summary>
    private void EndFailedStep(Action finalFailure)
    {
        if (!m_pRun.Running)
            return;
        if (Outcome.FatalError != null)
            RaiseError(Outcome.FatalError);
        else
            finalFailure();
    }
}
