using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Veltra.Demo;

/// <summary>
/// A static file server on 127.0.0.1 for a folder in the resource server's layout (GET, HEAD and byte
/// ranges), as any HTTP server would serve a script set.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _requests = new();

    private ResourceServer(WebApplication app, string rootFolder)
    {
        _app = app;
        RootFolder = rootFolder;
    }

    public string RootFolder { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; private set; }

    /// <summary>Requests served so far, as "METHOD /path STATUS".</summary>
    public IReadOnlyCollection<string> Requests => _requests.ToArray();

    /// <param name="intercept">Answers a request instead of the files when it returns true (tests inject failures with it).</param>
    /// <param name="pace">How fast it answers; null is at once and at full speed.</param>
    public static async Task<ResourceServer> StartAsync(string rootFolder, int port = 0, Func<HttpContext, bool> intercept = null,
        AnswerPace pace = null)
    {
        rootFolder = Path.GetFullPath(rootFolder);
        Directory.CreateDirectory(rootFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = rootFolder });
        builder.Logging.ClearProviders();
        GameServer.EmbeddedWebLifetime.Use(builder.Services);
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new ResourceServer(app, rootFolder);
        app.Use(async (context, next) =>
        {
            if (pace is { IsUnlimited: false })
                await pace.ApplyAsync(context);
            if (intercept != null && intercept(context))
                server.Record(context);
            else
            {
                await next();
                server.Record(context);
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(rootFolder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = new Uri(address).GetLeftPart(UriPartial.Authority).Replace("localhost", "127.0.0.1", StringComparison.Ordinal);
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private void Record(HttpContext context) =>
        _requests.Enqueue($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode}");
}
