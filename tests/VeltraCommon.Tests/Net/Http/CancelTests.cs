using System.Diagnostics;
using Veltra.TestSupport;
using VeltraCommon.Net;
using static VeltraCommon.Tests.Net.Http.PlatformTransportTests;

namespace VeltraCommon.Tests.Net.Http;

public class CancelTests
{
    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public async Task A_cancel_stops_a_running_exchange_with_the_cancel_text(Transport transport)
    {
        using var server = LoopbackGameServer.Start();
        server.Stall("game");
        var http = new CSimpleHttp(1);
        var running = Task.Run(() => Visit(http, transport, server.UrlOf("game")));
        WaitFor(() => server.Requests.Count == 1);
        var watch = Stopwatch.StartNew();
        http.CancelRequest();
        await running.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.InRange(watch.ElapsedMilliseconds, 0, 5000);
        var text = transport == Transport.RawSocket ? "CSimpleHttp user cancelled http request." : "user cancelled https request.";
        Assert.Equal("CSimpleHttp Exception: " + text, http.Error);
        Assert.True(http.IsDone);
    }

    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public async Task A_cancel_stops_an_exchange_stuck_in_its_body(Transport transport)
    {
        using var peer = StuckInBody();
        var http = new CSimpleHttp(1);
        var running = Task.Run(() => Visit(http, transport, peer.UrlOf("game")));
        WaitFor(() => peer.Requests.Count == 1);
        Thread.Sleep(100);
        http.CancelRequest();
        await running.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.EndsWith("cancelled " + (transport == Transport.RawSocket ? "http" : "https") + " request.", http.Error);
    }

    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public void A_server_stuck_in_its_body_ends_at_the_read_time_out(Transport transport)
    {
        using var peer = StuckInBody();
        var http = new CSimpleHttp(1) { ReadTimeOutMs = 500 };
        var watch = Stopwatch.StartNew();
        Visit(http, transport, peer.UrlOf("game"));
        // The lower bound sits below the 500 ms limit to allow for timer inaccuracy, and shows
        // that the exchange did wait.
        Assert.InRange(watch.ElapsedMilliseconds, 400, 5000);
        Assert.True(http.IsDone);
        Assert.StartsWith("CSimpleHttp Exception: ", http.Error);
    }

    /// <summary>
    /// The head promises 100 bytes but only 3 follow. The connection then stays open until the peer
    /// is stopped, so the client sees neither more data nor an end.
    /// </summary>
    private static ScriptedHttpPeer StuckInBody() => ScriptedHttpPeer.Start(async (stream, stop) =>
    {
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nABC"u8.ToArray(), stop);
        await stream.FlushAsync(stop);
        await Task.Delay(Timeout.Infinite, stop);
    });

    public enum PlatformEntry { AsyncVisit, SyncVisit3, SyncVisit2, HttpGet, SyncVisit4 }

    [Theory]
    [InlineData(PlatformEntry.AsyncVisit)]
    [InlineData(PlatformEntry.SyncVisit3)]
    [InlineData(PlatformEntry.SyncVisit2)]
    [InlineData(PlatformEntry.HttpGet)]
    [InlineData(PlatformEntry.SyncVisit4)]
    public async Task A_cancelled_exchange_closes_its_connection_at_once(PlatformEntry entry)
    {
        var closed = new TaskCompletionSource();
        // The answer never comes; the peer only waits to see its client go.
        using var peer = ScriptedHttpPeer.Start(async (stream, stop) =>
        {
            var piece = new byte[64];
            try
            {
                while (await stream.ReadAsync(piece, stop) > 0)
                {
                }
            }
            catch (IOException)
            {
                // A reset ends the connection as well as a close.
            }
            if (!stop.IsCancellationRequested)
                closed.TrySetResult();
        });
        var http = new CSimpleHttp(1);
        using var stopGet = new CancellationTokenSource();
        var url = peer.UrlOf("game?s=00");
        var running = entry switch
        {
            PlatformEntry.AsyncVisit => Task.Run(() => http.AsyncVisit(url)),
            PlatformEntry.SyncVisit3 => Task.Run(() => http.SyncVisit3(url)),
            PlatformEntry.SyncVisit2 => Task.Run(() => http.SyncVisit2(url)),
            PlatformEntry.SyncVisit4 => Task.Run(() => http.SyncVisit4(url)),
            _ => Task.Run(() => CSimpleHttp.HttpGet(url, "", stopGet.Token)),
        };
        WaitFor(() => peer.Requests.Count == 1);

        if (entry == PlatformEntry.HttpGet)
            stopGet.Cancel();
        else
            http.CancelRequest();

        Assert.True(await Task.WhenAny(closed.Task, Task.Delay(TimeSpan.FromSeconds(5))) == closed.Task, "the connection stayed open after the cancel");
        Assert.True(await Task.WhenAny(running, Task.Delay(TimeSpan.FromSeconds(5))) == running, "the exchange did not end");
    }

    [Fact]
    public void A_cancel_right_after_the_worker_start_is_not_lost()
    {
        using var server = LoopbackGameServer.Start();
        server.AnswerAfter("game", TimeSpan.FromSeconds(5));
        var http = new CSimpleHttp(1);
        http.AsyncVisit(server.UrlOf("game") + "?s=00");
        // The worker may not have begun its exchange yet. If the cancel were lost, the answer
        // would arrive after 5 seconds, within WaitFor's ten, and the missing error would fail the
        // test.
        http.CancelRequest();
        WaitFor(() => http.IsDone);
        Assert.Equal("CSimpleHttp Exception: user cancelled https request.", http.Error);
    }

    [Fact]
    public void A_worker_started_after_a_cancel_runs_normally()
    {
        using var server = LoopbackGameServer.Start();
        var http = new CSimpleHttp(1);
        // A cancel with nothing running must not carry over: the visit started next completes
        // without an error.
        http.CancelRequest();
        http.AsyncVisit(server.UrlOf("game") + "?s=AB");
        WaitFor(() => http.IsDone);
        Assert.Null(http.Error);
        Assert.Equal("AB", http.Text);
    }

    /// <summary>
    /// Polls because the workers signal their end only through a property. CHttpRequestTests uses
    /// it too, to wait for its clients on Dispose.
    /// </summary>
    internal static void WaitFor(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out waiting");
            Thread.Sleep(5);
        }
    }
}
