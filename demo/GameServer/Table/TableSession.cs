using GameProtocol;
using GameProtocol.Records;
using GameServer.Accounts;

namespace GameServer.Table;

/// <summary>
/// One player's conversation with the table, apart from how the bytes travel: the TCP table and
/// the in-process server both feed it bodies and send what it answers.
/// </summary>
public sealed class TableSession
{
    private readonly AccountBook book;

    public TableSession(AccountBook book) => this.book = book;

    /// <summary>The player who joined, or null before a successful join.</summary>
    public Account Player { get; private set; }

    /// <summary>Answers one received body; every answer is a body with its type stamped.</summary>
    public byte[] Handle(int iMsgType, byte[] body)
    {
        switch (iMsgType)
        {
            case MessageTypes.JoinTable: return Join(Messages.Decode<JoinTableRequest>(body));
            case MessageTypes.Spin: return Spin(Messages.Decode<SpinRequest>(body));
            case MessageTypes.KeepAlive:
                return Messages.Encode(new KeepAlive { lTicks = DateTime.UtcNow.Ticks }, MessageTypes.KeepAlive);
            default: return Error(ResultCodes.UnknownMessageType, iMsgType, "unknown message type " + iMsgType);
        }
    }

    /// <summary>The answer to a body that could not even be framed.</summary>
    public static byte[] MalformedFrame() => Error(ResultCodes.MalformedMessage, 0, "malformed frame");

    private byte[] Join(JoinTableRequest request)
    {
        if (request == null) return Error(ResultCodes.MalformedMessage, MessageTypes.JoinTable, "malformed join");
        var account = book.Authenticate(request.lUserId, request.strToken);
        if (account == null) return Error(ResultCodes.BadToken, MessageTypes.JoinTable, "unknown player or token");
        Player = account;
        var answer = new JoinTableAnswer { lUserId = account.Id, lBalance = book.BalanceOf(account) };
        return Messages.Encode(answer, MessageTypes.JoinTableAnswer);
    }

    private byte[] Spin(SpinRequest request)
    {
        if (request == null) return Error(ResultCodes.MalformedMessage, MessageTypes.Spin, "malformed spin");
        if (Player == null) return Error(ResultCodes.NotJoined, MessageTypes.Spin, "join the table first");
        var result = book.Spin(Player, request.lRequestId, request.iBet, out int code);
        if (result == null)
        {
            string text = code == ResultCodes.NotEnoughChips ? "not enough chips" : "bet refused";
            return Error(code, MessageTypes.Spin, text);
        }
        return Messages.Encode(result, MessageTypes.SpinResult);
    }

    private static byte[] Error(int result, int requestType, string text) =>
        Messages.Encode(new ErrorAnswer { iResult = result, iRequestType = requestType, strText = text }, MessageTypes.Error);
}
