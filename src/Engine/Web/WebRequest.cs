using System.Buffers;
using System.Net.Http.Headers;

namespace Veltra.Engine.Web;

/// <summary>
/// One HTTP exchange: GET, HEAD or POST with headers, time-outs, a certificate check, a proxy and a cap
/// on the body size, and a response body kept in memory, opened as a bundle, or streamed to a file. A GET
/// of a "file:" URL reads a file inside the package's asset folder the same way, with progress. The transfer runs on worker threads;
/// <see cref="IsDone"/>, <see cref="DownloadedBytes"/> and <see cref="DownloadProgress"/> can be polled
/// every frame, a routine can yield the request, and <see cref="Completed"/> is raised on the loop's
/// main thread at the start of a tick.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private HttpContent? _content;
    private CancellationTokenSource? _cancel;
    private long _downloaded;
    private long _expectedLength = -1;
    private volatile bool _done;
    private volatile bool _aborted;
    private bool _timedOut;
    private CancellationTokenSource? _idle;
    private RequestProxy? _proxyInUse;

    private WebRequest(string url, HttpMethod method, ResponseBody? body)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method;
        Body = body;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, new MemoryResponseBody());

    /// <summary>A GET whose body is opened in memory as a bundle: read <see cref="Bundle"/> once done.</summary>
    public static WebRequest GetBundle(string url) =>
        new(url, HttpMethod.Get, new BundleResponseBody(BundleNameOf(url)));

    public static WebRequest Head(string url) => new(url, HttpMethod.Head, null);

    /// <summary>A POST of form fields, sent as "application/x-www-form-urlencoded".</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, HttpMethod.Post, new MemoryResponseBody()) { _content = new FormUrlEncodedContent(fields ?? []) };

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body ?? Array.Empty<byte>());
        if (!string.IsNullOrEmpty(contentType))
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, HttpMethod.Post, new MemoryResponseBody()) { _content = content };
    }

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Receiver of the response body; null discards it. Set before <see cref="Send"/>.</summary>
    public ResponseBody? Body { get; set; }

    /// <summary>Seconds the whole exchange may take; 0 means no limit of its own.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Initial <see cref="IdleTimeoutSeconds"/> of new requests: a server that stops answering ends the
    /// request after this long even when no <see cref="TimeoutSeconds"/> is set, while a slow but moving
    /// transfer of any length goes on.
    /// </summary>
    public static int DefaultIdleTimeoutSeconds { get; set; } = 60;

    /// <summary>Seconds the exchange may go without receiving anything (headers or body bytes); 0 means no limit.</summary>
    public int IdleTimeoutSeconds { get; set; } = DefaultIdleTimeoutSeconds;

    /// <summary>Largest body accepted, in bytes; a longer one (announced or received) ends the request with an error. 0 means no cap.</summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Replaces the platform's certificate validation for this request when set.</summary>
    public CertificateCheck? CertificateCheck { get; set; }

    /// <summary>The proxy of requests that name none of their own; null goes direct (or as the platform is set up).</summary>
    public static RequestProxy? DefaultProxy { get; set; }

    /// <summary>HTTP proxy of this request; null takes <see cref="DefaultProxy"/>.</summary>
    public RequestProxy? Proxy { get; set; }

    public bool IsSent { get; private set; }

    /// <summary>True when the request ended because its <see cref="TimeoutSeconds"/> ran out.</summary>
    public bool TimedOut => _timedOut;

    public bool IsDone => _done;

    /// <summary>Null on success; otherwise the HTTP status line ("HTTP/1.1 404 Not Found") or the failure's message.</summary>
    public string? Error { get; private set; }

    /// <summary>The request ended because its body could not be stored (the error says why), not because of the network.</summary>
    public bool BodyWriteFailed { get; private set; }

    /// <summary>HTTP status code of the response; 0 before the headers arrived or when none came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far by this request.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Fraction of the announced body received: 0 while the length is unknown, 1 once done without error.</summary>
    public float DownloadProgress => DownloadState.Progress;

    /// <summary>
    /// <see cref="DownloadedBytes"/> and <see cref="DownloadProgress"/> read together, so that figures derived
    /// from both (such as an estimated total) agree while the transfer goes on.
    /// </summary>
    public (long Bytes, float Progress) DownloadState
    {
        get
        {
            // Done is set only after the last block, so bytes read after it are final.
            var done = _done;
            var bytes = DownloadedBytes;
            if (done && Error == null)
                return (bytes, 1f);
            var expected = Interlocked.Read(ref _expectedLength);
            return (bytes, expected > 0 ? Math.Min(1f, (float)bytes / expected) : 0f);
        }
    }

    /// <summary>Completes when the request is done, whatever the outcome.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public event Action<WebRequest>? Completed;

    /// <summary>
    /// Raised on the transfer's thread once a successful answer's status and headers are known, before any
    /// body byte is stored: the moment to keep what the answer says about the body (its validator) beside it.
    /// An exception from a handler ends the request with its message (an I/O failure marks <see cref="BodyWriteFailed"/>).
    /// </summary>
    public event Action<WebRequest>? Answered;

    /// <summary>Body of a memory-backed request as bytes (empty for other bodies).</summary>
    public byte[] Data => Body switch
    {
        MemoryResponseBody memory => memory.Data,
        BundleResponseBody bundle => bundle.Data,
        _ => Array.Empty<byte>(),
    };

    /// <summary>The bundle of a <see cref="GetBundle"/> request; null before success and when the body is not a bundle.</summary>
    public Bundles.Bundle? Bundle => _done && Error == null && Body is BundleResponseBody body ? body.Open() : null;

    /// <summary>Body of a memory-backed request as UTF-8 text.</summary>
    public string Text => (Body as MemoryResponseBody)?.Text ?? "";

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value ?? ""));
    }

    public string GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header (values joined by ", "), or null when the response has none of that name.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (_responseHeaders)
            return _responseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            lock (_responseHeaders)
                return new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>Starts the exchange; returns the request so a routine can yield it.</summary>
    public WebRequest Send()
    {
        if (IsSent)
            throw new InvalidOperationException("A web request can be sent once.");
        IsSent = true;
        var cancel = _cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0)
            cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        var idle = _idle = new CancellationTokenSource();
        _proxyInUse = Proxy ?? DefaultProxy;
        var origin = Threading.MainThreadContext.OfRunningLoop;
        Completion = Task.Run(() => RunAsync(cancel.Token, idle.Token)).ContinueWith(_ => Finish(origin), TaskScheduler.Default);
        return this;
    }

    /// <summary>Stops the exchange; the request ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_done || _cancel == null)
            return;
        _aborted = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
        _content?.Dispose();
    }

    private async Task RunAsync(CancellationToken overall, CancellationToken idle)
    {
        if (PackageFile.IsFileUrl(Url))
        {
            await ReadPackageFileAsync(overall).ConfigureAwait(false);
            return;
        }
        var client = WebClients.For(CertificateCheck, _proxyInUse, out var ownsClient);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(overall, idle);
        var token = both.Token;
        try
        {
            StillReceiving();
            using var message = new HttpRequestMessage(Method, Url) { Content = _content };
            foreach (var (name, value) in _requestHeaders)
            {
                if (message.Headers.TryAddWithoutValidation(name, value) || message.Content == null)
                    continue;
                // A content header (Content-Type) set by the caller replaces the one the body brought.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            StillReceiving();
            ResponseCode = (int)response.StatusCode;
            KeepHeaders(response);
            var length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _expectedLength, length ?? -1);
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                return;
            }
            if (Method == HttpMethod.Head || Body is not { } body)
                return;
            if (MaxBodyBytes > 0 && length > MaxBodyBytes)
            {
                Error = TooLarge();
                return;
            }
            if (Answered != null)
                OnBody(() => Answered(this));
            await ReceiveBodyAsync(response, body, length, token).ConfigureAwait(false);
        }
        catch (BodyTooLargeException)
        {
            Error = TooLarge();
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            _timedOut = !_aborted;
            Error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        finally
        {
            if (ownsClient)
                client.Dispose();
        }
    }

    private async Task ReceiveBodyAsync(HttpResponseMessage response, ResponseBody body, long? length, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await ReceiveBodyAsync(stream, body, (int)response.StatusCode, length, token).ConfigureAwait(false);
    }

    private async Task ReceiveBodyAsync(Stream stream, ResponseBody body, int statusCode, long? length, CancellationToken token)
    {
        OnBody(() => body.Begin(statusCode, length));
        // One pooled block per transfer: many transfers in a row allocate no new read buffers.
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        var complete = false;
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer.AsMemory(0, 1 << 16), token).ConfigureAwait(false)) > 0)
            {
                StillReceiving();
                if (MaxBodyBytes > 0 && DownloadedBytes + read > MaxBodyBytes)
                    throw new BodyTooLargeException();
                Store(body, buffer, read);
                Interlocked.Add(ref _downloaded, read);
            }
            complete = true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            OnBody(() => body.End(complete));
        }
    }

    private void Store(ResponseBody body, byte[] buffer, int count)
    {
        try
        {
            body.Receive(buffer.AsSpan(0, count));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BodyWriteFailed = true;
            throw;
        }
    }

    /// <summary>A body that cannot be stored (a full or read-only disk) ends the request with the reason and marks <see cref="BodyWriteFailed"/>.</summary>
    private void OnBody(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BodyWriteFailed = true;
            throw;
        }
    }

    /// <summary>A GET of a file inside the package's asset folder, read in blocks with progress like a download.</summary>
    private async Task ReadPackageFileAsync(CancellationToken token)
    {
        try
        {
            var path = PackageFile.Resolve(Url);
            if (path == null || !File.Exists(path))
            {
                ResponseCode = 404;
                Error = path == null ? "Only files inside the package folder can be read: " + Url : "File not found: " + path;
                return;
            }
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            ResponseCode = 200;
            Interlocked.Exchange(ref _expectedLength, file.Length);
            if (Method == HttpMethod.Head || Body is not { } body)
                return;
            await ReceiveBodyAsync(file, body, 200, file.Length, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            _timedOut = !_aborted;
            Error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (BodyTooLargeException)
        {
            Error = TooLarge();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
        }
    }

    /// <summary>Starts the idle time-out again: something arrived (or the exchange began).</summary>
    private void StillReceiving()
    {
        if (IdleTimeoutSeconds <= 0)
            return;
        try { _idle?.CancelAfter(TimeSpan.FromSeconds(IdleTimeoutSeconds)); }
        catch (ObjectDisposedException) { }
    }

    private string TooLarge() => "Response body larger than " + MaxBodyBytes + " bytes";

    private sealed class BodyTooLargeException : Exception;

    private void KeepHeaders(HttpResponseMessage response)
    {
        lock (_responseHeaders)
        {
            foreach (var header in response.Headers.Concat(response.Content.Headers))
                _responseHeaders[header.Key] = string.Join(", ", header.Value);
        }
    }

    private static string BundleNameOf(string url)
    {
        var path = url.Split('?', '#')[0].TrimEnd('/');
        return path[(path.LastIndexOf('/') + 1)..];
    }

    private void Finish(Threading.MainThreadContext? origin)
    {
        _done = true;
        _cancel?.Dispose();
        _idle?.Dispose();
        var completed = Completed;
        if (completed == null)
            return;
        if (origin != null)
            origin.Post(_ => completed(this), null);
        else
            completed(this);
    }
}
