using System.Text;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.VO;

namespace VeltraCommon.Tests.Net.Http;

public class CHttpRequestTests : IDisposable
{
    private readonly List<CSimpleHttp> _clients = new();

    public CHttpRequestTests() => CHttpRequest.m_bUseAes = true;

    /// <summary>Every try's worker ends within its test, so that nothing it logs lands in another test.</summary>
    public void Dispose()
    {
        CHttpRequest.m_bUseAes = true;
        foreach (var client in _clients)
            CancelTests.WaitFor(() => client.IsDone);
    }

    private CHttpRequest Record(string url, string url2 = "", string url3 = "", string msg = "0A1B", string other = "",
        int timeOut = 10, int tries = 2) => new TrackedRequest(_clients, url, url2, url3, msg, other, timeOut, tries);

    /// <summary>
    /// Overrides the creation of clients only to remember each one, so that Dispose can wait for
    /// the workers of all tries, including those a resend has replaced in the record.
    /// </summary>
    private sealed class TrackedRequest(List<CSimpleHttp> clients, string url, string url2, string url3, string msg, string other,
        int timeOut, int tries) : CHttpRequest(url, url2, url3, msg, 7, 0x1234, other, timeOut, tries)
    {
        public override CSimpleHttp CreateSimpleHttp(int iMsgType)
        {
            var client = base.CreateSimpleHttp(iMsgType);
            clients.Add(client);
            return client;
        }
    }

    [Theory]
    [InlineData("http://g/a", "http://g/a?s=0A1B&t=1")]
    [InlineData("http://g/a?x=1", "http://g/a?x=1&s=0A1B&t=1")]
    [InlineData("http://g/a?s=", "http://g/a?s=0A1B&t=1")]
    [InlineData("http://g/a?x=1&s=", "http://g/a?x=1&s=0A1B&t=1")]
    public void The_message_goes_into_the_query_under_the_key(string url, string expected)
    {
        // A url without a query gets "?s=", one with a query gets "&s=", and one that already ends
        // in "s=" gets just the message. The extra text follows unchanged.
        Assert.Equal(expected, Record(url, other: "&t=1").m_strReqMsg);
        Assert.Equal(url.Split('?')[0], Record(url).GetUrl_Prefix());
    }

    [Fact]
    public void The_key_is_fixed_when_the_record_is_made_and_kept_by_its_retries()
    {
        CHttpRequest.m_bUseAes = false;
        var plain = Record("http://g/a", url2: "http://b/a");
        CHttpRequest.m_bUseAes = true;
        var encrypted = Record("http://g/a", url2: "http://b/a");
        // With the flag now false, the encrypted record would switch from "s" to "v" below if it
        // read the flag again when rebuilding its url.
        CHttpRequest.m_bUseAes = false;

        Assert.Equal("http://g/a?v=0A1B", plain.m_strReqMsg);
        // The first argument selects the backup url, from which the query is built again.
        plain.SetDefaultRequest(true, false, null);
        Assert.Equal("http://b/a?v=0A1B", plain.m_strReqMsg);
        encrypted.SetDefaultRequest(true, false, null);
        Assert.Equal("http://b/a?s=0A1B", encrypted.m_strReqMsg);
    }

