using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>
/// A quiet web server on 127.0.0.1 inside another program: no log providers, the owner's lifetime instead
/// of the console's, HTTPS when a certificate is given. It reports the address it listens on, so a port of
/// 0 takes a free one.
/// </summary>
public sealed class LoopbackWebHost : IAsyncDisposable
{
    /// <summary>How long a stop waits for answers in flight before it cuts them.</summary>
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    private LoopbackWebHost(WebApplication app, string baseUrl)
    {
        App = app;
        BaseUrl = baseUrl;
    }

    public WebApplication App { get; }

    /// <summary>"http://127.0.0.1:PORT" (or "https://..."), without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    /// <param name="configure">Adds the handlers before the server starts.</param>
    /// <param name="contentRoot">The content root of the web host; null is the current folder.</param>
    public static async Task<LoopbackWebHost> StartAsync(int port, Action<WebApplication> configure,
        X509Certificate2? certificate = null, string? contentRoot = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = contentRoot });
        builder.Logging.ClearProviders();
        EmbeddedWebLifetime.Use(builder.Services);
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, port, listen =>
        {
            if (certificate != null)
                listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        configure(app);
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new LoopbackWebHost(app, $"{address.Scheme}://127.0.0.1:{address.Port}");
    }

    public async ValueTask DisposeAsync()
    {
        using (var grace = new CancellationTokenSource(StopGrace))
            await App.StopAsync(grace.Token);
        await App.DisposeAsync();
    }
}
