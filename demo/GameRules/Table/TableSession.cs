using GameProtocol;
using GameProtocol.Records;
using GameRules.Accounts;

namespace GameRules.Table;

/// <summary>
/// One player's conversation with the table, apart from how the bytes travel: the TCP table and
/// the in-process server both feed it bodies and send what it answers.
/// </summary>
public sealed class TableSession
{
    private readonly AccountBook _book;

    public TableSession(AccountBook book) => _book = book;

    /// <summary>The player who joined, or null before a successful join.</summary>
    public Account? Player { get; private set; }

    /// <summary>Answers one received body; every answer is a body with its type stamped.</summary>
    public byte[] Handle(int iMsgType, byte[] body)
    {
        switch (iMsgType)
        {
            case MessageTypes.JoinTable: return Join(Messages.Decode<JoinTableRequest>(body));
            case MessageTypes.Spin: return Spin(Messages.Decode<SpinRequest>(body));
            case MessageTypes.KeepAlive:
                return Messages.Encode(new KeepAlive { lTicks = DateTime.UtcNow.Ticks }, MessageTypes.KeepAlive);
            default: return ErrorAnswers.UnknownType(iMsgType);
        }
    }

    /// <summary>The answer to a body that could not even be framed.</summary>
    public static byte[] MalformedFrame() => ErrorAnswers.Malformed(0, "malformed frame");

    private byte[] Join(JoinTableRequest? request)
    {
        if (request is null) return ErrorAnswers.Malformed(MessageTypes.JoinTable, "malformed join");
        var account = _book.Authenticate(request.lUserId, request.strToken);
        if (account == null) return ErrorAnswers.Refused(ResultCodes.BadToken, MessageTypes.JoinTable);
        if (_book.Find(account.Id) is not { } stored) return ErrorAnswers.Refused(ResultCodes.BadToken, MessageTypes.JoinTable);
        Player = account;
        var answer = new JoinTableAnswer { lUserId = account.Id, lBalance = stored.Balance, lLastRequestId = stored.LastRequestId, lMaxBet = _book.MaxBet };
        return Messages.Encode(answer, MessageTypes.JoinTableAnswer);
    }

    private byte[] Spin(SpinRequest? request)
    {
        if (request is null) return ErrorAnswers.Malformed(MessageTypes.Spin, "malformed spin");
        if (Player == null) return ErrorAnswers.Refused(ResultCodes.NotJoined, MessageTypes.Spin);
        var result = _book.Spin(Player, request.lRequestId, request.lBet, out int code);
        return result != null ? Messages.Encode(result, MessageTypes.SpinResult) : ErrorAnswers.Refused(code, MessageTypes.Spin);
    }
}
