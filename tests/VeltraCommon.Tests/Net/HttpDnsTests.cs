using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.Time;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Net;

public sealed class HttpDnsTests : IDisposable
{
    /// <summary>
    /// The dispatcher encrypts its queries with this default key, so the expected queries and the
    /// prepared answers have to be made with the same constant.
    /// </summary>
    private const string Key = HttpDnsSettings.DefaultEncryptedResolverKey;
    private readonly GameLoop _loop = GameLoop.CreateManual(out ManualClock _);
    private readonly HttpDispatcher _dispatcher;
    private readonly LogCapture _log = Log.Capture();

    public HttpDnsTests()
    {
        VeltraCommonState.Reset();
        _dispatcher = new SceneObject("http").AddComponent<HttpDispatcher>();
        _dispatcher.Init("game", null, null, null);
    }

    public void Dispose()
    {
        _log.Dispose();
        VeltraCommonState.Reset();
    }

    [SkippableFact]
    public void Des_helpers_agree_with_the_openssl_command_line()
    {
        Skip.If(!OpenSslDes.IsInstalled, OpenSslDes.NotInstalledReason);
        // The lengths lie around the 8-byte DES block: 0 and 7 characters pad to one block, 8 and
        // 9 to two, and the 26 of the last text to four.
        foreach (var plain in new[] { "game.test", "", "seven77", "eight888", "a longer host name.example" })
        {
            var expected = OpenSslDes.EncryptHex(Key, plain);
            Assert.Equal(expected, HttpDispatcher.DesEcbPKCS7Encrypt(Key, plain));
            if (expected.Length > 9)
                Assert.Equal(plain, _dispatcher.DesEcbPKCS7Decrypt(expected, Key));
        }
        // PKCS7 adds padding even to an empty text: a full block of 8 bytes, which is 16 hex
        // digits.
        Assert.Equal(16, HttpDispatcher.DesEcbPKCS7Encrypt(Key, "").Length);
        // A final odd character is ignored.
        var answer = OpenSslDes.EncryptHex(Key, "10.20.30.40");
        // The 11 characters pad to 16 bytes, or 32 hex digits; the added "f" is the 33rd, belongs
        // to no whole byte and is dropped.
        Assert.Equal("10.20.30.40", _dispatcher.DesEcbPKCS7Decrypt(answer + "f", Key));
    }

