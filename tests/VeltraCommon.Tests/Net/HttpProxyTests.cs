/*
 * Checks the HttpProxy handshake without a socket: the bytes SendConnectInfo builds from
 * SetConnectInfo, and how a reply moves the status from 0 to 2 and Init brings it back to 0.
 */
using System.Text;
using VeltraCommon.Net.Proxy;

namespace VeltraCommon.Tests.Net;

public class HttpProxyTests
{
    [Fact]
    public void The_request_is_a_bare_CONNECT_line()
    {
        var proxy = new HttpProxy();
        proxy.SetConnectInfo("10.0.0.5", 7001);
        Assert.Equal(Encoding.UTF8.GetBytes("CONNECT 10.0.0.5:7001 HTTP/1.1\r\n\r\n"), proxy.SendConnectInfo());
    }

    [Fact]
    public void Only_the_HTTP_1_0_established_line_opens_the_tunnel()
    {
        var proxy = new HttpProxy();
        // Sixteen zero bytes follow the header, so the reply must be recognised although it is
        // longer than its text.
        var reply = Encoding.UTF8.GetBytes("HTTP/1.0 200 Connection established\r\n\r\n").Concat(new byte[16]).ToArray();
        Assert.Equal(0, proxy.GetConnectStatus());
        Assert.Equal(1, proxy.JudgeConnectInfoSuccess(reply));
        Assert.Equal(2, proxy.GetConnectStatus());
        // At status 2 the content no longer matters: unrelated text returns 2, not 0.
        Assert.Equal(2, proxy.JudgeConnectInfoSuccess(Encoding.UTF8.GetBytes("anything")));

        proxy.Init();
        Assert.Equal(0, proxy.GetConnectStatus());
        Assert.Equal(0, proxy.JudgeConnectInfoSuccess(Encoding.UTF8.GetBytes("HTTP/1.1 200 Connection established\r\n\r\n")));
        Assert.Equal(0, proxy.JudgeConnectInfoSuccess(Encoding.UTF8.GetBytes("HTTP/1.0 403 Forbidden\r\n\r\n")));
        Assert.Equal(0, proxy.GetConnectStatus());
    }
}
