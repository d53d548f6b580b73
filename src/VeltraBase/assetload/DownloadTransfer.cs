using System.Security.Cryptography;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.Threading;
using Veltra.Engine.Web;

namespace VeltraBase.AssetLoad;

/// <summary>
/// One file transfer: directly through an engine web request, or through an HTTP proxy with
/// <see cref="VeltraHttpClient"/>. The body goes to a temporary file (resumable from its validator, see
/// <see cref="PartialDownload"/>) or stays in memory, and its MD5 is worked out on the transfer's thread
/// while the bytes arrive. <see cref="Ended"/> is raised on the main thread; the file gets its final name
/// only when the owner calls <see cref="MoveIntoPlace"/>, so an owner that takes transfers in list order
/// also names them in list order. Made and used on the main thread; a <see cref="DownloadScheduler"/>
/// starts them, or an owner calls <see cref="Start"/> itself.
/// </summary>
public sealed class DownloadTransfer : IWaitable
{
    private readonly object _gate = new();
    private WebRequest _request;
    private CancellationTokenSource _proxyCancel;
    private long _resumedFrom;
    private long _proxyDone;
    private long _proxyTotal;
    private byte[] _data;
    private int _attempt;
    private bool _discarded;
    private bool _patchFailed;

    /// <param name="url">the address fetched directly</param>
    /// <param name="proxyUrl">the address fetched through a proxy</param>
    /// <param name="tempPath">the file the body goes to; null keeps it in memory (<see cref="Data"/>)</param>
    /// <param name="finalPath">the name <see cref="MoveIntoPlace"/> gives the file; null for a body in memory</param>
    /// <param name="proxyError">the start of the error text of a failed proxy transfer (the proxy URL follows it)</param>
    public DownloadTransfer(string url, string proxyUrl, string tempPath, string finalPath, string proxyError = "Download With Proxy Exception:")
    {
        Url = url;
        ProxyUrl = proxyUrl ?? url;
        TempPath = tempPath;
        FinalPath = finalPath;
        ProxyError = proxyError;
    }

    public string Url { get; }

    public string ProxyUrl { get; }

    public string TempPath { get; }

    public string FinalPath { get; }

    public string ProxyError { get; }

    /// <summary>Largest body accepted (0: no cap); a larger one ends the transfer with an error.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Seconds a direct transfer may go without receiving anything before it fails; 0 keeps the engine's default.</summary>
    public int IdleTimeoutSeconds { get; set; }

    /// <summary>The server certificate check of a direct transfer over HTTPS; null keeps the engine's default.</summary>
    public CertificateCheck CertificateCheck { get; set; }

    /// <summary>Direct transfers into a file continue its partial file when it has a validator (see <see cref="PartialDownload"/>).</summary>
    public bool Resume { get; set; } = true;

    /// <summary>
    /// The patch fetched instead of the whole file; null fetches the file. A patch that cannot be fetched or does not
    /// make the file its index names is dropped with a warning, and the whole file is fetched at once in its place.
    /// </summary>
    public DeltaSource Delta { get; set; }

    /// <summary>True while the transfer fetches its patch rather than its whole file.</summary>
    public bool FetchesPatch => Delta != null && !_patchFailed && TempPath != null;

    /// <summary>The proxy ("host:port") of the latest start; null when it went direct.</summary>
    public string Proxy { get; private set; }

