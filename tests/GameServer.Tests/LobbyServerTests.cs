/*
 * Runs a server for each test and talks to its lobby over HTTP, as a client holding the key does.
 * AskAsync encodes a record, seals it, sends it and opens the sealed answer, which the caller
 * decodes; GetAsync sends a bare query for the cases that must be refused. InitializeAsync has to
 * make the cipher and the server first, both from one key file. Some tests also read the server's
 * Book to see what a request really changed.
 */
using System.Net;
using GameProtocol;
using GameProtocol.Records;
using Veltra.TestSupport;
using VeltraCommon.Util;

namespace GameServer.Tests;

public sealed class LobbyServerTests : IAsyncLifetime
{
    /// <summary>
    /// Travels as the third byte of the envelope and selects the key for sealing and opening;
    /// AskAsync expects the answer to carry the same index.
    /// </summary>
    private const int KeyIndex = 0x2A;
    private readonly TempFolder _folder = new("lobby");
    private readonly HttpClient _http = new();
    private DemoGameServer _server;
    private GamePayloadCipher _cipher;

    public async Task InitializeAsync()
    {
        string keyFile = _folder.Combine("keys.bin");
        // The cipher and the server are given the same path, so they work with the same keys;
        // otherwise neither could open what the other sealed.
        _cipher = GamePayloadCipher.FromKeyFile(keyFile);
        _server = await DemoGameServer.StartAsync(new GameServerOptions { StartingBalance = 100, KeyFile = keyFile });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, while the folder that holds its key file still exists.
        await _server.DisposeAsync();
        _http.Dispose();
        _folder.Dispose();
    }

    private async Task<HttpResponseMessage> GetAsync(string query) => await _http.GetAsync(_server.Lobby.LobbyUrl + query);

