using System.Text;
using Veltra.TestSupport;
using VeltraCommon.Net;
using static VeltraCommon.Tests.Net.Http.PlatformTransportTests;

namespace VeltraCommon.Tests.Net.Http;

/// <summary>Every transport against an HTTP/1.1 server written by others.</summary>
public sealed class NginxPeerTests : IDisposable
{
    /// <summary>
    /// 3000 numbers of two hex digits each make 6000 ASCII bytes. The numbers restart after 251
    /// (250 gives FA, 251 gives 00 again), a period of 502 bytes that does not line up with
    /// power-of-two buffers, so a lost or doubled block changes the content.
    /// </summary>
    private static readonly byte[] Content = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => (i % 251).ToString("X2"))));

    private readonly NginxServer _nginx;

    public NginxPeerTests()
    {
        if (!NginxServer.IsInstalled)
            return;
        _nginx = NginxServer.Start();
        _nginx.AddFile("body.txt", Content);
    }

    private NginxServer Nginx
    {
        get
        {
            // Skip.If throws when there is no server, so the return below never hands out null.
            // The tests that use this property must be marked Skippable, or the skip would count
            // as a failure.
            Skip.If(_nginx == null, NginxServer.NotInstalledReason);
            return _nginx;
        }
    }

    public void Dispose() => _nginx?.Dispose();

    public static TheoryData<Transport, string> Bodies()
    {
        var cases = new TheoryData<Transport, string>();
        foreach (var transport in new[] { Transport.RawSocket, Transport.WebRequest, Transport.HttpClient })
            foreach (var path in new[] { "body.txt", "chunked/body.txt", "close/body.txt", "found/body.txt", "found/chunked/body.txt" })
                cases.Add(transport, path);
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Bodies))]
    public void Length_chunked_close_delimited_and_redirected_bodies_arrive_whole(Transport transport, string path)
    {
        var http = new CSimpleHttp(1);
        var body = Visit(http, transport, Nginx.UrlOf(path));
        Assert.Null(http.Error);
        Assert.Equal(Content, body);
    }

    [SkippableTheory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public void A_301_and_an_over_long_query_give_their_status_errors(Transport transport)
    {
        var moved = new CSimpleHttp(1);
        Visit(moved, transport, Nginx.UrlOf("moved/body.txt"));
        Assert.Equal(301, moved.StatusCode);
        Assert.Contains("StatusCode 301url:", moved.Error);

        var tooLong = new CSimpleHttp(1);
        Visit(tooLong, transport, Nginx.UrlOf("body.txt") + "?s=" + new string('A', 4000));
        Assert.Equal(414, tooLong.StatusCode);
        Assert.Contains("StatusCode 414url:", tooLong.Error);
    }

    [SkippableFact]
    public void The_raw_transport_reads_the_chunks_nginx_writes()
    {
        var http = new CSimpleHttp(1);
        http.SyncVisit(Nginx.UrlOf("chunked/body.txt"));
        Assert.Equal("chunked", http.responseHeaders["Transfer-Encoding"]);
        // The length asserted here, 6000, is put into the headers by the client itself once it has
        // read the body up to the close.
        var closing = new CSimpleHttp(1);
        closing.SyncVisit(Nginx.UrlOf("close/body.txt"));
        Assert.Equal(Content.Length.ToString(), closing.responseHeaders["Content-Length"]);
    }

    [SkippableFact]
    public void The_plain_get_reads_nginx_bodies_and_follows_its_302()
    {
        foreach (var path in new[] { "body.txt", "chunked/body.txt", "found/close/body.txt" })
            Assert.Equal(Content, new CSimpleHttp(1).SyncVisit2(Nginx.UrlOf(path)));
        // HttpGet is static and has no Error to fill, so the 301 it does not follow surfaces as an
        // exception.
        Assert.ThrowsAny<Exception>(() => CSimpleHttp.HttpGet(Nginx.UrlOf("moved/body.txt"), null));
    }
}
