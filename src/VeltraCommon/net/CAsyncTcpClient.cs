using System.Net.Sockets;
using System.Runtime.ExceptionServices;

namespace VeltraCommon.Net;

/// <summary>
/// TCP connect with an upper bound on the wait, choosing the address family through the HTTP
/// side's address hook. Each call keeps its own completion state, so a completion that arrives
/// after its call gave up cannot affect a later call, and calls may overlap.
/// </summary>
public static class CAsyncTcpClient
{
    private sealed class Attempt
    {
        public readonly ManualResetEventSlim Done = new(false);
        public TcpClient Client;
        public volatile bool ConnectOk;
        public Exception Failure;
    }

    public static TcpClient Connect(string host, int port, int timeoutMSec)
    {
        var attempt = new Attempt();
        try
        {
            var (address, family) = AddressFamilyHook.Resolve(HttpDispatcher.GetIpAddrInfo, host);
            attempt.Client = new TcpClient(family);
            attempt.Client.BeginConnect(address, port, ConnectCallback, attempt);
        }
        catch (Exception e)
        {
            attempt.Client?.Close();
            attempt.Client = new TcpClient();
            attempt.Client.BeginConnect(host, port, ConnectCallback, attempt);
            Debugger.LogError("CAsyncTcpClient TcpClient()" + e);
        }

        if (!attempt.Done.Wait(timeoutMSec))
        {
            attempt.Client.Close();
            throw new TimeoutException("Connection TimeOut");
        }
        if (attempt.ConnectOk) return attempt.Client;
        ExceptionDispatchInfo.Throw(attempt.Failure ?? new SocketException((int)SocketError.NotConnected));
        return null;
    }

    private static void ConnectCallback(IAsyncResult result)
    {
        var attempt = (Attempt)result.AsyncState;
        try
        {
            if (attempt.Client.Client == null) return;
            attempt.Client.EndConnect(result);
            attempt.ConnectOk = true;
        }
        catch (Exception e)
        {
            attempt.Failure = e;
        }
        finally
        {
            attempt.Done.Set();
        }
    }
}
