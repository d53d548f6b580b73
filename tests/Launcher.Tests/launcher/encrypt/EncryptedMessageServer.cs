using GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using VeltraCommon.Util;

namespace Launcher.Tests.Launcher.Encrypt;

/// <summary>
/// A game's HTTP message server on loopback that speaks the payload cipher: a message under "s=" is
/// opened with the managed cipher and answered, reversed, in an "AFC5" envelope; one under "v=" is plain
/// and answered plain. Every query key it saw is recorded.
/// </summary>
internal sealed class EncryptedMessageServer : IDisposable
{
    private readonly LoopbackWebHost _host;
    private readonly GamePayloadCipher _cipher;
    private readonly int _keyIndex;

    public EncryptedMessageServer(GamePayloadCipher cipher, int keyIndex)
    {
        _cipher = cipher;
        _keyIndex = keyIndex;
        _host = Task.Run(() => LoopbackWebHost.StartAsync(0, app => app.Run(AnswerAsync))).GetAwaiter().GetResult();
        Url = _host.BaseUrl + "/msg";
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

    public void Dispose() => Task.Run(() => _host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
