/*
 * Sends requests of the two platform transports through a running TinyProxy to a
 * LoopbackGameServer. Each test checks both ends: the answer the client got, and the proxy's own
 * record of requests, which proves that the traffic did not go direct. Without TinyProxy installed
 * the tests are skipped before anything is started.
 */
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.VO;
using static VeltraCommon.Tests.Net.Http.PlatformTransportTests;

namespace VeltraCommon.Tests.Net.Http;

/// <summary>The web-request and HTTP-client transports through a real HTTP proxy.</summary>
public class ProxyTests
{
    public static TheoryData<Transport> ProxiedTransports => new() { Transport.WebRequest, Transport.HttpClient };

    [SkippableTheory]
    [MemberData(nameof(ProxiedTransports))]
    public void Plain_http_is_forwarded_by_the_proxy(Transport transport)
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var server = LoopbackGameServer.Start();
        using var proxy = TinyProxy.Start();
        var http = new CSimpleHttp(1) { Proxy = ProxyOf(proxy) };
        var url = server.UrlOf("game") + "?s=0A0B";
        Assert.Equal("0B0A"u8.ToArray(), Visit(http, transport, url));
        Assert.Null(http.Error);
        // A proxy is asked with the whole URL in the request line, where a server would get only
        // the path, so this line can only come from a proxied request.
        Assert.Contains(proxy.Requests(), line => line.StartsWith("GET " + url, StringComparison.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(ProxiedTransports))]
    public void Https_to_a_dns_address_goes_through_a_connect_tunnel_and_is_validated_for_the_name(Transport transport)
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var server = LoopbackGameServer.Start(TlsTests.GameTest.Value);
        using var proxy = TinyProxy.Start(server.Port);
        var http = new CSimpleHttp(1) { Proxy = ProxyOf(proxy), DplusIP = "127.0.0.1" };
        Assert.Equal("0B0A"u8.ToArray(), Visit(http, transport, "https://game.test:" + server.Port + "/game?s=0A0B"));
        Assert.Null(http.Error);
        // The tunnel is opened to the address in DplusIP, while the certificate, issued for
        // game.test, and the Host header below go by the name in the URL. Mixing up the two would
        // break either the connect or the validation.
        Assert.Contains(proxy.Requests(), line => line.StartsWith("CONNECT 127.0.0.1:" + server.Port, StringComparison.Ordinal));
        Assert.StartsWith("game.test", Assert.Single(server.Requests).Host);
    }

    [SkippableFact]
    public void The_request_record_sends_its_proxy_try_to_the_intranet_url_through_the_proxy()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var server = LoopbackGameServer.Start();
        using var proxy = TinyProxy.Start();
        var record = new CHttpRequest(server.UrlOf("main"), "", server.UrlOf("intranet"), "0102", 1, 2, "", 10, 1)
        {
            ProxyInfo = ProxyOf(proxy),
        };
        record.ProxySend();
        // ProxySend does not wait for its answer, so the record is polled until IsLoaded leaves 0;
        // only then is GetResMsg read.
        CancelTests.WaitFor(() => record.IsLoaded() != 0);
        Assert.Equal("0201", record.GetResMsg());
        Assert.Contains(proxy.Requests(), line => line.Contains("/intranet?s=0102", StringComparison.Ordinal));
    }

    private static ProxyInfo ProxyOf(TinyProxy proxy) => new() { szProxyIp = proxy.Host, iProxyPort = proxy.Port };
}
