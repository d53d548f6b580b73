/*
 * Answers one lobby message with one encoded message. Handle reads the type from the body and
 * routes it: a login goes to Login, while balance, history and spin requests pass through
 * ForPlayer, which checks the token before the request's own code runs. Accounts and balances are
 * kept by the AccountBook; this class holds just its references to the book and the table address.
 * Bad input and refusals become error answers made with the request's type.
 */
using GameProtocol;
using GameProtocol.Records;
using GameRules;
using GameRules.Accounts;

namespace GameServer.Lobby;

/// <summary>The lobby's answers, apart from how the bytes travel: one body in, one body out.</summary>
public sealed class LobbyService
{
    private readonly AccountBook _book;
    private readonly System.Net.IPEndPoint _table;

    /// <param name="table">Where the table listens; handed to every player at login.</param>
    public LobbyService(AccountBook book, System.Net.IPEndPoint table)
    {
        _book = book;
        _table = table;
    }

    public byte[] Handle(byte[] body)
    {
        int type = Messages.TypeOf(body);
        switch (type)
        {
            case MessageTypes.Login: return Login(Messages.Decode<LoginRequest>(body));
            case MessageTypes.GetBalance:
                return ForPlayer<BalanceRequest>(body, type, (_, account) =>
                    Messages.Encode(new BalanceAnswer { lBalance = _book.BalanceOf(account) }, MessageTypes.BalanceAnswer));
            case MessageTypes.GetHistory: return ForPlayer<HistoryRequest>(body, type, (_, account) => History(account));
            case MessageTypes.LobbySpin:
                return ForPlayer<LobbySpinRequest>(body, type, (request, account) =>
                {
                    // The book decides the spin; a null result means it was refused, and code
                    // tells why.
                    var result = _book.Spin(account, request.lRequestId, request.lBet, out int code);
                    return result != null ? Messages.Encode(result, MessageTypes.SpinResult) : ErrorAnswers.Refused(code, type);
                });
            default: return ErrorAnswers.UnknownType(type);
        }
    }

    private byte[] Login(LoginRequest? request)
    {
        if (request == null || string.IsNullOrWhiteSpace(request.strName)) return ErrorAnswers.Malformed(MessageTypes.Login, "malformed login");
        // Surrounding spaces are dropped, so " Ann " and "Ann" reach the book as the same name.
        var login = _book.Login(request.strName.Trim(), request.strSecret);
        if (login.Account is not { } account) return ErrorAnswers.Refused(login.Code, MessageTypes.Login);
        // strSecret is empty unless this login produced a new secret.
        var answer = new LoginAnswer
        {
            lUserId = account.Id, lBalance = _book.BalanceOf(account), strToken = account.Token, strSecret = login.NewSecret ?? "",
            strAvatarPath = AvatarPath(account.Id), strTableHost = _table.Address.ToString(), iTablePort = _table.Port,
        };
        return Messages.Encode(answer, MessageTypes.LoginAnswer);
    }

    private byte[] History(Account account)
    {
        var answer = new HistoryAnswer();
        var entries = _book.History(account, Wire.HistorySize);
        answer.iCount = entries.Count;
        // Fills slots the new answer already has, so the count must fit arrEntries; iCount tells
        // the client how many were filled.
        for (int i = 0; i < entries.Count; i++) answer.arrEntries[i] = entries[i];
        return Messages.Encode(answer, MessageTypes.HistoryAnswer);
    }

    /// <summary>Where the lobby serves a player's picture, relative to its base URL.</summary>
    public static string AvatarPath(long userId) => "/avatar/" + userId + ".png";

    /// <summary>Decodes a player's request and answers it only when its token is that player's.</summary>
    private byte[] ForPlayer<T>(byte[] body, int type, Func<T, Account, byte[]> answer) where T : class, IPlayerRequest, new()
    {
        // The answer runs only after both checks: a body that does not decode is malformed, and an
        // id and token that yield no account give BadToken.
        var request = Messages.Decode<T>(body);
        if (request == null) return ErrorAnswers.Malformed(type, "malformed request");
        var account = _book.Authenticate(request.UserId, request.Token);
        return account == null ? ErrorAnswers.Refused(ResultCodes.BadToken, type) : answer(request, account);
    }
}