    public bool IsStarted { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Null after a successful transfer; otherwise a text for logs.</summary>
    public string Error { get; private set; }

    /// <summary>The transfer failed because its body could not be stored (a full disk), not because of the network.</summary>
    public bool BodyWriteFailed { get; private set; }

    /// <summary>MD5 of the whole body after a successful transfer, as 32 upper-case hexadecimal digits.</summary>
    public string Md5 { get; private set; }

    /// <summary>The body of a transfer kept in memory, once done without error.</summary>
    public byte[] Data => _data ?? (_request?.Body as MemoryResponseBody)?.Data ?? Array.Empty<byte>();

    /// <summary>Raised on the main thread when the transfer has ended, with or without error.</summary>
    public event Action<DownloadTransfer> Ended;

    /// <summary>
    /// Bytes received (a resumed file's earlier bytes included) and the expected total, while running. A direct
    /// transfer estimates the total from the request's fraction in 32-bit float; 0 while nothing is known.
    /// </summary>
    public (long Received, long Total) Progress
    {
        get
        {
            if (Proxy != null)
                return (_proxyDone, _proxyTotal);
            if (_request == null)
                return (0, 0);
            var (received, fraction) = _request.DownloadState;
            var already = _request.ResponseCode == 206 ? _resumedFrom : 0;
            return fraction > 0 ? (already + received, already + (long)(received / fraction)) : (already + received, 0);
        }
    }

    /// <summary>Starts (or, once ended, starts again) the transfer, through <paramref name="proxy"/> when it is not null.</summary>
    public void Start(string proxy = null)
    {
        Stop();
        IsStarted = true;
        IsDone = false;
        Error = null;
        Md5 = null;
        BodyWriteFailed = false;
        _data = null;
        _discarded = false;
        Proxy = proxy;
        var attempt = ++_attempt;
        if (proxy == null)
            StartDirect(attempt);
        else
            StartThroughProxy(attempt, proxy);
    }

    /// <summary>
    /// Gives the finished file its final name (an older file of that name is replaced) and removes its
    /// validator; returns null, or the reason it failed.
    /// </summary>
    public string MoveIntoPlace() => PartialDownload.MoveIntoPlace(TempPath, FinalPath);

    /// <summary>Stops a running transfer without an <see cref="Ended"/>; what it wrote stays, with its validator, for a later resume.</summary>
    public void Stop()
    {
        _attempt++;
        // A patch's answer says nothing of the whole file: its partial result is never resumed.
        if (_request is { IsDone: false } running && TempPath != null && !_discarded && !FetchesPatch)
            PartialDownload.KeepValidatorOfUnfinished(running, TempPath);
        _request?.Dispose();
        _request = null;
        _proxyCancel?.Cancel();
        _proxyCancel = null;
    }

    /// <summary>
    /// Stops the transfer without an <see cref="Ended"/> and removes what it wrote (its partial or finished
    /// temporary file and validator), once its thread has let go of the file.
    /// </summary>
    public void Discard()
    {
        var request = _request;
        lock (_gate)
            _discarded = true;
        Stop();
        // A body kept in memory leaves nothing on disk to remove: no need to wait for the abort.
        if (TempPath == null || !IsStarted)
            return;
        try
        {
            // The abort ends the exchange within a moment; its last write is done once the request has finished.
            request?.Completion.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        lock (_gate)
            PartialDownload.Delete(TempPath);
    }

    private void StartDirect(int attempt)
    {
        if (FetchesPatch)
        {
            StartPatch(attempt);
            return;
        }
        var request = _request = WebRequest.Get(Url);
        request.MaxBodyBytes = MaxBodyBytes;
        if (IdleTimeoutSeconds > 0)
            request.IdleTimeoutSeconds = IdleTimeoutSeconds;
        if (CertificateCheck != null)
            request.CertificateCheck = CertificateCheck;
        _resumedFrom = 0;
        if (TempPath == null)
            request.Body = new MemoryResponseBody { ComputeMd5 = true };
        else
        {
            if (Resume)
                _resumedFrom = PartialDownload.PrepareResume(request, TempPath);
            else
                PartialDownload.Delete(TempPath);
            request.Body = new FileResponseBody(TempPath, FileWriteMode.Resume) { ComputeMd5 = true };
            var resumedFrom = _resumedFrom;
            request.Answered += answer => PartialDownload.KeepValidator(answer, TempPath, resumedFrom);
        }
        request.Completed += _ => DirectEnded(attempt, request);
        request.Send();
    }

    private void StartPatch(int attempt)
    {
        var request = _request = WebRequest.Get(Delta.PatchUrl);
        request.MaxBodyBytes = Delta.Entry.PatchSize;
        _resumedFrom = 0;
        PartialDownload.Delete(TempPath);
        var body = new PatchResponseBody(Delta, TempPath);
        request.Body = body;
        request.Completed += _ => PatchEnded(attempt, request.Error ?? body.Failure(), body.ResultMd5);
        request.Send();
    }

    /// <summary>A patch that made the file: done. Any other end drops the patch and fetches the whole file in the same attempt.</summary>
    private void PatchEnded(int attempt, string failure, string resultMd5)
    {
        if (attempt != _attempt)
            return;
        if (failure == null)
        {
            Md5 = resultMd5;
            End(null, false);
            return;
        }
        Log.Warning("AssetDownloader patch " + (Proxy == null ? Delta.PatchUrl : Delta.PatchProxyUrl) + " failed (" + failure
            + "); the whole file is fetched instead");
        _patchFailed = true;
        _request?.Dispose();
        _request = null;
        PartialDownload.Delete(TempPath);
        if (Proxy == null)
            StartDirect(attempt);
        else
            StartThroughProxy(attempt, Proxy);
    }

    private void DirectEnded(int attempt, WebRequest request)
    {
        if (attempt != _attempt)
            return;
        if (_resumedFrom > 0 && request.ResponseCode == 416)
        {
            // The partial file is as long as the server's file or longer under the same validator: not a prefix to go on from.
            request.Dispose();
            PartialDownload.Delete(TempPath);
            StartDirect(attempt);
            return;
        }
        if (request.Error == null)
            Md5 = request.Body.Md5;
        else if (request.BodyWriteFailed && TempPath != null)
            // A body that could not be written (a full disk) leaves no partial file, so the space is free again.
            PartialDownload.Delete(TempPath);
        else if (TempPath != null)
            PartialDownload.KeepValidatorOfUnfinished(request, TempPath);
        End(request.Error, request.BodyWriteFailed);
    }

    private void StartThroughProxy(int attempt, string proxy)
    {
        var cancel = _proxyCancel = new CancellationTokenSource();
        var mainThread = MainThreadContext.OfRunningLoop;
        var patch = FetchesPatch ? Delta : null;
        var url = patch?.PatchProxyUrl ?? ProxyUrl;
        var errorText = ProxyError + url;
        _proxyDone = _proxyTotal = 0;
        // The body arrives whole in memory; its digest and file are made on a worker thread, and only the end comes back.
        VeltraHttpClient.Get(url, proxy, (long done, long total) =>
            {
                if (attempt == _attempt)
                    (_proxyDone, _proxyTotal) = (done, total);
            }, cancel.Token, patch?.Entry.PatchSize ?? MaxBodyBytes)
            .ContinueWith(fetch =>
            {
                var (error, writeFailed, md5) = fetch.Result == null ? (errorText, false, null)
                    : patch != null ? ApplyProxyPatch(patch, fetch.Result)
                    : StoreProxyBody(fetch.Result, errorText);
                void Deliver(object _)
                {
                    if (attempt != _attempt)
                        return;
                    if (patch != null)
                    {
                        PatchEnded(attempt, error, md5);
                        return;
                    }
                    Md5 = md5;
                    if (error == null && TempPath == null)
                        _data = fetch.Result;
                    End(error, writeFailed);
                }
                if (mainThread == null)
                    Deliver(null);
                else
                    mainThread.Post(Deliver, null);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private (string Error, bool WriteFailed, string Md5) ApplyProxyPatch(DeltaSource patch, byte[] body)
    {
        lock (_gate)
        {
            if (_discarded)
                return ("discarded", false, null);
            try
            {
                var (file, failure) = PatchApplier.ApplyInMemory(File.ReadAllBytes(patch.BasePath), body, patch.Entry);
                if (file == null)
                    return (failure, false, null);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(TempPath))!);
                File.WriteAllBytes(TempPath, file);
                return (null, false, patch.Entry.NewMd5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (e.Message, true, null);
            }
        }
    }

    private (string Error, bool WriteFailed, string Md5) StoreProxyBody(byte[] body, string errorText)
    {
        var md5 = Convert.ToHexString(MD5.HashData(body));
        if (TempPath == null)
            return (null, false, md5);
        lock (_gate)
        {
            if (_discarded)
                return ("discarded", false, null);
            try
            {
                PartialDownload.Delete(TempPath);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(TempPath))!);
                File.WriteAllBytes(TempPath, body);
                return (null, false, md5);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No partial file stays after a failed write.
                PartialDownload.Delete(TempPath);
                return (errorText + " " + e.Message, true, null);
            }
        }
    }

    private void End(string error, bool writeFailed)
    {
        Error = error;
        BodyWriteFailed = writeFailed;
        IsDone = true;
        _proxyCancel = null;
        Ended?.Invoke(this);
    }
}