    [Theory]
    [InlineData("0123456789", "Rw3#pQ9x")] // 10 hex characters: not a whole block
    [InlineData("zz23456789abcdef", "Rw3#pQ9x")] // not hex
    [InlineData("0123456789abcdef", "short")] // not an 8-byte key
    [InlineData("012345678", "Rw3#pQ9x")] // 9 characters or fewer
    public void Decrypt_failures_give_an_empty_text_and_never_log_the_key(string cipher, string key)
    {
        Assert.Equal("", _dispatcher.DesEcbPKCS7Decrypt(cipher, key));
        Assert.Equal("", HttpDispatcher.DesEcbPKCS7Encrypt("short", "host"));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(key) && key.Length == 8);
        Assert.True(_log.Contains(LogLevel.Debug, "DesEcbPKCS7Encrypt key: str:host e:"));
    }

    [Fact]
    public void Addresses_come_from_the_first_table_that_knows_the_host()
    {
        _dispatcher.SetDPlusIP(new Dictionary<string, string> { ["only.default"] = "10.0.0.10", ["both"] = "10.0.0.11" });
        _dispatcher.AddDefaultDPlusIP("only.default", "10.0.0.10");
        _dispatcher.Add119292929DPlusIP("both", "10.0.0.12");
        _dispatcher.Add8888DPlusIP("all", "10.0.0.13");
        _dispatcher.Add119292929DPlusIP("all", "10.0.0.14");

        Assert.Equal(["10.0.0.10"], HttpDispatcher.m_dicDefaultDPlusIPS["only.default"]);
        Assert.Equal("10.0.0.10", _dispatcher.GetDplusIp("only.default"));
        Assert.Equal("10.0.0.12", _dispatcher.GetDplusIp("both"));
        Assert.Equal("10.0.0.13", _dispatcher.GetDplusIp("all"));
        Assert.Null(_dispatcher.GetDplusIp("nobody.knows"));
        Assert.True(_log.Contains(LogLevel.Debug, "AddDefaultDPlusIP only.default=10.0.0.10"));
        Assert.True(_log.Contains(LogLevel.Debug, "GetDefaultDplusIp only.default=10.0.0.10"));
        Assert.True(_log.Contains(LogLevel.Debug, "Get119292929DplusIp both=10.0.0.12"));
        Assert.True(_log.Contains(LogLevel.Debug, "Get8888DplusIp all=10.0.0.13"));

        _dispatcher.AddDefaultDPlusIP("many", "10.0.0.21");
        _dispatcher.AddDefaultDPlusIP("many", "10.0.0.22");
        Assert.Contains(_dispatcher.GetDplusIp("many"), new[] { "10.0.0.21", "10.0.0.22" });
    }

    [Fact]
    public void Json_resolver_over_https_keeps_only_usable_address_records()
    {
        HttpDnsSettings.BlockingHostName = "blocked.example";
        using var resolver = LoopbackResolver.Start(TrustedTestCertificates.Issue("127.0.0.1"));
        HttpDnsSettings.JsonResolverAddress = resolver.Address;
        resolver.Answer("/resolve?name=game.test&type=A", """
            {"Status":0,"Answer":[
              {"name":"game.test.","type":5,"TTL":60,"data":"cdn.game.test."},
              {"name":"cdn.game.test.","type":1,"TTL":60,"data":"10.10.10.10"},
              {"name":"blocked.example","type":1,"data":"10.66.66.66"},
              {"name":"cdn.game.test.","type":1,"data":"1.2.3.4"},
              {"name":"cdn.game.test.","type":1,"data":"not-an-address"},
              {"name":"cdn.game.test.","type":1,"data":"10.10.10.11"}]}
            """);
        resolver.Answer("/resolve?name=bak.game.test&type=A", "{broken json");

        _dispatcher.SetUseDPlus(true, true, false);
        _dispatcher.Connect("http://game.test:8080/api", "http://bak.game.test/api", "");
        _loop.TickUntil(() => _log.Contains(LogLevel.Debug, "Get8888DPlusIPArr Exception = ")
            && _log.Contains(LogLevel.Debug, "Add8888DPlusIP game.test=10.10.10.11"), Net.Limit);

        Assert.Equal(["10.10.10.10", "10.10.10.11"], HttpDispatcher.m_dic8888DPlusIPS["game.test"]);
        Assert.False(HttpDispatcher.m_dic8888DPlusIPS.ContainsKey("bak.game.test"));
        Assert.True(_log.Contains(LogLevel.Debug, "Get8888DPlusIPArr urlreq = https://" + resolver.Address + "/resolve?name=game.test&type=A"));
        Assert.True(_log.Contains(LogLevel.Debug, "Get8888DPlusIPArr Exception = "));
        var link = _dispatcher.GetSocketStatus();
        Assert.Equal(SocketStatusInfo.SOCKET_LINK_SUCCESS, link.m_strMsgType);
        Assert.Equal("http://game.test:8080/api", link.m_content);
        Assert.Null(_dispatcher.GetSocketStatus());

        // A host with addresses is not asked again.
        var asked = resolver.Requests.Count;
        _dispatcher.Connect("http://game.test:8080/api", "", "");
        _loop.Step(0.1);
        Assert.Equal(asked, resolver.Requests.Count);
        Assert.Equal(SocketStatusInfo.SOCKET_LINK_SUCCESS, _dispatcher.GetSocketStatus().m_strMsgType);
    }

    [Fact]
    public void Json_resolver_with_an_untrusted_certificate_learns_nothing()
    {
        using var resolver = LoopbackResolver.Start(TestCertificates.SelfSignedLoopback());
        HttpDnsSettings.JsonResolverAddress = resolver.Address;
        resolver.Answer("/resolve?name=game.test&type=A", """{"Answer":[{"name":"game.test.","type":1,"data":"10.10.10.10"}]}""");

        _dispatcher.Connect("http://game.test/api", "", "");
        _loop.TickUntil(() => _log.Contains(LogLevel.Debug, "Get8888DPlusIPArr error = "), Net.Limit);

        Assert.False(HttpDispatcher.m_dic8888DPlusIPS.ContainsKey("game.test"));
        Assert.Empty(resolver.Requests);
        Assert.Equal(SocketStatusInfo.SOCKET_LINK_SUCCESS, _dispatcher.GetSocketStatus()?.m_strMsgType);
    }

    [SkippableFact]
    public void Encrypted_resolver_falls_back_to_the_plain_query_and_keeps_long_addresses_only()
    {
        Skip.If(!OpenSslDes.IsInstalled, OpenSslDes.NotInstalledReason);
        using var resolver = LoopbackResolver.Start();
        HttpDnsSettings.EncryptedResolverAddress = resolver.Address;
        // Addresses of 7, 10 and 8 characters: only the 10-character one is long enough.
        resolver.Answer("/d?dn=" + OpenSslDes.EncryptHex(Key, "game.test") + "&id=24", OpenSslDes.EncryptHex(Key, "1.2.3.4;10.20.30.4;10.2.3.4"));
        // The encrypted query of the backup host fails; the plain one answers in the clear.
        resolver.Answer("/d?dn=bak.game.test.", "10.30.30.30;10.30.30.31");

        _dispatcher.SetUseDPlus(true, false, true);
        _dispatcher.Connect("http://game.test/api", "http://bak.game.test/api", "");
        _loop.TickUntil(() => HttpDispatcher.m_dic119292929DPlusIPS.ContainsKey("bak.game.test")
            && HttpDispatcher.m_dic119292929DPlusIPS.ContainsKey("game.test"), Net.Limit);

        Assert.Equal(["10.20.30.4"], HttpDispatcher.m_dic119292929DPlusIPS["game.test"]);
        Assert.Equal(["10.30.30.30", "10.30.30.31"], HttpDispatcher.m_dic119292929DPlusIPS["bak.game.test"]);
        Assert.Contains("/d?dn=" + OpenSslDes.EncryptHex(Key, "bak.game.test") + "&id=24", resolver.Requests);
        Assert.True(_log.Contains(LogLevel.Debug, "Get119292929DPlusIPArr res = 1.2.3.4;10.20.30.4;10.2.3.4"));
    }

    [Fact]
    public void Link_notice_comes_once_from_the_timer_while_a_resolver_hangs()
    {
        using var stalled = new StalledListener();
        HttpDnsSettings.JsonResolverAddress = "127.0.0.1:" + stalled.Port;
        HttpDnsSettings.ResolverTimeoutSeconds = 1;

        _dispatcher.Connect("http://game.test/api", "", "");
        _loop.RunFor(1.9);
        Assert.Null(_dispatcher.GetSocketStatus());
        _loop.RunFor(0.2);
        Assert.Equal("socketLinkSuccess http://game.test/api", _dispatcher.GetSocketStatus()?.ToString());

        _loop.TickUntil(() => _log.Contains(LogLevel.Debug, "Get8888DPlusIPArr error = Request timeout"), Net.Limit);
        _loop.Step(0.1);
        Assert.Null(_dispatcher.GetSocketStatus());
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    public void Link_notice_is_immediate_without_resolvers(bool useDPlus, bool json, bool encrypted)
    {
        _dispatcher.SetUseDPlus(useDPlus, json, encrypted);
        Assert.True(_dispatcher.Connect("http://game.test/api", "", ""));
        Assert.Equal("socketLinkSuccess http://game.test/api", _dispatcher.GetSocketStatus()?.ToString());
        Assert.Null(_dispatcher.GetSocketStatus());
        Assert.True(_log.Contains(LogLevel.Debug,
            "HttpDispatcher strUrl=http://game.test/api,m_bUseDPlus=" + useDPlus + ",m_bUse8888DPlus=False,m_bUse119292929DPlus=False"));
    }
}
