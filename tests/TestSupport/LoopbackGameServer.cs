using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Veltra.TestSupport;

/// <summary>
/// A game's HTTP message server on Kestrel, on a free loopback port: a request whose query (or form
/// body) carries the message as "s=HEX" or "v=HEX" is answered with <see cref="Answer"/> of it, as
/// upper-case hex text. Paths can be armed with faults. Every request line is recorded with its Host header.
/// </summary>
public sealed class LoopbackGameServer : IDisposable
{
    private readonly LoopbackWebHost _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<GameRequest> _requests = new();
    private readonly ConcurrentDictionary<string, Behaviour> _behaviours = new(StringComparer.Ordinal);

    private LoopbackGameServer(X509Certificate2? certificate)
    {
        _app = LoopbackKestrel.Start(certificate, app => app.Run(HandleAsync), out var baseUrl);
        BaseUrl = baseUrl;
        Port = new Uri(BaseUrl).Port;
    }

    /// <summary>Starts the server; over HTTPS when a certificate is given.</summary>
    public static LoopbackGameServer Start(X509Certificate2? certificate = null) => new(certificate);

    public string BaseUrl { get; }

    public int Port { get; }

    public IReadOnlyList<GameRequest> Requests => _requests.ToArray();

    public string UrlOf(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>What the server answers to a message: its bytes in reverse order.</summary>
    public static byte[] Answer(byte[] message)
    {
        var answer = (byte[])message.Clone();
        Array.Reverse(answer);
        return answer;
    }

    /// <summary>The next <paramref name="times"/> requests of the path answer <paramref name="status"/> with a short text.</summary>
    public void FailWith(string path, int status, int times = int.MaxValue) => Arm(path, new Behaviour(BehaviourKind.Status, status, times));

    /// <summary>Requests of the path get nothing back until the client gives up.</summary>
    public void Stall(string path) => Arm(path, new Behaviour(BehaviourKind.Stall));

    /// <summary>Requests of the path get a 200 with an empty body.</summary>
    public void AnswerEmpty(string path) => Arm(path, new Behaviour(BehaviourKind.Empty));

    /// <summary>Requests of the path are cut off before any reply.</summary>
    public void CloseWithoutReply(string path) => Arm(path, new Behaviour(BehaviourKind.Close));

    /// <summary>Requests of the path get a 302 to <paramref name="location"/> (absolute or relative); the query is carried along.</summary>
    public void Redirect(string path, string location, int status = 302) =>
        Arm(path, new Behaviour(BehaviourKind.Redirect, status) { Text = location });

    /// <summary>The answer to requests of the path is written in <paramref name="pieces"/> flushed pieces (chunks over HTTP/1.1).</summary>
    public void AnswerInPieces(string path, int pieces) => Arm(path, new Behaviour(BehaviourKind.Pieces, pieces));

    /// <summary>Requests of the path are answered 200 with <paramref name="text"/> instead of the hex answer.</summary>
    public void AnswerText(string path, string text) => Arm(path, new Behaviour(BehaviourKind.Text) { Text = text });

    /// <summary>Requests of the path are answered normally after <paramref name="delay"/>.</summary>
    public void AnswerAfter(string path, TimeSpan delay) => Arm(path, new Behaviour(BehaviourKind.Slow, (long)delay.TotalMilliseconds));

    private void Arm(string path, Behaviour behaviour) => _behaviours["/" + path.TrimStart('/')] = behaviour;

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        _requests.Enqueue(new GameRequest(request.Method + " " + request.Path + request.QueryString + " " + request.Protocol,
            request.Headers.Host.ToString(), request.Headers.UserAgent.ToString()));
        var response = context.Response;
        if (_behaviours.TryGetValue(request.Path.Value ?? "", out var behaviour) && behaviour.TryUse())
        {
            switch (behaviour.Kind)
            {
                case BehaviourKind.Status:
                    response.StatusCode = (int)behaviour.Amount;
                    await response.WriteAsync("status " + behaviour.Amount);
                    return;
                case BehaviourKind.Stall:
                    await WaitForClientOrStop(context, Timeout.InfiniteTimeSpan);
                    context.Abort();
                    return;
                case BehaviourKind.Empty:
                    response.ContentLength = 0;
                    return;
                case BehaviourKind.Close:
                    context.Abort();
                    return;
                case BehaviourKind.Redirect:
                    response.StatusCode = (int)behaviour.Amount;
                    response.Headers.Location = behaviour.Text + request.QueryString;
                    return;
                case BehaviourKind.Text:
                    await response.WriteAsync(behaviour.Text ?? "");
                    return;
                case BehaviourKind.Slow:
                    await WaitForClientOrStop(context, TimeSpan.FromMilliseconds(behaviour.Amount));
                    break;
            }
        }
        var message = await MessageOf(request);
        if (message == null)
        {
            response.StatusCode = 400;
            await response.WriteAsync("no s= or v= message");
            return;
        }
        var answer = Encoding.ASCII.GetBytes(Convert.ToHexString(Answer(message)));
        if (behaviour is { Kind: BehaviourKind.Pieces })
        {
            var size = (int)Math.Ceiling(answer.Length / (double)behaviour.Amount);
            for (var at = 0; at < answer.Length; at += size)
            {
                await response.Body.WriteAsync(answer.AsMemory(at, Math.Min(size, answer.Length - at)));
                await response.Body.FlushAsync();
            }
            return;
        }
        response.ContentLength = answer.Length;
        await response.Body.WriteAsync(answer);
    }

    private static async Task<byte[]?> MessageOf(HttpRequest request)
    {
        string? hex = request.Query["s"].FirstOrDefault() ?? request.Query["v"].FirstOrDefault();
        if (hex == null && request.HasFormContentType)
        {
            var form = await request.ReadFormAsync();
            hex = form["s"].FirstOrDefault() ?? form["v"].FirstOrDefault();
        }
        try
        {
            return hex == null ? null : Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private async Task WaitForClientOrStop(HttpContext context, TimeSpan delay)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try { await Task.Delay(delay, both.Token); }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        LoopbackKestrel.Stop(_app);
        _stopping.Dispose();
    }

    private enum BehaviourKind { Status, Stall, Empty, Close, Redirect, Pieces, Text, Slow }

    private sealed class Behaviour(BehaviourKind kind, long amount = 0, int times = int.MaxValue)
    {
        private int _left = times;

        public BehaviourKind Kind { get; } = kind;

        public long Amount { get; } = amount;

        public string? Text { get; init; }

        public bool TryUse() => Interlocked.Decrement(ref _left) >= 0;
    }
}

/// <summary>One request as the game server saw it: "METHOD /path?query PROTOCOL", its Host and User-Agent headers.</summary>
public sealed record GameRequest(string RequestLine, string Host, string UserAgent);
