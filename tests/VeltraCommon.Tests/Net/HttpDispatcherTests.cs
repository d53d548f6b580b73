using System.Buffers.Binary;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraCommon.MsgIntercept;
using VeltraCommon.MsgIntercept.Interface;
using VeltraCommon.Net;
using VeltraCommon.Net.Defaultimpl;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Tests.Net;

public sealed class HttpDispatcherTests : HttpDispatcherFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the servers start with
    /// empty request lists and counts such as Assert.Single(_main.Requests) need no clearing first.
    /// </summary>
    private readonly LoopbackGameServer _main = LoopbackGameServer.Start();
    private readonly LoopbackGameServer _backup = LoopbackGameServer.Start();
    private readonly LoopbackGameServer _intranet = LoopbackGameServer.Start();

    /// <summary>
    /// The dispatcher registry is static and would carry the "lobby" entry into later tests, so it
    /// is emptied first. The base call comes last and ends the log capture only after the servers
    /// are down.
    /// </summary>
    public override void Dispose()
    {
        DispatcherUtil.DestoryAllDispatcher();
        _main.Dispose();
        _backup.Dispose();
        _intranet.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The fields follow from seq, so two records never pack to the same bytes: Record(3) holds 3,
    /// 300 and "r3". A body can therefore be traced back to the record it came from.
    /// </summary>
    private static EchoRecord Record(int seq) => new() { iSeq = seq, lAmount = seq * 100L, strText = "r" + seq };

    /// <summary>The packed body the server receives for a record of this type: the type stamped into its first field.</summary>
    private static byte[] Sent(EchoRecord record, int type)
    {
        // Pack writes the type into this same array, so the array returned is the stamped one.
        var body = XConvert.ToByte(record);
        new TypeFirstDataPack().Pack(body, type);
        return body;
    }

    /// <summary>A URL on a loopback address nothing listens on (Kestrel binds 127.0.0.1 only).</summary>
    private static string Unreachable(string address, int port) => "http://" + address + ":" + port + "/msg";

    /// <summary>
    /// Five records go out as four messages, because the list of two shares one request. The test
    /// never calls GetMsg itself: the poll component is ticked with the loop, and the handlers of
    /// its group are where the answers are looked for.
    /// </summary>
    [Fact]
    public void Records_sent_through_the_registry_come_back_to_the_handler_group_of_their_key()
    {
        var dispatcher = NewDispatcher(_main.UrlOf("msg"), key: "lobby");
        var journal = new List<string>();
        var command = new RecordingHandler("C", journal);
        var mediator = new RecordingHandler("M", journal);
        var group = new BaseHandleMsgDispatcher(new List<IGameLogicMediator> { mediator }, new List<IGameLogicCommand> { command }, "lobby");
        InsideMsgUtil.RegisterHandleMsgDispatcher(group);
        DispatcherUtil.RegisterDispatcher("lobby", dispatcher);
        var poll = new SceneObject("poll").AddComponent<DispatcherPoll>();
        poll.Key = "lobby";
        poll.Group = group;
        try
        {
            // SendMsg returns the length of the packed record in bytes, not a request number.
            Assert.Equal(XConvert.ToByte(Record(1)).Length, DispatcherUtil.SendMsg(0x101, Record(1), "lobby"));
            DispatcherUtil.SendMsg(0x102, new object[] { Record(2), Record(3) }, "lobby");
            DispatcherUtil.SendOtherMsg(0x103, Record(4), "&seat=7", 5, 2, "lobby");
            Assert.True(DispatcherUtil.SendMsg(0x104, XConvert.ToByte(Record(5)), "lobby") > 0);
            // The loop has not been ticked yet, so all four requests are still queued, numbered
            // from 1 in the order they were sent.
            Assert.Equal([1L, 2, 3, 4], dispatcher.m_readyHttpReq.Select(r => r.GetUniqueID()));

            Run(() => command.NetMessages.Count == 4);

            Assert.Equal([0x101, 0x102, 0x103, 0x104], command.NetMessages.Select(m => m.Type));
            Assert.All(command.NetMessages, m => Assert.Equal("lobby", m.Key));
            Assert.Equal(LoopbackGameServer.Answer(Sent(Record(1), 0x101)), command.NetMessages[0].Body);
            // Only the first record of a list carries the type. The second follows with its own
            // bytes untouched, which is why it goes through XConvert and not through Sent.
            var pair = Sent(Record(2), 0x102).Concat(XConvert.ToByte(Record(3))).ToArray();
            Assert.Equal(LoopbackGameServer.Answer(pair), command.NetMessages[1].Body);
            Assert.Equal(command.NetMessages.Select(m => m.Body), mediator.NetMessages.Select(m => m.Body));
            // The third request is the one sent with SendOtherMsg; its extra text ends up
            // unchanged at the very end of the query.
            Assert.EndsWith("&seat=7 HTTP/1.0", _main.Requests[2].RequestLine);
            Assert.All(_main.Requests, r => Assert.StartsWith("GET /msg?s=", r.RequestLine));
        }
        finally
        {
            // The handler registry is static too, and Dispose does not touch it, so it must be
            // reset here even when an assertion fails.
            InsideMsgUtil.Reset();
        }
    }

    /// <summary>Stamps the type into the last four bytes of what it is given, so it shows which bytes it was given.</summary>
    private sealed class TypeLastDataPack : ILogicDataPack
    {
        /// <summary>
        /// The type is stored low byte first, so 0x102 ends the array as 02 01 00 00. The array
        /// needs at least four bytes, otherwise AsSpan gets a negative start and throws.
        /// </summary>
        public void Pack(byte[] pData, int iMsgType) => BinaryPrimitives.WriteInt32LittleEndian(pData.AsSpan(pData.Length - 4), iMsgType);

        public int UnPack(byte[] pData) => BinaryPrimitives.ReadInt32LittleEndian(pData.AsSpan(pData.Length - 4));
    }

    /// <summary>
    /// Where the stamp lands tells which bytes the pack was given. Had the records been joined
    /// first, the type would overwrite the end of Record(3) instead of the end of Record(2). The
    /// loop is never ticked, so the request can be read straight from the queue.
    /// </summary>
    [Fact]
    public void The_logic_data_pack_of_a_list_works_on_the_first_record_before_the_others_are_joined()
    {
        var dispatcher = NewDispatcher(_main.UrlOf("msg"));
        // A second Init replaces the pack that the fixture installed, under the same key.
        dispatcher.Init("game", new AesDecDefault(), new HttpDataPackDefault(), new TypeLastDataPack());

        dispatcher.SendMsg(new object[] { Record(2), Record(3) }, 0x102);

        var first = XConvert.ToByte(Record(2));
        new TypeLastDataPack().Pack(first, 0x102);
        // The queued text is upper-case hex, two digits for each byte, with the first record's
        // stamp in the middle of the joined data.
        Assert.Equal(Convert.ToHexString([.. first, .. XConvert.ToByte(Record(3))]), dispatcher.m_readyHttpReq[0].m_strMsg);
    }

    [Fact]
    public void Requests_go_one_at_a_time_in_the_order_they_were_queued()
    {
        // The delay keeps the first exchange on the wire long enough for the next Run to observe
        // it in flight while the second request still waits.
        _main.AnswerAfter("msg", TimeSpan.FromMilliseconds(100));
        var dispatcher = NewDispatcher(_main.UrlOf("msg"));
        dispatcher.SendMsg(Record(1), 0x201);
        dispatcher.SendMsg(Record(2), 0x202);

        Run(() => dispatcher.m_lisHttpReq.Count == 1 && InFlight(dispatcher));
        Assert.Single(dispatcher.m_readyHttpReq);
        Run(() => _main.Requests.Count == 2);
        // The second request is sent only after the first has finished, so once the server has
        // seen both, the first answer can already be fetched.
        Assert.Equal(0x201, dispatcher.GetMsg()?.iMsgType);
        RunUntilIdle();
        Assert.Equal(0x202, dispatcher.GetMsg()?.iMsgType);
        Assert.Null(dispatcher.GetMsg());
    }

    [Fact]
    public void A_failed_try_is_retried_one_second_later_until_the_budget_is_spent()
    {
        _main.FailWith("msg", 500);
        var dispatcher = NewDispatcher(_main.UrlOf("msg"), _backup.UrlOf("msg"));
        dispatcher.SendMsg(Record(1), 0x301, "", 0, 2);

        Run(() => dispatcher.request_ReSend != null);
        Assert.Single(_main.Requests);
        var scheduledAt = Loop.Clock.TimeExact;
        Run(() => _main.Requests.Count == 2);
        Assert.InRange(Loop.Clock.TimeExact - scheduledAt, 0.99, 1.05);
        Run(() => _backup.Requests.Count == 1);

        Assert.Equal(3, _main.Requests.Count);
        var prefix = _main.UrlOf("msg");
        Assert.True(LogLines.Contains(LogLevel.Debug, "HttpDispatcher 1s Num=2 ReSend ReqMsgType=0x301," + prefix + " ,"));
        Assert.True(LogLines.Contains(LogLevel.Debug, "HttpDispatcher StartReSend Num=2 ReqMsgType=0x301," + prefix + " ,"));
        Assert.True(LogLines.Contains(LogLevel.Debug, "HttpDispatcher 1s Num=3 ReSend ReqMsgType=0x301,"));
        Assert.False(LogLines.Contains(LogLevel.Debug, "Num=4"));
        RunUntilIdle();
        Assert.Equal(0x301, dispatcher.GetMsg()?.iMsgType);
    }

    [SkippableFact]
    public void An_unreachable_server_escalates_through_every_route_and_gives_up_after_the_last_proxy()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var first = TinyProxy.Start();
        using var second = TinyProxy.Start();
        var port = Net.ClosedPort();
        var intranet = Unreachable("127.0.0.1", Net.ClosedPort());
        var dispatcher = NewDispatcher(Unreachable("127.0.0.3", port), Unreachable("127.0.0.4", port), intranet);
        dispatcher.AddDefaultDPlusIP("127.0.0.3", "127.0.0.5");
        dispatcher.AddDefaultDPlusIP("127.0.0.4", "127.0.0.6");
        dispatcher.SetProxyServerInfo([Proxy(first), Proxy(second)], "ignored", 0);
        dispatcher.SendMsg(Record(1), 0x401, "", 0, 0);

        RunUntilIdle();

        var routes = LogLines.Messages(LogLevel.Debug).Where(m => m.StartsWith("CHttpRequest Send()"))
            .Select(m => m[(m.IndexOf(",url_New=", StringComparison.Ordinal) + 9)..].Split('?')[0] + (m.Contains("dplus=127") ? " dns" : ""))
            .ToList();
        var main = Unreachable("127.0.0.3", port);
        var backup = Unreachable("127.0.0.4", port);
        Assert.Equal([main, backup, main + " dns", backup + " dns", intranet, backup, main + " dns", backup + " dns", intranet, backup,
            main + " dns", backup + " dns"], routes);
        Assert.Single(first.Requests());
        Assert.Single(second.Requests());
        Assert.All(first.Requests().Concat(second.Requests()), r => Assert.StartsWith("GET " + intranet + "?s=", r));
        var notice = dispatcher.GetSocketStatus();
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, notice.m_strMsgType);
        var detail = (SocketDetailInfo)notice.m_content;
        Assert.Equal("HttpDispatcher connect fail," + backup, detail.errorContent);
        Assert.Equal(0x401, detail.reqType);
        Assert.StartsWith("CSimpleHttp Exception: ", detail.reqHttpStatus);
        Assert.Null(dispatcher.GetSocketStatus());
        Assert.Null(HttpDispatcher.m_pLastProxyInfo);
        Assert.False(HttpDispatcher.m_bLastReqUseBakURL);
    }

    private static ProxyInfo Proxy(TinyProxy proxy) => new() { szProxyIp = proxy.Host, iProxyPort = proxy.Port };

    /// <summary>
    /// The main URL uses the main server's port on an address it is not bound to, so connecting
    /// fails and the request moves on to the backup.
    /// </summary>
    [Fact]
    public void An_answer_through_the_backup_url_makes_the_next_request_start_there()
    {
        var dispatcher = NewDispatcher(Unreachable("127.0.0.3", _main.Port), _backup.UrlOf("msg"));
        dispatcher.SendMsg(Record(1), 0x501, "", 10, 0);
        RunUntilIdle();
        Assert.Equal(0x501, dispatcher.GetMsg()?.iMsgType);
        Assert.True(HttpDispatcher.m_bLastReqUseBakURL);

        dispatcher.SendMsg(Record(2), 0x502, "", 10, 0);
        // The starting route is fixed when the request is queued; no tick has happened between
        // SendMsg and this check.
        Assert.True(dispatcher.m_readyHttpReq[0].UseRetry());
        RunUntilIdle();
        Assert.Equal(2, _backup.Requests.Count);
        Assert.Equal(0x502, dispatcher.GetMsg()?.iMsgType);
    }

    [Fact]
    public void An_answer_through_an_http_dns_address_carries_the_host_and_is_reused_for_that_host_only()
    {
        // The host is an address nothing listens on; the HTTP DNS address is the server's.
        var mainUrl = "http://127.0.0.3:" + _main.Port + "/msg";
        var dispatcher = NewDispatcher(mainUrl);
        dispatcher.AddDefaultDPlusIP("127.0.0.3", "127.0.0.1");
        dispatcher.SendMsg(Record(1), 0x601, "", 10, 0);
        RunUntilIdle();

        Assert.Equal(0x601, dispatcher.GetMsg()?.iMsgType);
        Assert.StartsWith("127.0.0.3", _main.Requests.Single().Host);
        Assert.True(HttpDispatcher.m_bLastReqUseDplus);
        dispatcher.SendMsg(Record(2), 0x602, "", 10, 0);
        Assert.Equal("127.0.0.1", dispatcher.m_readyHttpReq[0].GetDplusIP());
        RunUntilIdle();
        Assert.Equal(2, _main.Requests.Count);

        var other = NewDispatcher(_backup.UrlOf("msg"), key: "other");
        other.SendMsg(Record(3), 0x603, "", 10, 0);
        Assert.Null(other.m_readyHttpReq[0].GetDplusIP());
        Assert.False(other.m_readyHttpReq[0].m_bDplusIP);
    }

    [SkippableFact]
    public void An_answer_through_a_proxy_comes_from_the_intranet_server()
    {
        Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason);
        using var proxy = TinyProxy.Start();
        var port = Net.ClosedPort();
        var dispatcher = NewDispatcher(Unreachable("127.0.0.3", port), "", _intranet.UrlOf("msg"));
        dispatcher.SetProxyServerInfo([Proxy(proxy)], "", 0);
        Assert.True(LogLines.Contains(LogLevel.Debug, "HttpDispatcher SetProxy Count=1"));
        dispatcher.SendMsg(Record(1), 0x701, "", 10, 0);

        RunUntilIdle();

        Assert.Equal(LoopbackGameServer.Answer(Sent(Record(1), 0x701)), dispatcher.GetMsg()?.pMsg);
        Assert.Single(_intranet.Requests);
        Assert.Single(proxy.Requests());
        Assert.Same(dispatcher.m_vcProxyInfo[0], HttpDispatcher.m_pLastProxyInfo);
    }

    [Fact]
    public void A_timed_out_try_escalates_at_once_and_a_time_scale_of_zero_freezes_only_retries()
    {
        _main.Stall("msg");
        var dispatcher = NewDispatcher(_main.UrlOf("msg"), _backup.UrlOf("msg"));
        Loop.Clock.TimeScale = 0;
        dispatcher.SendMsg(Record(1), 0x801, "", 2, 5);
        Run(() => _main.Requests.Count == 1);

        Loop.RunFor(1.9);
        Assert.Empty(_backup.Requests);
        Loop.RunFor(0.2);
        Run(() => _backup.Requests.Count == 1);
        RunUntilIdle();
        Assert.Equal(0x801, dispatcher.GetMsg()?.iMsgType);
        Assert.True(LogLines.Contains(LogLevel.Debug, "CHttpRequest req 0x801 Timeout"));
    }

    [Fact]
    public void Timing_out_on_every_route_gives_up_with_the_time_out_notice()
    {
        _main.Stall("msg");
        var dispatcher = NewDispatcher(_main.UrlOf("msg"));
        dispatcher.SendMsg(Record(1), 0x802, "", 1, 2);
        // Without a backup the main URL is asked twice, and each try is pushed past its 1 s limit.
        // A third try would stall with the clock held, and RunUntilIdle would end in a
        // TimeoutException.
        for (var route = 0; route < 2; route++)
        {
            Run(() => _main.Requests.Count == route + 1);
            Loop.RunFor(1.1);
        }
        RunUntilIdle();

        var detail = (SocketDetailInfo)dispatcher.GetSocketStatus().m_content;
        Assert.Equal("HttpDispatcher connect timeout," + _main.UrlOf("msg"), detail.errorContent);
        Assert.Equal((0x802, "0"), (detail.reqType, detail.reqHttpStatus));
    }

    [Fact]
    public void A_retry_never_outlives_its_try()
    {
        _main.FailWith("msg", 503);
        var dispatcher = NewDispatcher(_main.UrlOf("msg"), _backup.UrlOf("msg"));
        // Retries wait in game time, which stands still; the time-out runs on and moves the request to the backup.
        Loop.Clock.TimeScale = 0;
        dispatcher.SendMsg(Record(1), 0x901, "", 1, 5);
        Run(() => dispatcher.request_ReSend != null);
        Loop.RunFor(1.1);
        RunUntilIdle();
        Assert.Equal(0x901, dispatcher.GetMsg()?.iMsgType);

        // Game time moves again for 2 s, longer than the one-second retry delay, so a retry left
        // over from the first try would fire now and show up as a second request on the main
        // server.
        Loop.Clock.TimeScale = 1;
        Loop.RunFor(2);

        Assert.Single(_main.Requests);
        Assert.Single(_backup.Requests);
        Assert.False(dispatcher.IsCallPending(nameof(HttpDispatcher.StartReSend)));
    }

    /// <summary>
    /// The word "empty" selects an empty body; the other values are sent as they stand. "XYZ" has
    /// no hex digits, "0A 1B" has a blank inside and "0" is only half a byte.
    /// </summary>
    [Theory]
    [InlineData("empty", "HttpDispatcher Data is empty,")]
    [InlineData("XYZ", "HttpDispatcher invalid data,")]
    [InlineData("0A 1B", "HttpDispatcher invalid data,")]
    [InlineData("0", "HttpDispatcher invalid data,")]
    public void Answers_that_carry_no_message_raise_socket_error(string body, string text)
    {
        if (body == "empty") _main.AnswerEmpty("msg");
        else _main.AnswerText("msg", body);
        var dispatcher = NewDispatcher(_main.UrlOf("msg"));
        dispatcher.SendMsg(Record(1), 0xA01, "", 10, 0);

        RunUntilIdle();

        var notice = dispatcher.GetSocketStatus();
        Assert.Equal(SocketStatusInfo.SOCKET_ERROR, notice.m_strMsgType);
        var detail = (SocketDetailInfo)notice.m_content;
        Assert.Equal((text + _main.UrlOf("msg"), 0xA01, "0"), (detail.errorContent, detail.reqType, detail.reqHttpStatus));
        Assert.Null(dispatcher.GetMsg());
    }

    /// <summary>
    /// The server's normal answer is well-formed hex, so the refusal can come only from Decrypt.
    /// Its exception ends as the same notice that malformed hex gives.
    /// </summary>
    [Fact]
    public void An_answer_that_does_not_decrypt_raises_socket_error()
    {
        var dispatcher = NewDispatcher(_main.UrlOf("msg"));
        dispatcher.Init("game", new RefusingCipher(), new VeltraCommon.Net.HttpImpl.HttpDataPackDefault(), new TypeFirstDataPack());
        dispatcher.SendMsg(Record(1), 0xA03, "", 10, 0);

        RunUntilIdle();

        Assert.Equal("socketError HttpDispatcher invalid data," + _main.UrlOf("msg"), dispatcher.GetSocketStatus()?.ToString());
        Assert.Null(dispatcher.GetMsg());
    }

    /// <summary>Sends in the clear and rejects every answer, as a cipher does with a body it cannot open.</summary>
    private sealed class RefusingCipher : IAesDec
    {
        public byte[] Encrypt(byte[] data) => data;

        public byte[] Decrypt(byte[] data) => throw new System.Security.Cryptography.CryptographicException("bad tag");

        public bool IsEnc() => true;

        public bool IsDec() => true;
    }

    /// <summary>
    /// White space around the hex text is dropped before decoding, so the body gives the bytes 0A,
    /// 0B and 0C. A blank between digits is refused instead, as the "0A 1B" case shows.
    /// </summary>
    [Fact]
    public void A_hex_answer_with_surrounding_white_space_is_delivered()
    {
        _main.AnswerText("msg", " 0A0B0C\r\n");
        var dispatcher = NewDispatcher(_main.UrlOf("msg"));
        dispatcher.SendMsg(Record(1), 0xA02, "", 10, 0);
        RunUntilIdle();
        Assert.Equal(new byte[] { 10, 11, 12 }, dispatcher.GetMsg()?.pMsg);
    }

    [Fact]
    public void Lock_freezes_the_pump_but_not_delivery_and_close_changes_nothing()
    {
        var dispatcher = NewDispatcher(_main.UrlOf("msg"));
        dispatcher.SendMsg(Record(1), 0xB01);
        RunUntilIdle();
        dispatcher.LockMsg();
        dispatcher.SendMsg(Record(2), 0xB02);
        // One second is far more than the pump's interval, so only the lock can be holding the
        // second request back. The first answer arrived before the lock and can still be fetched.
        Loop.RunFor(1);
        Assert.Single(_main.Requests);
        Assert.Equal(0xB01, dispatcher.GetMsg()?.iMsgType);

        dispatcher.Close();
        Assert.True(dispatcher.IsConnect());
        Assert.False(dispatcher.IsProxy());
        // Cleaning empties the queues but keeps the queued request.
        dispatcher.ChangeConnect(_main.UrlOf("msg"), "", "");
        dispatcher.CleanAllMsg();
        Assert.Null(dispatcher.GetSocketStatus());
        Assert.Single(dispatcher.m_readyHttpReq);
        dispatcher.UnlockMsg();
        RunUntilIdle();
        Assert.Equal(0xB02, dispatcher.GetMsg()?.iMsgType);
        // The cast makes null count as a single record. Neither null nor an empty list queues
        // anything to send, and both return 0.
        Assert.Equal(0, dispatcher.SendMsg((object)null, 0xB03));
        Assert.Equal(0, dispatcher.SendMsg(Array.Empty<object>(), 0xB03));
    }

    [Fact]
    public void The_clock_of_the_wall_does_not_drive_the_pump()
    {
        var dispatcher = NewDispatcher(_main.UrlOf("msg"));
        dispatcher.SendMsg(Record(1), 0xC01);
        // Ticks without loop time: the 30 ms interval never passes, whatever the wall clock does.
        for (var i = 0; i < 20; i++)
        {
            Loop.Step(0);
            Thread.Sleep(3);
        }
        Assert.Single(dispatcher.m_readyHttpReq);
        Loop.Step(0.031);
        Assert.Empty(dispatcher.m_readyHttpReq);
    }

    [Fact]
    public void The_pump_runs_by_the_clock_of_its_own_loop_not_of_the_loop_made_last()
    {
        // Built inactive and shown once another loop exists, as a template shown later would be.
        var holder = new SceneObject("http late");
        holder.SetActive(false);
        var other = GameLoop.CreateManual(out var otherClock);
        var dispatcher = holder.AddComponent<HttpDispatcher>();
        holder.SetActive(true);
        dispatcher.Init("late", new AesDecDefault(), new HttpDataPackDefault(), new TypeFirstDataPack());
        dispatcher.SetUseDPlus(true, false, false);
        dispatcher.Connect(_main.UrlOf("msg"), "", "");
        dispatcher.SendMsg(Record(1), 0xC02);

        otherClock.Advance(1);
        Loop.Step(0);
        Assert.Single(dispatcher.m_readyHttpReq);
        Loop.Step(0.031);
        Assert.Empty(dispatcher.m_readyHttpReq);
        GC.KeepAlive(other);
    }

    [Fact]
    public void Tries_that_cannot_start_are_failed_tries_never_exceptions()
    {
        // An answer through the backup URL of one dispatcher is remembered for a dispatcher that has none.
        var withBackup = NewDispatcher(Unreachable("127.0.0.3", _main.Port), _backup.UrlOf("msg"), key: "a");
        withBackup.SendMsg(Record(1), 0xD01, "", 10, 0);
        RunUntilIdle();
        var withoutBackup = NewDispatcher(_main.UrlOf("msg"), key: "b");
        withoutBackup.SendMsg(Record(2), 0xD02, "", 10, 0);
        // With an empty main URL and no other route, nothing can be tried with success, so this
        // request must end in a notice. The dispatcher of key "b" recovers through its main URL.
        var broken = NewDispatcher("", key: "c");
        broken.SendMsg(Record(3), 0xD03, "", 10, 0);

        RunUntilIdle();

        Assert.Equal(0xD02, withoutBackup.GetMsg()?.iMsgType);
        Assert.Equal(SocketStatusInfo.SOCKET_NOT_LINK, broken.GetSocketStatus()?.m_strMsgType);
        Assert.Empty(LogLines.Messages(LogLevel.Exception));
    }
}
