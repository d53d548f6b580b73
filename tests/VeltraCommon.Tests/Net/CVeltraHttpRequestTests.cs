/*
 * Runs HTTP requests against a loopback file server and checks the code and text handed to the
 * callback. Answers arrive while the game loop ticks, so a test starts a request and then calls
 * Wait, which ticks the manual loop until Answer has stored a result. The answer list has to be
 * cleared between requests, because Wait accepts exactly one entry.
 */
using Veltra.Engine;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.VO;

namespace VeltraCommon.Tests.Net;

public sealed class CVeltraHttpRequestTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly TempFolder _temp = new("veltrahttp");
    private readonly LoopbackFileServer _server;
    private readonly List<(long Code, string Text)> _answers = new();

    public CVeltraHttpRequestTests()
    {
        _server = LoopbackFileServer.Start(_temp.Combine("site"));
        _server.AddFile("hello.txt", "hello"u8.ToArray());
    }

    public void Dispose()
    {
        // The request instance and the default proxy are static, so both are undone here to keep
        // them out of the next test.
        CVeltraHttpRequest.DestoryInstance();
        CVeltraHttpRequest.SetWebProxy(null, null, null);
        _server.Dispose();
        _temp.Dispose();
    }

    private void Answer(long code, string text) => _answers.Add((code, text));

    private (long Code, string Text) Wait()
    {
        _loop.TickUntil(() => _answers.Count > 0, Net.Limit);
        // Single also fails the test when the callback ran twice for one request.
        return _answers.Single();
    }

    [Fact]
    public void Get_sends_the_headers_and_reports_code_and_text()
    {
        CVeltraHttpRequest.GetInstance().Get(_server.UrlOf("hello.txt"),
            new Dictionary<string, string> { ["User-Agent"] = "Shell/1", ["X-Seq"] = "7" }, CVeltraHttpRequest.DEFAULT_TIMEOUT, Answer);

        Assert.Equal((200L, "hello"), Wait());
        Assert.Equal("Shell/1", _server.RequestsFor("hello.txt").Single().UserAgent);
    }

    [Fact]
    public void Post_encodes_the_form_and_errors_arrive_as_the_error_text()
    {
        CVeltraHttpRequest.GetInstance().Post(_server.UrlOf("form"), new Dictionary<string, string> { ["a"] = "1=2", ["b"] = "x y" },
            new Dictionary<string, string> { ["Content-Type"] = "application/x-www-form-urlencoded" }, 5, Answer);
        // The server sends the posted body back, which shows the encoding: "=" inside a value
        // becomes %3D and a space becomes "+".
        Assert.Equal((200L, "a=1%3D2&b=x+y"), Wait());
        Assert.Equal("application/x-www-form-urlencoded", _server.RequestsFor("form").Single().ContentType);

        _answers.Clear();
        CVeltraHttpRequest.GetInstance().Get(_server.UrlOf("missing"), null, 5, Answer);
        // For an HTTP error the text is the status line, not the response body.
        Assert.Equal((404L, "HTTP/1.1 404 Not Found"), Wait());

        _answers.Clear();
        CVeltraHttpRequest.GetInstance().Get("http://127.0.0.1:" + Net.ClosedPort() + "/x", null, 5, Answer);
        var refused = Wait();
        // With no HTTP response at all there is no status, so the code is 0 and the text carries
        // the reason.
        Assert.Equal(0, refused.Code);
        Assert.NotEmpty(refused.Text);
    }

    [SkippableFact]
    public void Proxy_of_one_request_is_not_the_default_of_others()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        var instance = CVeltraHttpRequest.GetInstance();

        // The proxy is given for this request alone. The second request names none and must go
        // direct, and the third goes through the proxy only because SetWebProxy made it the
        // default.
        instance.Get(_server.UrlOf("hello.txt"), null, 5, Answer, new ProxyInfo { szProxyIp = proxy.Host, iProxyPort = proxy.Port });
        Wait();
        _answers.Clear();
        instance.Get(_server.UrlOf("hello.txt"), null, 5, Answer);
        Wait();
        _answers.Clear();
        CVeltraHttpRequest.SetWebProxy(proxy.Host, proxy.Port, null, null);
        instance.Get(_server.UrlOf("hello.txt"), null, 5, Answer);
        Wait();

        // A request that came through the proxy carries a Via header; a direct one has it empty.
        Assert.Equal(["proxy", "direct", "proxy"], _server.RequestsFor("hello.txt").Select(r => r.Via == "" ? "direct" : "proxy"));
    }
}
