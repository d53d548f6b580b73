/*
 * Builds the encoded bodies that refuse a request. The helpers choose a code and a text and go
 * through Make, which stamps the error type on the body and carries the refused request's type
 * back to the client. TableSession returns these in place of a normal answer.
 */
using GameProtocol;
using GameProtocol.Records;

namespace GameRules;

/// <summary>The error answers that the table and the lobby send for requests they refuse.</summary>
public static class ErrorAnswers
{
    public static byte[] Make(int result, int requestType, string text) =>
        Messages.Encode(new ErrorAnswer { iResult = result, iRequestType = requestType, strText = text }, MessageTypes.Error);

    public static byte[] UnknownType(int requestType) =>
        Make(ResultCodes.UnknownMessageType, requestType, "unknown message type " + requestType);

    /// <summary>
    /// The request type is 0 when the frame itself could not be read, as in
    /// TableSession.MalformedFrame.
    /// </summary>
    public static byte[] Malformed(int requestType, string text) => Make(ResultCodes.MalformedMessage, requestType, text);

    /// <summary>A refusal with the usual text of its result code.</summary>
    public static byte[] Refused(int result, int requestType) => Make(result, requestType, TextOf(result));

    /// <summary>
    /// A code without its own text gives "refused"; the client still gets the exact code in
    /// iResult.
    /// </summary>
    private static string TextOf(int result) => result switch
    {
        ResultCodes.NotEnoughChips => "not enough chips",
        ResultCodes.BadBet => "bet refused",
        ResultCodes.BetAboveLimit => "bet above the table limit",
        ResultCodes.StaleRequest => "request id already used",
        ResultCodes.BalanceLimit => "balance limit reached",
        ResultCodes.BadSecret => "this name belongs to another player",
        ResultCodes.TooManyTries => "too many wrong secrets: try again later",
        ResultCodes.BadToken => "unknown player or token",
        ResultCodes.NotJoined => "join the table first",
        _ => "refused",
    };
}
