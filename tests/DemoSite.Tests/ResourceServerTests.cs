/*
 * Checks the demo's static file server over real loopback HTTP: HEAD, byte ranges, 404 answers,
 * the request log and paced sending. Each test gets its own folder and server from
 * InitializeAsync, holding one 1000-byte file whose content reveals any wrong offset.
 */
using System.Net;
using System.Net.Http.Headers;
using Veltra.Demo;

namespace DemoSite.Tests;

public sealed class ResourceServerTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("resource-server").FullName;
    private readonly HttpClient _client = new();
    private ResourceServer _server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "a", "b"));
        // Byte i holds i modulo 256, so the value at offset 400 is 144.
        await File.WriteAllBytesAsync(Path.Combine(_root, "a", "b", "files.dat"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        _server = await ResourceServer.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        // The server stops before the folder it serves is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task Serves_files_on_loopback_with_head_and_ranges()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl);
        var url = _server.BaseUrl + "/a/b/files.dat?v=57";

        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(1000, head.Content.Headers.ContentLength);

        var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        // A null end asks for everything from byte 400 on, which leaves 1000 - 400 = 600 bytes.
        ranged.Headers.Range = new RangeHeaderValue(400, null);
        using var partial = await _client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        var body = await partial.Content.ReadAsByteArrayAsync();
        Assert.Equal(600, body.Length);
        Assert.Equal(unchecked((byte)400), body[0]);

        using var missing = await _client.GetAsync(_server.BaseUrl + "/a/b/none.asset");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Contains("GET /a/b/none.asset 404", _server.Requests);
    }

    [Fact]
    public async Task A_paced_server_sends_the_same_bytes_no_faster_than_its_rate()
    {
        // 1000 bytes at 4000 a second go out in five slices of 200 with a 50 ms wait after each.
        await using var paced = await ResourceServer.StartAsync(_root, pace: new AnswerPace { Delay = TimeSpan.FromMilliseconds(100), BytesPerSecond = 4000 });
        var url = paced.BaseUrl + "/a/b/files.dat";
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var whole = await _client.GetByteArrayAsync(url);
        var took = watch.Elapsed;

        Assert.Equal(Enumerable.Range(0, 1000).Select(i => (byte)i), whole);
        // Only four of the five waits count, because the client may have the last slice before the
        // fifth ends: 100 + 4 * 50 = 300 ms. There is no upper limit, so a slow machine cannot
        // fail the test.
        Assert.True(took >= TimeSpan.FromMilliseconds(100 + 4 * 50), $"took {took.TotalMilliseconds} ms");
        var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        // A paced server must honour ranges too: from 900 on, the last 100 bytes remain.
        ranged.Headers.Range = new RangeHeaderValue(900, null);
        using var partial = await _client.SendAsync(ranged);
        Assert.Equal(Enumerable.Range(900, 100).Select(i => (byte)i), await partial.Content.ReadAsByteArrayAsync());
    }
}
