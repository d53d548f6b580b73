using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VeltraCommon.Util;

namespace Launcher.Tests.Launcher.Encrypt;

/// <summary>
/// A game's HTTP message server on loopback that speaks the payload cipher: a message under "s=" is
/// opened with the managed cipher and answered, reversed, in an "AFC5" envelope; one under "v=" is plain
/// and answered plain. Every query key it saw is recorded.
/// </summary>
internal sealed class EncryptedMessageServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly GamePayloadCipher _cipher;
    private readonly int _keyIndex;

    public EncryptedMessageServer(GamePayloadCipher cipher, int keyIndex)
    {
        _cipher = cipher;
        _keyIndex = keyIndex;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(AnswerAsync);
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        Url = _app.Urls.First().TrimEnd('/') + "/msg";
    }

    public string Url { get; }

    public List<string> QueryKeys { get; } = [];

    private async Task AnswerAsync(HttpContext context)
    {
        var encrypted = context.Request.Query.ContainsKey("s");
        lock (QueryKeys)
            QueryKeys.Add(encrypted ? "s" : "v");
        var message = Convert.FromHexString(context.Request.Query[encrypted ? "s" : "v"].ToString());
        var answer = (encrypted ? _cipher.Open(message, _keyIndex) : message).Reverse().ToArray();
        await context.Response.Body.WriteAsync(encrypted ? _cipher.MakeEnvelope(answer, _keyIndex) : answer);
    }

    public void Dispose() => Task.Run(async () =>
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
