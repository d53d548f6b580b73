/*
 * Covers how redirects are followed: which statuses and targets are accepted, how many hops are
 * allowed and what becomes of the connection address on the way. LoopbackGameServer plays the
 * redirecting server and records its requests, so the tests can check the path taken as well as
 * the result. The refusals that need other hosts or schemes call HttpRedirect.Next directly,
 * without a network.
 */
using System.Text;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.HttpImpl;
using static VeltraCommon.Tests.Net.Http.PlatformTransportTests;

namespace VeltraCommon.Tests.Net.Http;

public class RedirectTests
{
    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public void A_chain_of_302s_absolute_and_relative_is_followed_to_its_end(Transport transport)
    {
        using var server = LoopbackGameServer.Start();
        server.Redirect("a", server.UrlOf("b"));
        server.Redirect("b", "c");
        server.Redirect("c", "/d/e");
        var http = new CSimpleHttp(1);
        Assert.Equal("FF"u8.ToArray(), Visit(http, transport, server.UrlOf("a") + "?s=FF"));
        Assert.Null(http.Error);
        // "c" is resolved against /b and gives /c, while "/d/e" replaces the whole path. The
        // targets set above have no query, yet s=FF must be present on each request, or the last
        // one could not answer FF.
        Assert.Equal(new[] { "/a?s=FF", "/b?s=FF", "/c?s=FF", "/d/e?s=FF" },
            server.Requests.Select(r => r.RequestLine.Split(' ')[1]));
    }

    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public void A_redirect_loop_ends_with_an_error_after_ten_hops(Transport transport)
    {
        using var server = LoopbackGameServer.Start();
        server.Redirect("a", "b");
        server.Redirect("b", "a");
        var http = new CSimpleHttp(1);
        Visit(http, transport, server.UrlOf("a"));
        Assert.True(http.IsDone);
        Assert.StartsWith("CSimpleHttp Exception: CSimpleHttp more than 10 redirects", http.Error);
        // The first request plus ten followed redirects make 11 requests; the redirect in the
        // eleventh reply raises the error and is not requested.
        Assert.Equal(HttpLimits.MaxRedirects + 1, server.Requests.Count);
    }

    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public void A_redirect_to_another_host_drops_the_dns_address(Transport transport)
    {
        using var first = LoopbackGameServer.Start();
        using var second = LoopbackGameServer.Start();
        // "localhost" is the other host; the address 127.0.0.1 was found for the first server's name only.
        var elsewhere = second.UrlOf("b").Replace("127.0.0.1", "localhost");
        first.Redirect("a", elsewhere);
        var http = new CSimpleHttp(1) { DplusIP = "127.0.0.1", Host = "127.0.0.1" };
        Assert.Equal("01"u8.ToArray(), Visit(http, transport, first.UrlOf("a") + "?s=01"));
        // The property on the client itself is cleared, so the address also stays gone if the
        // object is used again.
        Assert.Null(http.DplusIP);
        Assert.StartsWith("localhost", Assert.Single(second.Requests).Host);
    }

    [Theory]
    [InlineData("https://g.test/a", "http://g.test/b", "refused redirect from https to http")]
    [InlineData("http://g.test/a", "ftp://g.test/b", "bad redirect Location")]
    public void Redirects_the_client_will_not_take(string from, string location, string error)
    {
        // Next throws for a step down from https to http and for a scheme other than these two.
        // Through a transport such an exception would only be seen as error text.
        var refused = Assert.Throws<InvalidOperationException>(() => HttpRedirect.Next(from, location, 0));
        Assert.Contains(error, refused.Message);
        // A Location without a scheme takes the one of the page it came from, so "//h.test/x?q=1"
        // seen from an https URL becomes https.
        Assert.Equal("https://h.test/x?q=1", HttpRedirect.Next("https://g.test/a/b", "//h.test/x?q=1", 0));
    }

    [Fact]
    public void A_301_is_not_followed()
    {
        using var server = LoopbackGameServer.Start();
        server.Redirect("a", "b", status: 301);
        var http = new CSimpleHttp(1);
        http.SyncVisit3(server.UrlOf("a"));
        // The error names the URL that was asked for, /a, and not the target /b.
        Assert.Equal("CSimpleHttp Exception: Error StatusCode 301url:" + server.UrlOf("a"), http.Error);
    }
}
