using System.Security.Cryptography.X509Certificates;
using Veltra.TestSupport;
using VeltraCommon.Net;
using static VeltraCommon.Tests.Net.Http.PlatformTransportTests;

namespace VeltraCommon.Tests.Net.Http;

/// <summary>HTTPS to an address found by HTTP DNS: the certificate must still be valid for the host name.</summary>
public class TlsTests
{
    // Made once: a key pair takes a while.
    internal static readonly Lazy<X509Certificate2> GameTest = new(() => TrustedTestCertificates.Issue("game.test"));
    /// <summary>
    /// Issued in the same way as GameTest, which the test below accepts, so the refusal of this one
    /// can only come from its name.
    /// </summary>
    private static readonly Lazy<X509Certificate2> OtherTest = new(() => TrustedTestCertificates.Issue("other.test"));

    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public void An_address_for_a_name_is_accepted_when_the_certificate_is_for_that_name(Transport transport)
    {
        using var server = LoopbackGameServer.Start(GameTest.Value);
        var http = ViaAddress();
        var url = "https://game.test:" + server.Port + "/game?s=0102";
        Assert.Equal("0201"u8.ToArray(), Visit(http, transport, url));
        Assert.Null(http.Error);
        Assert.StartsWith("game.test", Assert.Single(server.Requests).Host);
    }

    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public void A_certificate_for_another_name_is_refused(Transport transport)
    {
        using var server = LoopbackGameServer.Start(OtherTest.Value);
        var http = ViaAddress();
        Visit(http, transport, "https://game.test:" + server.Port + "/game?s=0102");
        Assert.True(http.IsDone);
        Assert.StartsWith("CSimpleHttp Exception: ", http.Error);
        Assert.Null(http.Bytes);
        // An empty list shows that the query with the message was never sent, which an error text
        // alone would not prove.
        Assert.Empty(server.Requests);
    }

    [Theory]
    [MemberData(nameof(Transports), MemberType = typeof(PlatformTransportTests))]
    public void A_certificate_nobody_trusts_is_refused(Transport transport)
    {
        using var server = LoopbackGameServer.Start(TestCertificates.SelfSignedLoopback());
        // No DplusIP or Host here: the URL already names the loopback address, so this case does
        // not depend on the name handling.
        var http = new CSimpleHttp(1);
        Visit(http, transport, server.UrlOf("game").Replace("http:", "https:") + "?s=01");
        Assert.StartsWith("CSimpleHttp Exception: ", http.Error);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// The two belong together: DplusIP says where to connect, Host which name to send and
    /// validate.
    /// </summary>
    private static CSimpleHttp ViaAddress() => new(1) { DplusIP = "127.0.0.1", Host = "game.test" };
}