    /// <summary>Sends a body the way the client does with the key: sealed, with the marker, under "s".</summary>
    private async Task<byte[]> AskAsync(object record, int type)
    {
        byte[] body = Messages.Encode(record, type);
        // The four bytes before the sealed body are the marker AF C5, the key index 2A and a zero;
        // the whole is sent as hex text.
        var response = await GetAsync("?s=" + Convert.ToHexString([0xAF, 0xC5, KeyIndex, 0, .. _cipher.Seal(body, KeyIndex)]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The answer is hex twice over. Decoding the response once gives ASCII text, the eight
        // characters AFC52A00 followed by the sealed body in hex, and that body is decoded again
        // before it is opened.
        byte[] answer = Convert.FromHexString(await response.Content.ReadAsStringAsync());
        Assert.True(Afc5Envelope.IsEnvelope(answer));
        Assert.Equal($"AFC5{KeyIndex:X2}00", System.Text.Encoding.ASCII.GetString(answer, 0, 8));
        return _cipher.Open(Convert.FromHexString(System.Text.Encoding.ASCII.GetString(answer, 8, answer.Length - 8)), KeyIndex);
    }

    [Fact]
    public async Task A_login_then_a_balance_request_answer_the_players_chips()
    {
        var login = Messages.Decode<LoginAnswer>(await AskAsync(new LoginRequest { strName = "ann" }, MessageTypes.Login));
        Assert.Equal((ResultCodes.Ok, 100L), (login.iResult, login.lBalance));
        Assert.Equal("/avatar/" + login.lUserId + ".png", login.strAvatarPath);
        Assert.Equal(("127.0.0.1", _server.Table.Port), (login.strTableHost, login.iTablePort));

        var balance = Messages.Decode<BalanceAnswer>(await AskAsync(
            new BalanceRequest { lUserId = login.lUserId, strToken = login.strToken }, MessageTypes.GetBalance));
        Assert.Equal(100, balance.lBalance);
    }

    private async Task<byte[]> LoginAsync(string name, string secret) =>
        await AskAsync(new LoginRequest { strName = name, strSecret = secret }, MessageTypes.Login);

    [Fact]
    public async Task A_later_login_needs_the_secret_the_first_one_answered_so_another_players_name_is_refused()
    {
        var first = Messages.Decode<LoginAnswer>(await LoginAsync("ann", ""));
        Assert.Equal(Wire.SecretSize, first.strSecret.Length);

        // The guesses are no secret, a wrong one of 32 hex digits and the right one in lower case,
        // so the comparison must respect case.
        foreach (var guess in new[] { "", "0123456789ABCDEF0123456789ABCDEF", first.strSecret.ToLowerInvariant() })
        {
            var refused = Messages.Decode<ErrorAnswer>(await LoginAsync("ann", guess));
            Assert.Equal((MessageTypes.Error, ResultCodes.BadSecret, MessageTypes.Login), (refused.iMsgType, refused.iResult, refused.iRequestType));
        }
        var again = Messages.Decode<LoginAnswer>(await LoginAsync("ann", first.strSecret));
        // The secret is answered only to the first login. Here it may come back empty or null, and
        // both are taken as none.
        Assert.Equal((MessageTypes.LoginAnswer, first.lUserId, first.strToken, ""), (again.iMsgType, again.lUserId, again.strToken, again.strSecret ?? ""));
    }

    [Fact]
    public async Task A_retried_lobby_spin_is_applied_once_and_shows_in_the_history()
    {
        var account = _server.Book.Login("bob", null).Account!;
        var spin = new LobbySpinRequest { lUserId = account.Id, strToken = account.Token, lBet = 10, lRequestId = 99 };
        var first = Messages.Decode<SpinResult>(await AskAsync(spin, MessageTypes.LobbySpin));
        var retried = Messages.Decode<SpinResult>(await AskAsync(spin, MessageTypes.LobbySpin));

        Assert.Equal(first.lBalance, retried.lBalance);
        // Equal balances alone would not prove this, as a second spin that won exactly its bet
        // would leave the same balance; the count and the single history entry settle it.
        Assert.Equal(1, _server.Book.SpinsApplied);
        var history = Messages.Decode<HistoryAnswer>(await AskAsync(
            new HistoryRequest { lUserId = account.Id, strToken = account.Token }, MessageTypes.GetHistory));
        Assert.Equal(1, history.iCount);
        Assert.Equal((99L, 10L, first.lBalance), (history.arrEntries[0].lRequestId, history.arrEntries[0].lBet, history.arrEntries[0].lBalance));
    }

    [Fact]
    public async Task A_request_with_a_wrong_token_or_an_unknown_type_gets_an_error_answer()
    {
        var account = _server.Book.Login("cy", null).Account!;
        var refused = Messages.Decode<ErrorAnswer>(await AskAsync(
            new BalanceRequest { lUserId = account.Id, strToken = "nope" }, MessageTypes.GetBalance));
        Assert.Equal(ResultCodes.BadToken, refused.iResult);

        // The message is sealed correctly, so it is the type number that gets it refused, with a
        // sealed error answer and not a bad request.
        var unknown = Messages.Decode<ErrorAnswer>(await AskAsync(new TypeOnly(), 31337));
        Assert.Equal(ResultCodes.UnknownMessageType, unknown.iResult);
    }

    [Fact]
    public async Task A_lobby_that_holds_the_key_refuses_a_plain_message_which_would_carry_a_token_in_the_clear()
    {
        // The parameter "v" carries the encoded message as plain hex, without the seal that "s"
        // stands for.
        var response = await GetAsync("?v=" + Convert.ToHexString(Messages.Encode(new LoginRequest { strName = "ann" }, MessageTypes.Login)));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("sealed messages only", await response.Content.ReadAsStringAsync());
        // A first login creates the account, so a missing account shows that the message was
        // refused before it was acted on.
        Assert.Null(_server.Book.Find("ann"));
    }

    /// <summary>
    /// In order: an odd number of hex digits, characters that are not hex, an unknown parameter,
    /// and a correct marker and key index before a body that does not open.
    /// </summary>
    [Theory]
    [InlineData("?v=ABC")]
    [InlineData("?v=ZZ00")]
    [InlineData("?x=00")]
    [InlineData("?s=AFC52A00DEADBEEF")]
    public async Task Text_that_is_not_a_message_or_does_not_open_is_a_bad_request(string query)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await GetAsync(query)).StatusCode);
    }

    [Fact]
    public async Task A_players_picture_is_a_png_the_engine_decodes_drawn_for_that_player_alone()
    {
        byte[] png = await _http.GetByteArrayAsync(_server.Lobby.BaseUrl + "/avatar/7.png");
        // The starting size is only a placeholder; LoadImage gives the texture the size of the
        // decoded picture, which is checked below.
        var texture = new Veltra.Engine.Graphics.Texture(1, 1);
        Assert.True(texture.LoadImage(png));
        Assert.Equal((Lobby.AvatarPicture.Size, Lobby.AvatarPicture.Size), (texture.Width, texture.Height));
        // Asking again must give the same bytes, so the picture may depend on the player's id but
        // not on chance or time.
        Assert.Equal(png, await _http.GetByteArrayAsync(_server.Lobby.BaseUrl + "/avatar/7.png"));

        // A face, not a flat disc: ground, skin, hair or shirt, eyes and mouth make several colours; and each of
        // many neighbouring ids has a picture of its own.
        var colours = new HashSet<Veltra.Engine.Graphics.Color>();
        for (var y = 0; y < texture.Height; y++)
            for (var x = 0; x < texture.Width; x++)
                colours.Add(texture.GetPixel(x, y));
        Assert.True(colours.Count >= 4, $"only {colours.Count} colours");
        // Byte arrays in a set are compared by reference, so the pictures are turned into text to
        // be compared by content. If two ids shared a picture, fewer than 40 would remain.
        var pictures = Enumerable.Range(1, 40).Select(id => Convert.ToBase64String(Lobby.AvatarPicture.Png(id))).ToHashSet();
        Assert.Equal(40, pictures.Count);
    }
}
