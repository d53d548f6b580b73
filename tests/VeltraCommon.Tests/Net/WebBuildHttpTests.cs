using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.Interface;
using VeltraCommon.VO;

namespace VeltraCommon.Tests.Net;

public sealed class WebBuildHttpTests : HttpDispatcherFixture
{
    private readonly LoopbackGameServer _game = LoopbackGameServer.Start();
    private readonly TempFolder _temp = new("webbuild");
    private readonly LoopbackFileServer _echo;

    /// <summary>
    /// The file server starts here and not in a field initialiser, because it needs the path from
    /// _temp and an initialiser cannot read another instance field.
    /// </summary>
    public WebBuildHttpTests() => _echo = LoopbackFileServer.Start(_temp.Combine("site"));

    public override void Dispose()
    {
        CVeltraHttpRequest.DestoryInstance();
        _game.Dispose();
        // The file server stops before the temporary folder it was started on is removed.
        _echo.Dispose();
        _temp.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// AsyncVisit starts the exchange and the loop carries it on, so IsDone must be awaited by
    /// running the loop. The same client is returned so that a test can create, run and keep it in
    /// one expression.
    /// </summary>
    private CWebGLHttp Visit(CWebGLHttp client, string url)
    {
        client.AsyncVisit(url);
        Run(() => client.IsDone);
        return client;
    }

    [Fact]
    public void The_web_build_dispatcher_runs_its_requests_on_engine_web_requests()
    {
        var dispatcher = NewDispatcher<WebGLHttpDispatcher>(_game.UrlOf("msg"));
        dispatcher.SendMsg(new EchoRecord { iSeq = 1 }, 0x111);
        // The queue is read before the loop runs, while the new request is still at index 0.
        Assert.IsType<CWebGLHttpRequest>(dispatcher.m_readyHttpReq[0]);

        RunUntilIdle();

        Assert.Equal(0x111, dispatcher.GetMsg()?.iMsgType);
        var seen = _game.Requests.Single();
        Assert.StartsWith("GET /msg?s=", seen.RequestLine);
        Assert.Equal(VeltraCommon.Net.HttpImpl.BrowserUserAgent.Text, seen.UserAgent);
    }

    [Fact]
    public void An_http_dns_address_is_connected_to_with_the_host_in_the_header()
    {
        var client = new CWebGLHttp(1) { DplusIP = "127.0.0.1" };
        Visit(client, "http://127.0.0.3:" + _game.Port + "/msg?s=0102");
        Assert.Null(client.Error);
        Assert.Equal("0201", client.Text);
        Assert.Equal("127.0.0.3:" + _game.Port, _game.Requests.Single().Host);
    }

    [Theory]
    [InlineData("game.test", true)]
    [InlineData("other.test", false)]
    public void Over_https_the_certificate_is_checked_against_the_host_not_the_address(string certifiedName, bool accepted)
    {
        using var secure = LoopbackGameServer.Start(TrustedTestCertificates.Issue(certifiedName));
        var client = Visit(new CWebGLHttp(1) { DplusIP = "127.0.0.1" }, "https://game.test:" + secure.Port + "/msg?s=0102");
        if (accepted)
        {
            Assert.Null(client.Error);
            Assert.Equal("0201", client.Text);
        }
        else
        {
            Assert.StartsWith("CSimpleHttp Exception: Error StatusCode 0url:", client.Error);
            Assert.Empty(secure.Requests);
        }
    }

    /// <summary>
    /// Values are decoded and then encoded again for sending: x%3Dy becomes x=y and goes out as
    /// x%3Dy, not x%253Dy. In b=1=2 the second equals sign belongs to the value. A part without an
    /// equals sign or with an empty name is dropped.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", "a=1&b=2")]
    [InlineData("a=x%3Dy&b=1=2&c=", "a=x%3Dy&b=1%3D2&c=")]
    [InlineData("name=a+b&junk&=lost", "name=a+b")]
    public void Web_build_post_fields_are_split_at_their_first_equals_sign_and_decoded_once(string postData, string sent)
    {
        var client = Visit(new CWebGLHttp(1) { Connection = ConnectionType.POST, PostData = postData }, _echo.UrlOf("form"));
        Assert.Null(client.Error);
        Assert.Equal(sent, _echo.RequestsFor("form").Single().Body);
        Assert.Equal("application/x-www-form-urlencoded", _echo.RequestsFor("form").Single().ContentType);
        Assert.Equal(sent, client.Text);
    }

    /// <summary>
    /// One row has no name and value pair, the other repeats a name. Both end inside AsyncVisit, so
    /// IsDone is true before the loop has run.
    /// </summary>
    [Theory]
    [InlineData("novalue")]
    [InlineData("a=1&a=2")]
    public void A_web_build_post_without_usable_fields_ends_at_once_with_an_error_text(string postData)
    {
        var client = new CWebGLHttp(1) { Connection = ConnectionType.POST, PostData = postData };
        client.AsyncVisit(_echo.UrlOf("form"));
        Assert.True(client.IsDone);
        Assert.StartsWith("CSimpleHttp Exception: post data ", client.Error);
        Assert.True(LogLines.Contains(LogLevel.Error, client.Error));
        // The loop runs briefly so that a request sent by mistake would have time to show up at
        // the server.
        Loop.RunFor(0.1);
        Assert.Empty(_echo.Requests);
    }

    [Fact]
    public void An_error_status_ends_the_exchange_with_its_code()
    {
        var client = Visit(new CWebGLHttp(1), _echo.UrlOf("missing"));
        Assert.Equal(404, client.StatusCode);
        Assert.Equal("CSimpleHttp Exception: Error StatusCode 404url:" + _echo.UrlOf("missing"), client.Error);

        // Nothing listens on the closed port, so there is no HTTP status and the text reports 0.
        var refused = Visit(new CWebGLHttp(1), "http://127.0.0.1:" + Net.ClosedPort() + "/x");
        Assert.StartsWith("CSimpleHttp Exception: Error StatusCode 0url:", refused.Error);
    }

    [SkippableFact]
    public void A_proxy_try_goes_through_its_proxy_and_leaves_no_default_behind()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        var proxied = Visit(new CWebGLHttp(1) { Proxy = new ProxyInfo { szProxyIp = proxy.Host, iProxyPort = proxy.Port } }, _game.UrlOf("msg?s=01"));
        // The direct visit follows the proxied one on purpose: a proxy setting that leaked would
        // give the proxy a second request.
        var direct = Visit(new CWebGLHttp(1), _game.UrlOf("msg?s=02"));

        Assert.Null(proxied.Error);
        Assert.Null(direct.Error);
        Assert.Single(proxy.Requests());
        Assert.Contains("/msg?s=01", proxy.Requests()[0]);
        Assert.Null(Veltra.Engine.Web.WebRequest.DefaultProxy);
    }

