using System.Text;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.HttpImpl;

namespace VeltraCommon.Tests.Net.Http;

public class RawSocketTransportTests
{
    private const string UserAgentLine = "User-Agent: " + BrowserUserAgent.Text + "\r\n";

    [Fact]
    public void A_post_sends_exactly_the_request_text_and_its_form_body()
    {
        using var peer = ScriptedHttpPeer.Replying("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
        var http = new CSimpleHttp(1) { Connection = ConnectionType.POST, PostData = "a=1", Host = "h" };

        Assert.Equal("ok"u8.ToArray(), http.SyncVisit(peer.UrlOf("p?q=2")));

        Assert.Equal("POST /p?q=2 HTTP/1.1\r\nAccept: */*\r\nAccept-Language: zh-cn\r\n" + UserAgentLine
            + "Host: h:" + peer.Port + "\r\nContent-Length: 3\r\nContent-Type: application/x-www-form-urlencoded\r\nConnection: close\r\n\r\na=1",
            Encoding.Latin1.GetString(Assert.Single(peer.Requests)));
        Assert.True(http.IsDone);
        Assert.Null(http.Error);
        Assert.Equal(200, http.StatusCode);
    }

    [Fact]
    public void A_get_has_no_body_headers_and_takes_its_host_from_the_url()
    {
        var http = new CSimpleHttp(1);
        var text = http.makeReqStr("http://h:8080/p?q=2", out var host, out var port);
        Assert.Equal("GET /p?q=2 HTTP/1.1\r\nAccept: */*\r\nAccept-Language: zh-cn\r\n" + UserAgentLine
            + "Host: h:8080\r\nConnection: close\r\n\r\n", text);
        Assert.Equal(("h", 8080), (host, port));

        var viaAddress = new CSimpleHttp(1) { DplusIP = "10.0.0.1", Host = "game.test" };
        viaAddress.makeReqStr("http://game.test/p", out host, out port);
        Assert.Equal(("10.0.0.1", 80), (host, port));
        Assert.Equal("game.test", viaAddress.Host);
    }

    [Theory]
    [InlineData("http://[::1]:8080/p", null, "::1", "[::1]:8080")]
    [InlineData("http://game.test/p", "2001:db8::7", "2001:db8::7", "[2001:db8::7]")]
    public void An_ipv6_host_is_connected_to_bare_and_named_in_brackets(string url, string address, string connectTo, string hostHeader)
    {
        var http = new CSimpleHttp(1) { DplusIP = address };
        Assert.Contains("\r\nHost: " + hostHeader + "\r\n", http.makeReqStr(url, out var host, out _));
        Assert.Equal(connectTo, host);
    }

    /// <summary>
    /// A length of 4 cuts "ABCDextra" to ABCD. Chunk sizes are hex and may carry an extension or
    /// padding: "6;name=v" covers AB, CR LF, CD, and "00A " covers ten digits. The coding name
    /// matches in any case, and the trailer is not part of the body. In the read-until-close case a
    /// blank line inside the body must not be taken for the end of the header.
    /// </summary>
    public static TheoryData<string, string, string> Bodies => new()
    {
        { "with a length", "HTTP/1.1 200 OK\r\nContent-Length: 4\r\n\r\nABCDextra", "ABCD" },
        { "chunked", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n4\r\nABCD\r\n2\r\nEF\r\n0\r\n\r\n", "ABCDEF" },
        { "chunked with extensions, CR LF in data and a trailer",
            "HTTP/1.1 200 OK\r\nTransfer-Encoding: CHUNKED\r\n\r\n6;name=v\r\nAB\r\nCD\r\n00A \r\n0123456789\r\n0\r\nX-Sum: 1\r\n\r\n",
            "AB\r\nCD0123456789" },
        { "until close", "HTTP/1.0 200 OK\r\nServer: x\r\n\r\nAB\r\n\r\nCD", "AB\r\n\r\nCD" },
        { "non-UTF-8 bytes", "HTTP/1.1 200 OK\r\nContent-Length: 3\r\n\r\n\u00ff\u00fe\u0080", "\u00ff\u00fe\u0080" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_are_taken_byte_for_byte(string kind, string response, string body)
    {
        using var peer = ScriptedHttpPeer.Replying(response);
        var http = new CSimpleHttp(1);
        // Compared as spans with Assert.True so that the name of the case can be given as the
        // failure message.
        Assert.True(Encoding.Latin1.GetBytes(body).AsSpan().SequenceEqual(http.SyncVisit(peer.UrlOf("a"))), kind);
        Assert.True(http.IsDone);
        Assert.Null(http.Error);
    }

    [Fact]
    public void A_body_without_length_or_chunks_gets_a_content_length_header_of_its_size()
    {
        // A repeated header is joined with a comma into "1,2", names are found in any case, and
        // the line without a colon is passed over without failing the reply.
        using var peer = ScriptedHttpPeer.Replying("HTTP/1.1 200 OK\r\nX-A: 1\r\nX-A: 2\r\nbad line\r\n\r\nABC");
        var http = new CSimpleHttp(1);
        http.SyncVisit(peer.UrlOf("a"));
        Assert.Equal("3", http.responseHeaders["Content-Length"]);
        Assert.Equal("1,2", http.responseHeaders["x-a"]);
    }

    [Fact]
    public void A_body_arriving_in_pieces_is_put_together()
    {
        // The cuts fall inside a header name, between the CR and LF of a size line, between a
        // chunk size and its line end, and before the final blank line. The reader must therefore
        // carry its state over from one read to the next.
        using var peer = ScriptedHttpPeer.Replying("HTTP/1.1 200 OK\r\nTransfer"u8.ToArray(), "-Encoding: chunked\r\n\r\n3\r"u8.ToArray(),
            "\nabc\r\n1"u8.ToArray(), "\r\nd\r\n0\r\n"u8.ToArray(), "\r\n"u8.ToArray());
        Assert.Equal("abcd"u8.ToArray(), new CSimpleHttp(1).SyncVisit(peer.UrlOf("a")));
    }

    /// <summary>
    /// Each case gives a reply and a piece of the error it must end in. 1FFFFFFFF needs 33 bits, so
    /// cutting it to 32 would yield a wrong size. Two Content-Length headers are joined to "1,3",
    /// which is no number. A status line without digits leaves the status of a new client at 0,
    /// hence "StatusCode 0".
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "truncated chunk", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n8\r\nABC", "chunked body ends before its last chunk" },
        { "no last chunk", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n2\r\nAB\r\n", "chunked body ends before its last chunk" },
        { "chunk data longer than its size", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n2\r\nABC\r\n0\r\n\r\n", "not followed by CR LF" },
        { "bad chunk size", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nZZ\r\nAB\r\n0\r\n\r\n", "bad chunk size line: ZZ" },
        { "chunk size beyond 32 bits", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n1FFFFFFFF\r\nAB\r\n", "bad chunk size line" },
        { "short body", "HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nABC", "shorter than its Content-Length 10" },
        { "negative length", "HTTP/1.1 200 OK\r\nContent-Length: -1\r\n\r\nABC", "bad Content-Length: -1" },
        { "huge length", "HTTP/1.1 200 OK\r\nContent-Length: 99999999999999\r\n\r\nABC", "response body larger than" },
        { "two lengths", "HTTP/1.1 200 OK\r\nContent-Length: 1\r\nContent-Length: 3\r\n\r\nABC", "bad Content-Length: 1,3" },
        { "no end of header", "HTTP/1.1 200 OK\r\nServer: x\r\n", "response ended inside its header" },
        { "garbage", "\u0000\u0001garbage", "response ended inside its header" },
        { "error status", "HTTP/1.1 404 Not Found\r\nContent-Length: 4\r\n\r\ngone", "CSimpleHttp Error StatusCode 404url:" },
        { "301", "HTTP/1.1 301 Moved\r\nLocation: /b\r\nContent-Length: 0\r\n\r\n", "CSimpleHttp Error StatusCode 301url:" },
        { "status line without digits", "HTTP/1.1 OK\r\nContent-Length: 0\r\n\r\n", "CSimpleHttp Error StatusCode 0url:" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_answers_end_with_an_error_text(string kind, string response, string error)
    {
        using var peer = ScriptedHttpPeer.Replying(response);
        var http = new CSimpleHttp(1);
        http.SyncVisit(peer.UrlOf("a"));
        Assert.True(http.IsDone, kind);
        Assert.StartsWith("CSimpleHttp Exception: ", http.Error);
        Assert.Contains(error, http.Error);
    }

    public static TheoryData<string, string, string> WastefulChunks()
    {
        var extension = ";" + new string('e', 900);
        return new()
        {
            { "one-byte chunks under long extensions", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"
                + string.Concat(Enumerable.Repeat("1" + extension + "\r\nA\r\n", 50)) + "0\r\n\r\n", "chunk framing larger than 1000 bytes" },
            { "a long trailer", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n"
                + string.Concat(Enumerable.Repeat("X-T: " + extension + "\r\n", 50)) + "\r\n", "chunk framing larger than 1000 bytes" },
            { "a size line of 2000 bytes in one piece", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n1"
                + extension + extension + extension + "\r\nA\r\n0\r\n\r\n", "chunk size line too long" },
        };
    }

    [Theory]
    [MemberData(nameof(WastefulChunks))]
    public void Chunk_framing_counts_against_the_body_limit(string kind, string response, string error)
    {
        using var peer = ScriptedHttpPeer.Replying(response);
        var limit = HttpLimits.MaxBodyBytes;
        // The error texts name this limit, so they change with it. It is static, and the finally
        // block restores it for the tests that follow.
        HttpLimits.MaxBodyBytes = 1000;
        try
        {
            var http = new CSimpleHttp(1);
            http.SyncVisit(peer.UrlOf("a"));
            // A null Error makes the condition null, which Assert.True also counts as a failure,
            // and the message then shows what was found.
            Assert.True(http.Error?.Contains(error), kind + ": " + http.Error);
        }
        finally
        {
            HttpLimits.MaxBodyBytes = limit;
        }
    }

    [Fact]
    public void An_oversized_header_is_refused_without_waiting_for_its_end()
    {
        // 100 lines of 1012 bytes make about 101,000, past the 65,536 allowed, and the blank line
        // that would end the header is never sent.
        var header = "HTTP/1.1 200 OK\r\n" + string.Concat(Enumerable.Repeat("X-Filler: " + new string('x', 1000) + "\r\n", 100));
        using var peer = ScriptedHttpPeer.Start(async (stream, stop) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop);
            // The connection stays open after the last line. A client that waited for more would
            // end at its 10 second time-out with another text, so the size message shows that it
            // stopped by itself.
            await Task.Delay(Timeout.Infinite, stop);
        });
        var http = new CSimpleHttp(1) { ReadTimeOutMs = 10_000 };
        http.SyncVisit(peer.UrlOf("a"));
        Assert.Contains("response header larger than 65536 bytes", http.Error);
    }

    [Fact]
    public void A_status_line_without_three_digits_keeps_the_previous_status()
    {
        var http = new CSimpleHttp(1) { StatusCode = 204 };
        // The status line has 11 characters and two line ends add 4, so the body starts at 15.
        // What follows the header in the same buffer is already placed in Bytes.
        http.ParseResponseHeader("HTTP/1.1 OK\r\n\r\nAB"u8.ToArray(), out var start);
        Assert.Equal(204, http.StatusCode);
        Assert.Equal(15, start);
        Assert.Equal("AB"u8.ToArray(), http.Bytes);
    }

    [Fact]
    public void A_stalled_server_ends_at_the_read_time_out()
    {
        using var peer = ScriptedHttpPeer.Silent();
        var http = new CSimpleHttp(1) { ReadTimeOutMs = 300 };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        http.SyncVisit(peer.UrlOf("a"));
        Assert.Equal("CSimpleHttp Exception: CSimpleHttp receive TimeOut", http.Error);
        // The lower bound sits a little under 300 ms to allow for timer inaccuracy; the upper one
        // is wide because a busy machine may be slow.
        Assert.InRange(watch.ElapsedMilliseconds, 250, 5000);
    }

    public static TheoryData<string, string> SlowPeers => new() { { "header trickled a byte at a time", "http" }, { "silent TLS handshake", "https" } };

    [Theory]
    [MemberData(nameof(SlowPeers))]
    public void A_slow_peer_ends_at_the_read_time_out_however_it_spaces_its_bytes(string kind, string scheme)
    {
        // Each byte comes just before a single read would give up, so only a deadline over the whole exchange ends it in time.
        using var peer = ScriptedHttpPeer.Start(async (stream, stop) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nX-Slow: "u8.ToArray(), stop);
            // The loop has no exit of its own: it ends by an exception, when stop is cancelled or
            // a write fails on the closed connection.
            while (true)
            {
                await stream.FlushAsync(stop);
                await Task.Delay(800, stop);
                await stream.WriteAsync("x"u8.ToArray(), stop);
            }
        });
        var http = new CSimpleHttp(1) { ReadTimeOutMs = 1000, Host = "127.0.0.1" };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // For https only the scheme changes: the peer still sends its plain text and never
        // completes a handshake, so the deadline must cover the handshake as well as the reading.
        http.SyncVisit(peer.UrlOf("a").Replace("http:", scheme + ":"));
        Assert.Equal("CSimpleHttp Exception: CSimpleHttp receive TimeOut", http.Error);
        // A timer restarted by the byte sent at 800 ms would end no sooner than 1800 ms, so an
        // upper bound of 1500 tells it apart from one deadline of 1000 ms.
        Assert.InRange(watch.ElapsedMilliseconds, 900, 1500);
        Assert.True(http.IsDone, kind);
    }

    [Fact]
    public void A_cancel_before_the_start_fails_at_once()
    {
        var http = new CSimpleHttp(1);
        // SyncVisit must not clear an earlier cancel. The exact text shows that the cancel ended
        // the call and not a failed connect to port 1.
        http.CancelRequest();
        http.SyncVisit("http://127.0.0.1:1/a");
        Assert.Equal("CSimpleHttp Exception: CSimpleHttp user cancelled http request.", http.Error);
        Assert.True(http.IsDone);
    }

    [Fact]
    public void A_refused_connect_gives_the_platform_text()
    {
        var http = new CSimpleHttp(1);
        http.SyncVisit("http://127.0.0.1:" + FreePort.Next() + "/a");
        // This is the socket error text of Unix systems; Windows words it differently.
        Assert.StartsWith("CSimpleHttp Exception: Connection refused", http.Error);
    }

    [Fact]
    public void Kestrel_answers_a_message_with_length_and_in_chunks()
    {
        using var server = LoopbackGameServer.Start();
        server.AnswerInPieces("pieces", 5);
        var message = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexString(LoopbackGameServer.Answer(message)));
        foreach (var path in new[] { "plain", "pieces" })
        {
            var http = new CSimpleHttp(1);
            Assert.Equal(expected, http.SyncVisit(server.UrlOf(path) + "?s=" + Convert.ToHexString(message)));
            Assert.Null(http.Error);
        }
        Assert.Equal("chunked", Assert.IsType<CSimpleHttp>(Probe(server.UrlOf("pieces") + "?s=00")).responseHeaders["Transfer-Encoding"]);
        Assert.All(server.Requests, r => Assert.Equal("127.0.0.1:" + server.Port, r.Host));
        Assert.All(server.Requests, r => Assert.EndsWith(" HTTP/1.1", r.RequestLine));
    }

    /// <summary>
    /// Returns the client instead of the body, so that the response headers can be read afterwards.
    /// </summary>
    private static CSimpleHttp Probe(string url)
    {
        var http = new CSimpleHttp(1);
        http.SyncVisit(url);
        return http;
    }
}
