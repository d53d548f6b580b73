/*
 * Runs WebRequest against a loopback HTTP server and checks status, headers, body, progress,
 * errors and time-outs as game code would see them. Every test gets its own instance of the class,
 * and so its own manual game loop, temporary folder and server holding one 1000-byte file. A
 * request is built for a URL of that server, given its options before Send, and then carried
 * forward by ticking the loop until it is done. Run does that in one go; tests that must look at
 * or abort a transfer midway send and tick by themselves.
 */
using System.Net.Security;
using Veltra.Engine.Web;
using Veltra.TestSupport;

namespace Veltra.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on the loop. It has to stay well above the one-second time-outs that some
    /// tests set, or the wait would end before the request does.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly TempFolder _temp = new("webrequest");
    private readonly LoopbackFileServer _server;
    /// <summary>
    /// The cast keeps the low byte, so the values wrap: index 37 gives 259, stored as 3. The
    /// pattern repeats only after 256 bytes, so a resumed part written at a wrong offset such as
    /// 300 or 400 shows up as a difference.
    /// </summary>
    private readonly byte[] _content = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    public WebRequestTests()
    {
        _server = LoopbackFileServer.Start(_temp.Combine("site"));
        _server.AddFile("data/file.bin", _content);
    }

    public void Dispose()
    {
        // The server was started on a folder inside _temp, so it ends before that folder's owner
        // is disposed.
        _server.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Sends the request and ticks the loop on the calling thread until IsDone. Options must be set
    /// before the call; the same request comes back so that a test can build, run and keep it in
    /// one expression.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        _loop.TickUntil(() => request.IsDone, Limit);
        return request;
    }

    [Fact]
    public void Get_keeps_body_in_memory_and_head_announces_length_only()
    {
        var get = Run(WebRequest.Get(_server.UrlOf("data/file.bin")));
        Assert.Null(get.Error);
        Assert.Equal(200, get.ResponseCode);
        Assert.Equal(_content, get.Data);
        Assert.Equal(1000, get.DownloadedBytes);
        Assert.Equal(1f, get.DownloadProgress);

        var head = Run(WebRequest.Head(_server.UrlOf("data/file.bin")));
        Assert.Null(head.Error);
        Assert.Equal("1000", head.GetResponseHeader("Content-Length"));
        // The header tells of 1000 bytes while the count stays at zero, which shows that the
        // length was announced and no body was read.
        Assert.Equal(0, head.DownloadedBytes);
        Assert.Equal("HEAD", _server.Requests.Last().Method);
    }

    [Fact]
    public void Error_status_gives_status_line_and_leaves_the_file_alone()
    {
        var target = _temp.Combine("out", "kept.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        var request = WebRequest.Get(_server.UrlOf("missing.bin"));
        // Replace is the mode that would overwrite the old text, so this is the hardest case: the
        // body of a 404 answer must not reach the file even then.
        request.Body = new FileResponseBody(target, FileWriteMode.Replace);

        Run(request);

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("old", File.ReadAllText(target));
    }

    [Fact]
    public void Refused_connection_ends_with_the_failure_text()
    {
        var request = Run(WebRequest.Get("http://127.0.0.1:" + FreePort.Next() + "/x"));
        // The wording of a refused connection is left open; the test asks only for some text. With
        // no answer there is no status either, so the code stays 0.
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.ResponseCode);
    }

    [Theory]
    [InlineData(FileWriteMode.Append)]
    [InlineData(FileWriteMode.Replace)]
    public void File_body_appends_or_replaces(FileWriteMode mode)
    {
        var target = _temp.Combine("new", "folder", "file.part");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The file starts with the first 400 bytes. Append asks for the rest, and 400 + 600 gives
        // the full 1000; Replace sends no range, gets all 1000 and must drop the 400 already
        // there.
        File.WriteAllBytes(target, _content.AsSpan(0, 400).ToArray());
        var request = WebRequest.Get(_server.UrlOf("data/file.bin"));
        request.Body = new FileResponseBody(target, mode);
        if (mode == FileWriteMode.Append)
            request.SetRequestHeader("Range", "bytes=400-");

        Run(request);

        Assert.Null(request.Error);
        Assert.Equal(mode == FileWriteMode.Append ? 206 : 200, request.ResponseCode);
        Assert.Equal(_content, File.ReadAllBytes(target));
        // The server records an empty string when no Range header came, which shows that the file
        // body adds none by itself in Replace mode.
        Assert.Equal(mode == FileWriteMode.Append ? "bytes=400-" : "", _server.Requests.Last().Range);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resume_appends_partial_content_but_replaces_a_whole_answer(bool serverIgnoresRange)
    {
        // In this mode the server answers 200 with the whole file although a range was asked for,
        // as the status check below confirms.
        if (serverIgnoresRange)
            _server.ServeWithoutLength("data/file.bin");
        var target = _temp.Combine("resume.part");
        File.WriteAllBytes(target, _content.AsSpan(0, 300).ToArray());
        var request = WebRequest.Get(_server.UrlOf("data/file.bin"));
        // Resume has to choose by the answer. After a 206 the 700 new bytes go behind the 300 kept
        // ones; after a 200 the file starts over, since appending would leave 1300 bytes.
        request.Body = new FileResponseBody(target, FileWriteMode.Resume);
        request.SetRequestHeader("Range", "bytes=300-");

        Run(request);

        Assert.Equal(serverIgnoresRange ? 200 : 206, request.ResponseCode);
        Assert.Equal(_content, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("memory", 0)]
    [InlineData("file", 0)]
    [InlineData("file", 300)]
    public void The_digest_worked_out_while_the_body_arrives_covers_what_the_body_holds(string body, int kept)
    {
        var target = _temp.Combine("digest.part");
        // With kept at 0 this leaves an empty file, so the "file" case with 0 covers resuming from
        // nothing.
        File.WriteAllBytes(target, _content.AsSpan(0, kept).ToArray());
        var request = WebRequest.Get(_server.UrlOf("data/file.bin"));
        request.Body = body == "memory" ? new MemoryResponseBody { ComputeMd5 = true } : new FileResponseBody(target, FileWriteMode.Resume) { ComputeMd5 = true };
        if (kept > 0)
            request.SetRequestHeader("Range", "bytes=" + kept + "-");

        Run(request);

        Assert.Equal(kept > 0 ? 206 : 200, request.ResponseCode);
        // In the last case only 700 bytes travel, yet the digest must cover all 1000, so the 300
        // bytes already on disk have to be hashed first. ToHexString writes capitals, and the
        // comparison is case-sensitive.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(_content)), request.Body.Md5);
    }

    [Fact]
    public void File_body_creates_its_folder()
    {
        var target = _temp.Combine("a", "b", "c.bin");
        var request = WebRequest.Get(_server.UrlOf("data/file.bin"));
        // Neither "a" nor "b" exists and the test does not create them, so the body must. Append
        // must also accept a file that is not there yet.
        request.Body = new FileResponseBody(target, FileWriteMode.Append);
        Run(request);
        Assert.Equal(_content, File.ReadAllBytes(target));
    }

    [Fact]
    public void Form_post_sends_encoded_fields_and_headers()
    {
        var request = WebRequest.PostForm(_server.UrlOf("form"), new Dictionary<string, string> { ["name"] = "a b&c", ["n"] = "1" });
        request.SetRequestHeader("X-Token", "t1");
        request.SetRequestHeader("User-Agent", "VeltraTest/1");

        Run(request);

        Assert.Null(request.Error);
        var seen = _server.RequestsFor("form").Single();
        // The space becomes "+" and the ampersand "%26"; a bare ampersand would split the value
        // into two fields. The fields are expected in the order in which they were added.
        Assert.Equal("name=a+b%26c&n=1", seen.Body);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal("VeltraTest/1", seen.UserAgent);
        // The server echoes the form it received, so the same text comes back as the answer.
        Assert.Equal("name=a+b%26c&n=1", request.Text);
    }

    [Fact]
    public void Stalled_transfer_ends_at_its_time_out_with_progress_so_far()
    {
        _server.StallAfter("data/file.bin", 250);
        var request = WebRequest.Get(_server.UrlOf("data/file.bin"));
        request.TimeoutSeconds = 1;
        // Run would tick right through to the end, and this test needs to stop while the transfer
        // is still open.
        request.Send();

        _loop.TickUntil(() => request.DownloadedBytes == 250, Limit);
        Assert.False(request.IsDone);
        // 250 of the announced 1000 bytes make 0.25. The stall keeps the figure steady until the
        // time-out.
        Assert.Equal(0.25f, request.DownloadProgress);
        _loop.TickUntil(() => request.IsDone, Limit);

        Assert.True(request.TimedOut);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Abort_ends_the_request_and_completed_arrives_on_the_main_thread()
    {
        _server.StallAfter("data/file.bin", 10);
        var request = WebRequest.Get(_server.UrlOf("data/file.bin"));
        var completedOnMain = false;
        var completions = 0;
        request.Completed += _ =>
        {
            completions++;
            completedOnMain = _loop.MainThread.IsMainThread && _loop.IsTicking;
        };
        request.Send();
        _loop.TickUntil(() => request.DownloadedBytes == 10, Limit);

        request.Abort();
        // Waits for the handler and not for IsDone, because the assertions below need what the
        // handler recorded.
        _loop.TickUntil(() => completions == 1, Limit);

        Assert.Equal("Request aborted", request.Error);
        Assert.False(request.TimedOut);
        Assert.True(completedOnMain);
    }

    [Fact]
    public void Certificate_hook_decides_over_the_platform_verdict()
    {
        using var https = LoopbackFileServer.Start(_temp.Combine("secure"), TestCertificates.SelfSignedLoopback());
        https.AddFile("s.txt", "secret"u8.ToArray());
        var url = https.UrlOf("s.txt");

        var platform = Run(WebRequest.Get(url));
        // Without a hook the self-signed certificate is refused. This comes first as the control:
        // it shows that the later success is due to the hook.
        Assert.NotNull(platform.Error);

        SslPolicyErrors seen = SslPolicyErrors.None;
        var hooked = WebRequest.Get(url);
        hooked.CertificateCheck = (certificate, _, errors) =>
        {
            seen = errors;
            // Returns true although errors reports a broken chain, so the request succeeds only if
            // the hook's answer outranks the platform's.
            return certificate.Subject == "CN=localhost";
        };
        Run(hooked);

        Assert.Null(hooked.Error);
        Assert.Equal("secret", hooked.Text);
        Assert.True(seen.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [SkippableFact]
    public void Request_goes_through_its_own_proxy_with_credentials()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.StartWithBasicAuth("player", "s3cret");
        var url = _server.UrlOf("data/file.bin");

        var refused = WebRequest.Get(url);
        refused.Proxy = RequestProxy.At(proxy.Host, proxy.Port);
        Run(refused);
        var accepted = WebRequest.Get(url);
        accepted.Proxy = RequestProxy.At(proxy.Host, proxy.Port, "player", "s3cret");
        Run(accepted);
        // Sent after two requests with a proxy and without one of its own, to show that the
        // setting belongs to a single request and does not stick.
        var direct = Run(WebRequest.Get(url));

        Assert.Equal(407, refused.ResponseCode);
        Assert.Null(accepted.Error);
        Assert.Equal(_content, accepted.Data);
        Assert.Null(direct.Error);
        // The refused request never reached the server; the accepted one came through the proxy.
        Assert.Equal(1, _server.RequestsFor("data/file.bin").Count(r => r.Via != ""));
        Assert.Equal(1, _server.RequestsFor("data/file.bin").Count(r => r.Via == ""));
        // A proxy's text form may end up in logs, so the password must not be part of it.
        Assert.DoesNotContain("s3cret", accepted.Proxy.ToString());
    }

    [Fact]
    public void Requests_with_the_same_certificate_check_share_one_pooled_client()
    {
        CertificateCheck check = (_, _, errors) => errors == SslPolicyErrors.None;
        // Makes sure a client for requests without a check is already in the pool, so that it is
        // not counted as growth below.
        Run(WebRequest.Get(_server.UrlOf("data/file.bin")));
        var before = WebClients.PooledCount;

        for (var i = 0; i < 3; i++)
        {
            var request = WebRequest.Get(_server.UrlOf("data/file.bin"));
            request.CertificateCheck = check;
            Assert.Null(Run(request).Error);
        }

        // Three requests may add one client at most; a client for each request would add three.
        Assert.True(WebClients.PooledCount <= before + 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Body_over_the_cap_ends_the_request_with_an_error(bool announced)
    {
        // With no length announced the cap can only be noticed while the body arrives; otherwise
        // the header already gives it away.
        if (!announced)
            _server.ServeWithoutLength("data/file.bin");
        var capped = WebRequest.Get(_server.UrlOf("data/file.bin"));
        // The two caps sit on either side of the limit: 1000 bytes exceed 999 and fail, while 1000
        // bytes under a cap of 1000 pass.
        capped.MaxBodyBytes = 999;
        var exact = WebRequest.Get(_server.UrlOf("data/file.bin"));
        exact.MaxBodyBytes = 1000;

        Run(capped);
        Run(exact);

        Assert.Equal("Response body larger than 999 bytes", capped.Error);
        Assert.Null(exact.Error);
        Assert.Equal(_content, exact.Data);
    }

    [Fact]
    public void Silent_server_ends_at_the_idle_time_out_without_an_overall_one()
    {
        _server.StallAfter("data/file.bin", 100);
        var request = WebRequest.Get(_server.UrlOf("data/file.bin"));
        // Checks the default before replacing it, as waiting it out would slow the test.
        // TimeoutSeconds is left alone, so only the idle limit is set here to end the request.
        Assert.Equal(WebRequest.DefaultIdleTimeoutSeconds, request.IdleTimeoutSeconds);
        request.IdleTimeoutSeconds = 1;

        Run(request);

        Assert.True(request.TimedOut);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(100, request.DownloadedBytes);
    }
}
