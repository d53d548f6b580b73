using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Veltra.Engine.Threading;
using VeltraCommon.Net.HttpImpl;

namespace VeltraBase.AssetLoad;

/// <summary>
/// A small HTTP GET client that reads the whole body into memory, directly or through an HTTP proxy
/// ("host:port"). Each call builds and releases its own client. Network reads run on worker threads;
/// progress reports and the completion come back on the engine's main thread.
/// </summary>
public static class VeltraHttpClient
{
    /// <summary>
    /// The body, or null on any failure (no response, error status, no or zero length, short body, or a
    /// length above <paramref name="maxBodyBytes"/> when that is above 0: refused before any of it is read).
    /// </summary>
    public static Task<byte[]> Get(string url, string proxy, Action<long, long> progress, CancellationToken cancel = default, long maxBodyBytes = 0) =>
        GetCore(url, proxy, progress, cancel, maxBodyBytes);

    /// <summary>As the other form, with progress as downloaded / total computed in 32-bit float.</summary>
    public static Task<byte[]> Get(string url, string proxy, Action<float> progress, CancellationToken cancel = default) =>
        GetCore(url, proxy, progress == null ? null : (done, total) => progress((float)done / total), cancel, 0);

    /// <summary>True exactly when the platform's standard validation (chain and host name) found no error.</summary>
    public static bool CheckValidationResult(object sender, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    private static Task<byte[]> GetCore(string url, string proxy, Action<long, long> progress, CancellationToken cancel, long maxBodyBytes)
    {
        var mainThread = MainThreadContext.OfRunningLoop;
        // Reads continue on worker threads; only reports are posted back, so one frame is not spent per block.
        var fetch = FetchOrNothing(url, proxy, Report, cancel, maxBodyBytes);
        return mainThread is null ? fetch : mainThread.Deliver(fetch);

        void Report(long done, long total)
        {
            if (progress == null)
                return;
            if (mainThread == null)
                progress(done, total);
            else
                mainThread.Post(_ => progress(done, total), null);
        }
    }

    private static async Task<byte[]> FetchOrNothing(string url, string proxy, Action<long, long> report, CancellationToken cancel, long maxBodyBytes)
    {
        try
        {
            return await Task.Run(() => Fetch(url, proxy, report, cancel, maxBodyBytes), cancel).ConfigureAwait(false);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static async Task<byte[]> Fetch(string url, string proxy, Action<long, long> report, CancellationToken cancel, long maxBodyBytes)
    {
        var target = new Uri(url);
        using var handler = new HttpClientHandler
        {
            ClientCertificateOptions = ClientCertificateOption.Automatic,
            ServerCertificateCustomValidationCallback = (message, certificate, chain, errors) =>
                CheckValidationResult(message, certificate, chain, errors),
            UseProxy = proxy != null,
            Proxy = proxy == null ? null : new WebProxy("http://" + proxy),
        };
        using var client = new HttpClient(handler);
        client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", BrowserUserAgent.Text);
        client.DefaultRequestHeaders.Host = target.Host;
        using var response = await client.GetAsync(target, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return null;
        var length = response.Content.Headers.ContentLength ?? 0;
        // The body is read into one array of the announced length and never beyond it, so the announced
        // length is what a cap has to hold to.
        if (length <= 0 || (maxBodyBytes > 0 && length > maxBodyBytes))
            return null;
        var result = new byte[length];
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var offset = 0;
        while (offset < length)
        {
            var read = await stream.ReadAsync(result.AsMemory(offset), cancel).ConfigureAwait(false);
            if (read == 0)
                return null;
            offset += read;
            report(offset, length);
        }
        return result;
    }
}
