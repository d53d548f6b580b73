/*
 * Checks the three ways a connect with a time limit can end: a connected client, the socket's own
 * error, or a TimeoutException. The static address hook in HttpDispatcher can redirect a host
 * name, so it is cleared before and after each test.
 */
using System.Net;
using System.Net.Sockets;
using Veltra.TestSupport;
using VeltraCommon.Net;

namespace VeltraCommon.Tests.Net;

public class CAsyncTcpClientTests : IDisposable
{
    public CAsyncTcpClientTests() => HttpDispatcher.GetIpAddrInfo = null;

    public void Dispose() => HttpDispatcher.GetIpAddrInfo = null;

    [Fact]
    public void Connects_within_the_limit()
    {
        using var server = FrameEchoServer.Start();
        using var client = CAsyncTcpClient.Connect("127.0.0.1", server.Port, 2000);
        Assert.True(client.Connected);
        Assert.Equal(AddressFamily.InterNetwork, client.Client.AddressFamily);
    }

    [Fact]
    public void A_refused_connect_raises_its_own_failure()
    {
        // Assert.Throws wants the exact type, so a refusal wrapped in another exception or
        // reported as a time-out fails here.
        var error = Assert.Throws<SocketException>(() => CAsyncTcpClient.Connect("127.0.0.1", FreePort.Next(), 2000));
        Assert.Equal(SocketError.ConnectionRefused, error.SocketErrorCode);
    }

    [Fact]
    public void A_connect_nobody_answers_times_out_and_does_not_disturb_the_next_call()
    {
        using var stalled = new StalledListener();
        var error = Assert.Throws<TimeoutException>(() => CAsyncTcpClient.Connect("127.0.0.1", stalled.Port, 200));
        Assert.Equal("Connection TimeOut", error.Message);

        // The abandoned attempt may still be pending, and this second connect must not pick up its
        // outcome.
        using var server = FrameEchoServer.Start();
        using var client = CAsyncTcpClient.Connect("127.0.0.1", server.Port, 2000);
        Assert.True(client.Connected);
    }

    [SkippableFact]
    public void The_HTTP_address_hook_selects_an_IPv6_client()
    {
        Skip.If(!Socket.OSSupportsIPv6, "IPv6 is not available on this machine");
        using var server = FrameEchoServer.Start(address: IPAddress.IPv6Loopback);
        // The hook answers with address and family joined by "&", or null for other hosts. The
        // .example domain is reserved and does not resolve, so only the hook can lead to the
        // server.
        HttpDispatcher.GetIpAddrInfo = host => host == "game.example" ? "::1&ipv6" : null;
        using var client = CAsyncTcpClient.Connect("game.example", server.Port, 2000);
        Assert.Equal(AddressFamily.InterNetworkV6, client.Client.AddressFamily);
        Assert.True(client.Connected);
    }
}
