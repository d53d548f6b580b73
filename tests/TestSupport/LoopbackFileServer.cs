using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Veltra.TestSupport;

/// <summary>
/// Kestrel on a free loopback port serving a folder (GET, HEAD, Range; 404 for missing files), with
/// faults a test can arm per path: drop the connection part-way once, stall, answer without a length,
/// or answer with an error status a number of times. A POST to any path echoes its body with its
/// content type. Every request is recorded, with the body of a POST.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    private readonly LoopbackWebHost _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);

    private LoopbackFileServer(string folder, X509Certificate2? certificate)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        _app = LoopbackKestrel.Start(certificate, app =>
        {
            app.Use(HandleAsync);
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Folder),
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }, out var baseUrl);
        BaseUrl = baseUrl;
        Port = new Uri(BaseUrl).Port;
    }

    /// <summary>Starts serving <paramref name="folder"/> (created when missing); over HTTPS when a certificate is given.</summary>
    public static LoopbackFileServer Start(string folder, X509Certificate2? certificate = null) => new(folder, certificate);

    public string Folder { get; }

    public string BaseUrl { get; }

    public int Port { get; }

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public string UrlOf(string relativePath) => BaseUrl + "/" + relativePath.TrimStart('/');

    public IEnumerable<RecordedRequest> RequestsFor(string relativePath) =>
        Requests.Where(r => r.Path == "/" + relativePath.TrimStart('/'));

    /// <summary>Writes a file under the served folder and returns its bytes.</summary>
    public byte[] AddFile(string relativePath, byte[] content)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return content;
    }

    /// <summary>
    /// The next GET of the path is answered as usual (headers, validators and range included), but its body is
    /// cut after <paramref name="bytes"/> bytes by dropping the connection.
    /// </summary>
    public void DropOnceAfter(string relativePath, long bytes) => Arm(relativePath, new Fault(FaultKind.Drop, bytes, 1));

    /// <summary>
    /// The next <paramref name="times"/> GETs of the path are answered as usual (headers, validators and range included),
    /// but send <paramref name="bytes"/> bytes of the body and then nothing more until the client gives up.
    /// </summary>
    public void StallAfter(string relativePath, long bytes, int times = int.MaxValue) => Arm(relativePath, new Fault(FaultKind.Stall, bytes, times));

    /// <summary>GET and HEAD of the path answer without a Content-Length (chunked body).</summary>
    public void ServeWithoutLength(string relativePath) => Arm(relativePath, new Fault(FaultKind.NoLength, 0, int.MaxValue));

    /// <summary>The next <paramref name="times"/> requests of the path answer with <paramref name="status"/> and no body.</summary>
    public void FailWith(string relativePath, int status, int times = int.MaxValue) =>
        Arm(relativePath, new Fault(FaultKind.Status, status, times));

    /// <summary>GETs of the path wait until <paramref name="release"/> has completed, then are answered as usual.</summary>
    public void Hold(string relativePath, Task release) => Arm(relativePath, new Fault(FaultKind.Hold, 0, int.MaxValue) { Release = release });

    private void Arm(string relativePath, Fault fault) => _faults["/" + relativePath.TrimStart('/')] = fault;

    private async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var body = HttpMethods.IsPost(request.Method) ? await ReadBodyAsync(request) : null;
        _requests.Enqueue(new RecordedRequest(request.Method, request.Path.Value, request.QueryString.Value,
            request.Headers.Range.ToString(), request.Headers.Host.ToString(), request.Headers.UserAgent.ToString(),
            request.Headers.Via.ToString(), body == null ? null : Encoding.UTF8.GetString(body), request.ContentType));
        if (!_faults.TryGetValue(request.Path.Value ?? "", out var fault) || !fault.AppliesTo(request.Method) || !fault.TryUse())
        {
            if (body == null)
            {
                await next(context);
                return;
            }
            context.Response.ContentType = request.ContentType ?? "application/octet-stream";
            await context.Response.Body.WriteAsync(body);
            return;
        }
        if (fault.Kind == FaultKind.Status)
        {
            context.Response.StatusCode = (int)fault.Amount;
            return;
        }
        if (fault.Kind == FaultKind.Hold)
        {
            await fault.Release.WaitAsync(context.RequestAborted);
            await next(context);
            return;
        }
        if (fault.Kind is FaultKind.Drop or FaultKind.Stall)
        {
            using var stalled = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            context.Response.Body = new CuttingStream(context, fault.Amount, fault.Kind == FaultKind.Stall ? stalled.Token : null);
            try { await next(context); }
            catch (OperationCanceledException) { }
            return;
        }
        var file = Path.Combine(Folder, request.Path.Value!.TrimStart('/'));
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var content = await File.ReadAllBytesAsync(file);
        context.Response.ContentType = "application/octet-stream";
        switch (fault.Kind)
        {
            case FaultKind.NoLength:
                if (HttpMethods.IsHead(request.Method))
                    return;
                await context.Response.Body.WriteAsync(content);
                return;
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        using var copy = new MemoryStream();
        await request.Body.CopyToAsync(copy);
        return copy.ToArray();
    }

    public void Dispose()
    {
        _stopping.Cancel();
        LoopbackKestrel.Stop(_app);
        _stopping.Dispose();
    }

    private enum FaultKind { Drop, Stall, NoLength, Status, Hold }

    /// <summary>
    /// A response body that passes the first bytes on and then drops the connection, at once or, given
    /// <paramref name="stallUntil"/>, once that is cancelled (the client gave up, or the server stops).
    /// </summary>
    private sealed class CuttingStream(HttpContext context, long limit, CancellationToken? stallUntil) : Stream
    {
        private readonly Stream _inner = context.Response.Body;
        private long _left = limit;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var count = (int)Math.Min(_left, buffer.Length);
            await _inner.WriteAsync(buffer[..count], cancellationToken);
            _left -= count;
            if (count == buffer.Length && _left > 0)
                return;
            await _inner.FlushAsync(cancellationToken);
            if (stallUntil is { } until)
            {
                try { await Task.Delay(Timeout.Infinite, until); }
                catch (OperationCanceledException) { }
            }
            context.Abort();
            throw new OperationCanceledException("cut");
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

        public override void Flush() => _inner.Flush();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private sealed class Fault(FaultKind kind, long amount, int times)
    {
        private int _left = times;

        public FaultKind Kind { get; } = kind;

        public long Amount { get; } = amount;

        public Task Release { get; init; } = Task.CompletedTask;

        /// <summary>Drops and stalls concern body transfers, so a HEAD passes through them.</summary>
        public bool AppliesTo(string method) =>
            !(HttpMethods.IsHead(method) && Kind is FaultKind.Drop or FaultKind.Stall or FaultKind.Hold);

        public bool TryUse() => Interlocked.Decrement(ref _left) >= 0;
    }
}
