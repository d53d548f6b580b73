using System.Collections.Concurrent;
using GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Veltra.Demo;

/// <summary>
/// A static file server on 127.0.0.1 for a folder in the resource server's layout (GET, HEAD and byte
/// ranges), as any HTTP server would serve a script set.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _requests = new();
    private LoopbackWebHost? _host;

    private ResourceServer(string rootFolder) => RootFolder = rootFolder;

    public string RootFolder { get; }

    /// <summary>The web host, there once <see cref="StartAsync"/> has started it.</summary>
    private LoopbackWebHost Host => _host ?? throw new InvalidOperationException("The resource server is not started.");

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => Host.BaseUrl;

    /// <summary>Requests served so far, as "METHOD /path STATUS".</summary>
    public IReadOnlyCollection<string> Requests => _requests.ToArray();

    /// <param name="intercept">Answers a request instead of the files when it returns true (tests inject failures with it).</param>
    /// <param name="pace">How fast it answers; null is at once and at full speed.</param>
    public static async Task<ResourceServer> StartAsync(string rootFolder, int port = 0, Func<HttpContext, bool>? intercept = null,
        AnswerPace? pace = null)
    {
        rootFolder = Path.GetFullPath(rootFolder);
        Directory.CreateDirectory(rootFolder);
        var server = new ResourceServer(rootFolder);
        server._host = await LoopbackWebHost.StartAsync(port, app => server.Serve(app, intercept, pace), contentRoot: rootFolder);
        return server;
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();

    private void Serve(WebApplication app, Func<HttpContext, bool>? intercept, AnswerPace? pace)
    {
        app.Use(async (context, next) =>
        {
            if (pace is { IsUnlimited: false })
                await pace.ApplyAsync(context);
            if (intercept != null && intercept(context))
                Record(context);
            else
            {
                await next();
                Record(context);
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(RootFolder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    private void Record(HttpContext context) =>
        _requests.Enqueue($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode}");
}
