using System.Text;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.HttpImpl;

namespace VeltraCommon.Tests.Net.Http;

/// <summary>What every transport of the client must do alike, run against each of them.</summary>
public class PlatformTransportTests
{
    public enum Transport { RawSocket, WebRequest, HttpClient, PlainGet }

    public static TheoryData<Transport> Transports => new() { Transport.RawSocket, Transport.WebRequest, Transport.HttpClient };

    internal static byte[] Visit(CSimpleHttp http, Transport transport, string url) => transport switch
    {
        Transport.RawSocket => http.SyncVisit(url),
        Transport.WebRequest => http.SyncVisit3(url),
        Transport.HttpClient => http.SyncVisit4(url),
        _ => http.SyncVisit2(url),
    };

    /// <summary>The body, or the error text (the plain GET lets its failure through instead of keeping it).</summary>
    private static (byte[] Body, string Error) Outcome(CSimpleHttp http, Transport transport, string url)
    {
        try
        {
            var body = Visit(http, transport, url);
            Assert.True(http.IsDone || transport == Transport.PlainGet, "the exchange is left running");
            return (http.Error == null ? body : null, http.Error);
        }
        catch (Exception e) when (transport == Transport.PlainGet)
        {
            return (null, e.Message);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void Through_an_http_dns_address_the_host_header_keeps_the_urls_port(Transport transport)
    {
        using var server = LoopbackGameServer.Start();
        var http = new CSimpleHttp(1) { DplusIP = "127.0.0.1", Host = "localhost" };
        Visit(http, transport, "http://localhost:" + server.Port + "/game?s=00");
        Assert.Null(http.Error);
        Assert.Equal("localhost:" + server.Port, Assert.Single(server.Requests).Host);
    }

    public static TheoryData<Transport, string, string> Framings()
    {
        var cases = new TheoryData<Transport, string, string>();
        foreach (var transport in Enum.GetValues<Transport>())
        {
            cases.Add(transport, "HTTP/1.1 200 OK\r\nContent-Length: 3\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n", "hello");
            cases.Add(transport, "HTTP/1.1 200 OK\r\nContent-Length: 3\r\nContent-Length: 3\r\n\r\nabc", "abc");
            cases.Add(transport, "HTTP/1.1 200 OK\r\nContent-Length: -1\r\n\r\nabc", null);
            cases.Add(transport, "HTTP/1.1 200 OK\r\nContent-Length: 1\r\nContent-Length: 3\r\n\r\nabc", null);
            cases.Add(transport, "HTTP/1.1 200 OK\r\nContent-Length: three\r\n\r\nabc", null);
            // A peer that accepts and closes without a byte.
            cases.Add(transport, "", null);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void Every_transport_frames_a_body_by_one_rule_and_ends_a_bad_one_with_its_error(Transport transport, string response, string body)
    {
        using var peer = ScriptedHttpPeer.Replying(response);
        var (received, error) = Outcome(new CSimpleHttp(1), transport, peer.UrlOf("a"));
        if (body == null)
            Assert.False(string.IsNullOrEmpty(error), "a bad answer was taken");
        else
            Assert.Equal((body, null), (received == null ? null : Encoding.ASCII.GetString(received), error));
    }

    private static readonly byte[] Message = [0x10, 0x20, 0x30, 0xFF];

    /// <summary>
    /// The server answers in upper-case hex text, so the expected body is the ASCII bytes of that
    /// text, two for each answer byte, and not the answer bytes themselves.
    /// </summary>
    private static byte[] ExpectedAnswer => Encoding.ASCII.GetBytes(Convert.ToHexString(LoopbackGameServer.Answer(Message)));

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_get_and_a_form_post_are_answered(Transport transport)
    {
        using var server = LoopbackGameServer.Start();
        var get = new CSimpleHttp(1);
        Assert.Equal(ExpectedAnswer, Visit(get, transport, server.UrlOf("game") + "?s=" + Convert.ToHexString(Message)));
        Assert.True(get.IsDone);
        Assert.Null(get.Error);
        Assert.Equal(200, get.StatusCode);

        // The message travels as the same s= field as in the get, only in the form body instead of
        // the query, so both must give the same answer.
        var post = new CSimpleHttp(1) { Connection = ConnectionType.POST, PostData = "s=" + Convert.ToHexString(Message) };
        Assert.Equal(ExpectedAnswer, Visit(post, transport, server.UrlOf("game")));
        Assert.Equal(Encoding.ASCII.GetString(ExpectedAnswer), post.Text);

        Assert.All(server.Requests, r => Assert.Equal(BrowserUserAgent.Text, r.UserAgent));
        // The last word of the request line is the version. The web request speaks HTTP/1.0, the
        // other two HTTP/1.1.
        Assert.Equal(transport == Transport.WebRequest ? "HTTP/1.0" : "HTTP/1.1", server.Requests[0].RequestLine.Split(' ')[^1]);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void An_error_status_gives_the_transports_error_text(Transport transport)
    {
        using var server = LoopbackGameServer.Start();
        server.FailWith("game", 503);
        var http = new CSimpleHttp(1);
        var url = server.UrlOf("game") + "?s=00";
        Visit(http, transport, url);
        // The raw transport puts its own name before the status text, so its full error starts
        // "CSimpleHttp Exception: CSimpleHttp Error StatusCode 503url:". No space stands between
        // the code and "url:".
        var prefix = transport == Transport.RawSocket ? "CSimpleHttp Error StatusCode " : "Error StatusCode ";
        Assert.Equal("CSimpleHttp Exception: " + prefix + "503url:" + url, http.Error);
        Assert.True(http.IsDone);
        Assert.Equal(503, http.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_connection_reset_before_any_reply_is_an_error(Transport transport)
    {
        using var server = LoopbackGameServer.Start();
        server.CloseWithoutReply("game");
        var http = new CSimpleHttp(1);
        Visit(http, transport, server.UrlOf("game") + "?s=00");
        Assert.True(http.IsDone);
        Assert.StartsWith("CSimpleHttp Exception: ", http.Error);
    }

    [Fact]
    public void An_empty_success_ends_the_web_request_and_the_http_client_with_an_empty_body()
    {
        using var server = LoopbackGameServer.Start();
        server.AnswerEmpty("game");
        var webRequest = new CSimpleHttp(1);
        Assert.Empty(webRequest.SyncVisit3(server.UrlOf("game")));
        Assert.True(webRequest.IsDone);
        Assert.Null(webRequest.Error);

        var client = new CSimpleHttp(1);
        Assert.Empty(client.SyncVisit4(server.UrlOf("game")));
        Assert.True(client.IsDone);
    }

    [Fact]
    public void The_plain_get_returns_the_body_and_lets_failures_through()
    {
        using var server = LoopbackGameServer.Start();
        server.FailWith("gone", 404);
        Assert.Equal(ExpectedAnswer, new CSimpleHttp(1).SyncVisit2(server.UrlOf("game") + "?s=" + Convert.ToHexString(Message)));
        // The plain get has no error text to read: a 404 must reach the caller as an exception.
        Assert.ThrowsAny<Exception>(() => CSimpleHttp.HttpGet(server.UrlOf("gone"), ""));
    }

    [Fact]
    public void The_worker_run_reports_done_only_with_its_results()
    {
        using var server = LoopbackGameServer.Start();
        // The delay keeps the reply away long enough for the check right after AsyncVisit to see
        // IsDone still false.
        server.AnswerAfter("game", TimeSpan.FromMilliseconds(200));
        var http = new CSimpleHttp(1);
        http.AsyncVisit(server.UrlOf("game") + "?s=" + Convert.ToHexString(Message));
        Assert.False(http.IsDone);
        var limit = DateTime.UtcNow.AddSeconds(10);
        // The loop gives up after 10 seconds so that a lost reply fails the test instead of
        // hanging it. Bytes is read as soon as IsDone turns true, so a worker that set IsDone
        // before its results could fail here.
        while (!http.IsDone && DateTime.UtcNow < limit)
            Thread.Sleep(5);
        Assert.Equal(ExpectedAnswer, http.Bytes);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_body_beyond_the_shared_limit_is_an_error(Transport transport)
    {
        using var server = LoopbackGameServer.Start();
        server.AnswerInPieces("pieces", 4);
        var limit = HttpLimits.MaxBodyBytes;
        // The limit is static and holds for every client in the process, so the finally block must
        // put it back even when an assertion fails.
        HttpLimits.MaxBodyBytes = 1000;
        try
        {
            // Each message byte comes back as two characters: 501 bytes give a body of 1002, just
            // over the limit, while the 500 bytes further down give exactly 1000, which is still
            // allowed.
            var message = "?s=" + Convert.ToHexString(new byte[501]);
            foreach (var path in new[] { "game", "pieces" })
            {
                var http = new CSimpleHttp(1);
                Visit(http, transport, server.UrlOf(path) + message);
                Assert.Equal("CSimpleHttp Exception: CSimpleHttp response body larger than 1000 bytes", http.Error);
            }
            var within = new CSimpleHttp(1);
            Assert.Equal(1000, Visit(within, transport, server.UrlOf("pieces") + "?s=" + Convert.ToHexString(new byte[500])).Length);
        }
        finally
        {
            HttpLimits.MaxBodyBytes = limit;
        }
    }

    /// <summary>
    /// The cases are a reply with no status line, a status code that is not a number, a chunk
    /// announcing 8 bytes but carrying 3, a body of 3 bytes under a length of 10, and a header of
    /// about 202,000 bytes (200 lines of 1012). The raw transport has its own list, with exact
    /// texts, in RawSocketTransportTests.
    /// </summary>
    public static TheoryData<Transport, string> HostileAnswers()
    {
        var oversized = "HTTP/1.1 200 OK\r\n" + string.Concat(Enumerable.Repeat("X-Filler: " + new string('x', 1000) + "\r\n", 200)) + "\r\n";
        var cases = new TheoryData<Transport, string>();
        foreach (var transport in new[] { Transport.WebRequest, Transport.HttpClient })
        {
            cases.Add(transport, "garbage\r\n\r\n");
            cases.Add(transport, "HTTP/1.1 2x0 OK\r\nContent-Length: 0\r\n\r\n");
            cases.Add(transport, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n8\r\nABC");
            cases.Add(transport, "HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nABC");
            cases.Add(transport, oversized);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void Hostile_answers_end_the_platform_transports_with_an_error_text(Transport transport, string response)
    {
        using var peer = ScriptedHttpPeer.Replying(response);
        var http = new CSimpleHttp(1);
        Visit(http, transport, peer.UrlOf("a"));
        Assert.True(http.IsDone);
        Assert.StartsWith("CSimpleHttp Exception: ", http.Error);
    }
}