    [Theory]
    [InlineData(false, "?v=<16 characters withheld>")]
    [InlineData(true, "?s=C0FFEE00DEADBEEF")]
    public void A_plain_message_is_withheld_from_the_log_and_a_sealed_one_is_shown(bool sealedMessage, string logged)
    {
        using var log = Log.Capture();
        using var server = LoopbackGameServer.Start();
        CHttpRequest.m_bUseAes = sealedMessage;
        var record = Record(server.UrlOf("game"), msg: "C0FFEE00DEADBEEF");
        record.Send();

        var lines = log.Messages(LogLevel.Debug).Where(m => m.StartsWith("CHttpRequest Send()", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, line => line.EndsWith(",url_New=" + server.UrlOf("game") + logged, StringComparison.Ordinal));
        Assert.Equal(sealedMessage, log.Entries.Any(e => e.Message.Contains("C0FFEE00DEADBEEF", StringComparison.Ordinal)));
    }

    [Fact]
    public void Resend_operations_choose_the_url_address_and_backup_flag_of_the_next_try()
    {
        using var server = LoopbackGameServer.Start();
        var main = server.UrlOf("main");
        var backup = server.UrlOf("backup");
        var intranet = server.UrlOf("intranet");
        var record = Record(main, backup, intranet);
        Assert.True(record.NeedReSend());
        Assert.True(record.NeedDplusReSend());

        // A plain resend goes to the backup url and marks the record as retrying, after which
        // NeedReSend is false.
        record.ReSend();
        Assert.Equal(backup + "?s=0A1B", record.m_strReqMsg);
        Assert.True(record.UseRetry());
        Assert.False(record.NeedReSend());

        // Sending by address starts over with the main url, so the retry mark goes off again until
        // DplusReSend moves on to the backup url.
        record.DplusSend("127.0.0.1");
        Assert.Equal(main + "?s=0A1B", record.m_strReqMsg);
        Assert.Equal("127.0.0.1", record.GetDplusIP());
        Assert.False(record.UseRetry());
        Assert.True(record.UseDplus());
        Assert.False(record.NeedDplusReSend());

        record.DplusReSend("127.0.0.1");
        Assert.Equal(backup + "?s=0A1B", record.m_strReqMsg);
        Assert.True(record.UseRetry());

        // The last resort uses the third url and drops the address.
        record.ProxySend();
        Assert.Equal(intranet + "?s=0A1B", record.m_strReqMsg);
        Assert.Null(record.GetDplusIP());
        // Each of the four sends above counts as one try; SetDefaultRequest then sets the count
        // back to 0.
        Assert.Equal(4, record.m_iAlreadyTryConnect);
        record.SetDefaultRequest(false, false, null);
        Assert.Equal(0, record.m_iAlreadyTryConnect);
    }

    [Fact]
    public void A_try_brings_back_the_server_answer_to_the_message()
    {
        using var server = LoopbackGameServer.Start();
        var message = new byte[] { 1, 2, 3, 250 };
        // Pack turns the bytes into hex text, so 1, 2, 3, 250 appear as 010203FA in the request
        // line.
        var record = Record(server.UrlOf("game"), msg: new HttpDataPackDefault().Pack(message), other: "&uid=9");

        record.Send();
        WaitUntilLoaded(record);

        Assert.Equal(1, record.IsLoaded());
        Assert.Null(record.GetError());
        Assert.Equal(LoopbackGameServer.Answer(message), new HttpDataPackDefault().UnPack(record.GetResMsg()));
        Assert.Equal("GET /game?s=010203FA&uid=9 HTTP/1.0", Assert.Single(server.Requests).RequestLine);
    }

    [Theory]
    [InlineData(2, -1)] // one try of two failed: retry
    [InlineData(0, 1)]  // budget spent: the failure is final
    public void A_failed_try_asks_for_a_retry_while_the_budget_lasts(int budget, int expected)
    {
        using var server = LoopbackGameServer.Start();
        server.FailWith("game", 500);
        var record = Record(server.UrlOf("game"), tries: budget);
        record.Send();
        WaitUntilLoaded(record);
        // IsLoaded gives -1 while tries remain and 1 when the failure is final. That 1 is also the
        // value for success, so only GetError tells the two apart.
        Assert.Equal(expected, record.IsLoaded());
        Assert.StartsWith("CSimpleHttp Exception: Error StatusCode 500url:", record.GetError());
    }

    [Fact]
    public void An_address_of_eight_characters_or_less_is_not_used()
    {
        using var server = LoopbackGameServer.Start();
        var record = Record(server.UrlOf("game"));
        record.DplusSend("1.2.3.4");
        Assert.Equal("127.0.0.1", record.m_cSimpleHttp.Host);
        Assert.Null(record.m_cSimpleHttp.DplusIP);
        Assert.False(record.UseDplus());
        WaitUntilLoaded(record);
        Assert.Equal(1, record.IsLoaded());
    }

    [Fact]
    public void A_try_times_out_once_more_than_its_seconds_have_passed_and_until_the_next_try()
    {
        var loop = GameLoop.CreateManual(out var clock);
        using var server = LoopbackGameServer.Start();
        server.Stall("game");
        var record = Record(server.UrlOf("game"), timeOut: 10);
        record.Clock = loop.Clock;
        record.Send();
        clock.Advance(10);
        Assert.False(record.IsTimeOut());
        clock.Advance(1.5);
        Assert.True(record.IsTimeOut());
        Assert.True(record.IsTimeOut());

        record.CancelRequest();
        Assert.Null(record.m_cSimpleHttp);
        Assert.Equal("request is timeout.", record.GetError());
        Assert.Equal(0, record.IsLoaded());
        Assert.Equal("", record.GetResMsg());

        record.ReSend();
        Assert.False(record.IsTimeOut());
        record.CancelRequest();
        GC.KeepAlive(loop);
    }

    [Fact]
    public void Without_a_time_out_a_try_never_times_out()
    {
        var loop = GameLoop.CreateManual(out var clock);
        var record = Record("http://127.0.0.1:1/a", timeOut: 0);
        record.Clock = loop.Clock;
        clock.Advance(1e6);
        Assert.False(record.IsTimeOut());
        GC.KeepAlive(loop);
    }

    private static void WaitUntilLoaded(CHttpRequest record)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        // Ends on -1 as well as on 1, so it serves failed tries too; a try that never ends fails
        // the test after ten seconds.
        while (record.IsLoaded() == 0)
        {
            Assert.True(DateTime.UtcNow < limit, "the try did not end");
            Thread.Sleep(5);
        }
    }
}
