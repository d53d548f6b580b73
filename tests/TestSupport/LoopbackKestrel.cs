using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Veltra.TestSupport;

/// <summary>Starting and stopping the Kestrel servers of the loopback test servers.</summary>
internal static class LoopbackKestrel
{
    /// <summary>
    /// Builds a quiet Kestrel on a free loopback port (HTTPS when a certificate is given), lets
    /// <paramref name="configure"/> add the handlers, starts it and gives its base URL.
    /// </summary>
    public static WebApplication Start(X509Certificate2 certificate, Action<WebApplication> configure, out string baseUrl)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate != null)
                listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        configure(app);
        // Off the caller's context: a test's frame-loop context only runs continuations on ticks.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        baseUrl = app.Urls.First().TrimEnd('/');
        return app;
    }

    public static void Stop(WebApplication app) => Task.Run(async () =>
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(limit.Token);
        await app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
