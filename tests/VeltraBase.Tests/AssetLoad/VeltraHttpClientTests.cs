/*
 * Checks VeltraHttpClient.Get against a loopback server: the whole body and its progress on
 * success, and null on failure. Fetch starts the request under the loop's main-thread context and
 * then ticks the loop, so continuations posted to that context get to run. The server, folder and
 * loop come from DownloadFixture.
 */
using System.Net.Security;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;
using VeltraCommon.Net.HttpImpl;

namespace VeltraBase.Tests.AssetLoad;

public sealed class VeltraHttpClientTests : DownloadFixture
{
    /// <summary>Starts the call with the loop's main-thread context and ticks until it completes.</summary>
    private byte[] Fetch(Func<Task<byte[]>> call)
    {
        Task<byte[]> fetch;
        // The context is needed only while the call starts, since an await captures it at that
        // point. Blocking on the task instead of ticking would leave the posted continuations
        // waiting forever.
        using (Loop.MainThread.Install())
            fetch = call();
        Loop.TickUntil(() => fetch.IsCompleted, Limit);
        // The task has completed by now, so Result does not block; a faulted task would throw
        // here, which means that a null result is a real return value.
        return fetch.Result;
    }

    [Fact]
    public void Body_arrives_whole_with_progress_on_the_main_thread()
    {
        var content = Server.AddFile("c/body.bin", Bytes(500_000, 1));
        var reports = new List<(long Done, long Total)>();
        var fractions = new List<float>();
        var offMain = 0;

        var bytes = Fetch(() => VeltraHttpClient.Get(Server.UrlOf("c/body.bin"), null, (long done, long total) =>
        {
            if (!Loop.MainThread.IsMainThread)
                offMain++;
            reports.Add((done, total));
        }));
        // The same file is fetched through the overload that reports a single fraction instead of
        // two byte counts.
        var again = Fetch(() => VeltraHttpClient.Get(Server.UrlOf("c/body.bin"), null, (float f) => fractions.Add(f)));

        Assert.Equal(content, bytes);
        Assert.Equal(content, again);
        Assert.Equal((500_000L, 500_000L), reports[^1]);
        Assert.All(reports, r => Assert.Equal(500_000, r.Total));
        // Comparing the sequence with its sorted self proves that the byte count never goes back.
        Assert.Equal(reports.Select(r => r.Done).Order(), reports.Select(r => r.Done));
        Assert.Equal(0, offMain);
        Assert.Equal(1f, fractions[^1]);
        Assert.All(fractions, f => Assert.InRange(f, 0f, 1f));
        var seen = Server.RequestsFor("c/body.bin").First();
        Assert.Equal(BrowserUserAgent.Text, seen.UserAgent);
        Assert.Equal("127.0.0.1", seen.Host);
    }

    [Theory]
    [InlineData("status")]
    [InlineData("nolength")]
    [InlineData("short")]
    [InlineData("empty")]
    public void Every_failure_completes_with_null(string fault)
    {
        // The empty case completes with null as well, not with a zero-length array. In the short
        // case the connection drops after 50,000 of 200,000 bytes, and the partial body must not
        // be returned.
        Server.AddFile("f.bin", fault == "empty" ? [] : Bytes(200_000, 2));
        if (fault == "status") Server.FailWith("f.bin", 500);
        if (fault == "nolength") Server.ServeWithoutLength("f.bin");
        if (fault == "short") Server.DropOnceAfter("f.bin", 50_000);

        Assert.Null(Fetch(() => VeltraHttpClient.Get(Server.UrlOf("f.bin"), null, (long _, long _) => { })));
    }

    [Fact]
    public void Untrusted_server_certificate_is_refused()
    {
        using var https = LoopbackFileServer.Start(Temp.Combine("secure"), TestCertificates.SelfSignedLoopback());
        https.AddFile("s.bin", Bytes(10, 3));

        Assert.Null(Fetch(() => VeltraHttpClient.Get(https.UrlOf("s.bin"), null, (long _, long _) => { })));
        // The callback is also called directly, as the request above exercises only one kind of
        // certificate: no policy error is accepted, a chain error or a name mismatch is refused.
        Assert.True(VeltraHttpClient.CheckValidationResult(null, null, null, SslPolicyErrors.None));
        Assert.False(VeltraHttpClient.CheckValidationResult(null, null, null, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(VeltraHttpClient.CheckValidationResult(null, null, null, SslPolicyErrors.RemoteCertificateNameMismatch));
    }
}
