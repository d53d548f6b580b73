using System.Security.Cryptography.X509Certificates;
using GameServer;
using Microsoft.AspNetCore.Builder;

namespace Veltra.TestSupport;

/// <summary>Starting and stopping the web servers of the loopback test servers, whose owners are not asynchronous.</summary>
internal static class LoopbackKestrel
{
    /// <summary>
    /// Starts a quiet web server on a free loopback port (HTTPS when a certificate is given) whose handlers
    /// <paramref name="configure"/> adds, and gives its base URL.
    /// </summary>
    public static LoopbackWebHost Start(X509Certificate2? certificate, Action<WebApplication> configure, out string baseUrl)
    {
        // Off the caller's context: a test's frame-loop context only runs continuations on ticks.
        var host = Task.Run(() => LoopbackWebHost.StartAsync(0, configure, certificate)).GetAwaiter().GetResult();
        baseUrl = host.BaseUrl;
        return host;
    }

    public static void Stop(LoopbackWebHost host) => Task.Run(() => host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
