using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Veltra.TestSupport;

/// <summary>
/// A name resolver on a free loopback port (Kestrel; HTTPS when a certificate is given) that answers each
/// path and query with the text a test armed for it, and 404 for anything else. Every request is recorded.
/// </summary>
public sealed class LoopbackResolver : IDisposable
{
    private readonly LoopbackWebHost _app;
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();

    private LoopbackResolver(X509Certificate2? certificate)
    {
        _app = LoopbackKestrel.Start(certificate, app => app.Run(HandleAsync), out var baseUrl);
        Address = "127.0.0.1:" + new Uri(baseUrl).Port;
    }

    /// <summary>Starts a resolver; over HTTPS when a certificate is given.</summary>
    public static LoopbackResolver Start(X509Certificate2? certificate = null) => new(certificate);

    /// <summary>"127.0.0.1:port", the form a resolver address setting takes.</summary>
    public string Address { get; }

    /// <summary>Path and query of every request so far, e.g. "/resolve?name=game.test&amp;type=A".</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>Answers requests for exactly this path and query with the text.</summary>
    public void Answer(string pathAndQuery, string body, int status = 200) => _answers[pathAndQuery] = (status, body);

    private async Task HandleAsync(HttpContext context)
    {
        var pathAndQuery = context.Request.Path.Value + context.Request.QueryString.Value;
        _requests.Enqueue(pathAndQuery);
        if (!_answers.TryGetValue(pathAndQuery, out var answer))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(answer.Body);
    }

    public void Dispose() => LoopbackKestrel.Stop(_app);
}
