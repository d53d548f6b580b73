using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using VeltraCommon.Util;

namespace GameServer.Lobby;

/// <summary>
/// The lobby over HTTP, as the shell's HTTP dispatcher speaks it: GET "/lobby" with the request
/// body as upper-case hexadecimal in the query, under the key "s" when it is sealed (it then
/// starts with the marker AF C5 &lt;key index&gt; 00) or "v" when it is plain (refused by a lobby that holds the key). The answer is the
/// hexadecimal text of the answer body, sealed in an "AFC5" envelope under the request's key
/// index when the request was sealed. Pictures are served at "/avatar/ID.png".
/// </summary>
public sealed class LobbyServer : IAsyncDisposable
{
    public const string LobbyPath = "/lobby";

    private readonly LobbyService _service;
    private readonly GamePayloadCipher? _cipher;
    private LoopbackWebHost? _host;

    private LobbyServer(LobbyService service, GamePayloadCipher? cipher)
    {
        _service = service;
        _cipher = cipher;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => Host.BaseUrl;

    /// <summary>The URL the HTTP dispatcher sends lobby messages to.</summary>
    public string LobbyUrl => BaseUrl + LobbyPath;

    /// <summary>Lobby requests answered so far (retries included).</summary>
    public int RequestCount => Volatile.Read(ref _requestCount);

    private int _requestCount;

    /// <summary>The web host, there once <see cref="StartAsync"/> has started it.</summary>
    private LoopbackWebHost Host => _host ?? throw new InvalidOperationException("The lobby is not started.");

    /// <param name="cipher">Opens sealed requests and seals their answers; null serves plain requests only.</param>
    public static async Task<LobbyServer> StartAsync(LobbyService service, GamePayloadCipher? cipher, int port)
    {
        var server = new LobbyServer(service, cipher);
        server._host = await LoopbackWebHost.StartAsync(port, app =>
        {
            app.MapGet(LobbyPath, server.Answer);
            app.MapGet("/avatar/{id:long}.png", (long id) => Results.Bytes(AvatarPicture.Png(id), "image/png"));
        });
        return server;
    }

    private IResult Answer(HttpRequest request)
    {
        Interlocked.Increment(ref _requestCount);
        bool isSealed = request.Query.ContainsKey("s");
        // A lobby that holds the key takes sealed messages only: a plain one would carry a token in the clear.
        if (!isSealed && _cipher != null) return Results.BadRequest("this lobby takes sealed messages only");
        string? hex = isSealed ? request.Query["s"] : request.Query["v"];
        if (string.IsNullOrEmpty(hex) || hex.Length % 2 != 0 || !IsHex(hex)) return Results.BadRequest("the message is not hexadecimal text");
        byte[] body = Convert.FromHexString(hex);
        int keyIndex = 0;
        var cipher = _cipher;
        if (isSealed)
        {
            if (cipher == null) return Results.BadRequest("this lobby takes plain messages only");
            try
            {
                keyIndex = body.Length > 2 ? body[2] : 0;
                body = cipher.OpenMarked(body);
            }
            catch (CryptographicException)
            {
                return Results.BadRequest("the message does not open");
            }
        }
        byte[] answer = _service.Handle(body);
        if (isSealed && cipher != null) answer = cipher.MakeEnvelope(answer, keyIndex);
        return Results.Text(Convert.ToHexString(answer), "text/plain");
    }

    private static bool IsHex(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