    [Fact]
    public void A_try_without_a_proxy_clears_the_default_one_the_game_logic_set()
    {
        CVeltraHttpRequest.SetWebProxy("127.0.0.1", Net.ClosedPort(), null, null);
        var direct = Visit(new CWebGLHttp(1), _game.UrlOf("msg?s=02"));
        Assert.Null(direct.Error);
        Assert.Null(Veltra.Engine.Web.WebRequest.DefaultProxy);
    }

    /// <summary>
    /// Port, path and query stay as they are. A bare IPv6 address gains the brackets a URL needs,
    /// and one that already has them is not wrapped twice.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "http://10.1.2.3:81/a?s=00")]
    [InlineData("::1", "http://[::1]:81/a?s=00")]
    [InlineData("[::1]", "http://[::1]:81/a?s=00")]
    public void An_http_dns_address_takes_the_hosts_place_in_the_url(string address, string expected)
    {
        Assert.Equal(expected, VeltraCommon.Net.HttpImpl.HttpDnsUrl.Replace("http://game.test:81/a?s=00", address, out var host));
        Assert.Equal("game.test", host);
    }

    [Fact]
    public void A_cancelled_client_fails_at_its_start()
    {
        var client = new CWebGLHttp(1);
        // Cancelling before the start is remembered, so AsyncVisit finishes at once with the
        // cancel text.
        client.CancelRequest();
        client.AsyncVisit(_game.UrlOf("msg?s=01"));
        Assert.True(client.IsDone);
        Assert.Equal("CSimpleHttp Exception: user cancelled https request.", client.Error);
    }
}
