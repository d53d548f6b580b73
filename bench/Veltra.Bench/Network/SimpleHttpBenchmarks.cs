using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Veltra.TestSupport;
using VeltraCommon.Net;

namespace Veltra.Bench.Network;

/// <summary>
/// One GET of a file from loopback Kestrel (with a Content-Length, or chunked), body kept in memory:
/// <see cref="CSimpleHttp.SyncVisit"/> (hand-written HTTP/1.1, a new connection each time) against the
/// platform <see cref="HttpClient"/> with a new connection per request (the baseline), the same client
/// pooled, and one curl process per request.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class SimpleHttpBenchmarks
{
    private TempFolder _folder;
    private LoopbackFileServer _server;
    private HttpClient _client;
    private string _url;
    private int _size;

    [Params(1024, 1024 * 1024)]
    public int Size { get; set; }

    [Params(false, true)]
    public bool Chunked { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        VeltraCommon.Debugger.Init(new SilentDebugger());
        _folder = new TempFolder();
        _server = LoopbackFileServer.Start(_folder.Path);
        _server.AddFile("body.bin", Enumerable.Range(0, Size).Select(i => (byte)(i * 7)).ToArray());
        if (Chunked)
            _server.ServeWithoutLength("body.bin");
        _url = _server.UrlOf("body.bin");
        _client = new HttpClient();
        _size = Size;
        if (SyncVisit() != _size || HttpClientNewConnection() != _size || HttpClientPooled() != _size || Curl() != _size)
            throw new InvalidOperationException("the transfers disagree on the body");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Baseline = true, Description = "HttpClient, new connection")]
    public int HttpClientNewConnection()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        request.Headers.ConnectionClose = true;
        using var response = _client.Send(request);
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }

    [Benchmark(Description = "CSimpleHttp.SyncVisit")]
    public int SyncVisit() => new CSimpleHttp(1).SyncVisit(_url).Length;

    [Benchmark(Description = "HttpClient, pooled")]
    public int HttpClientPooled() => _client.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark(Description = "curl process")]
    public int Curl()
    {
        using var process = Process.Start(new ProcessStartInfo("curl", "-s " + _url)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        using var body = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(body);
        process.WaitForExit();
        return (int)body.Length;
    }
}
