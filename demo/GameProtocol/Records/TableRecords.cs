using VeltraCommon.Util;

namespace GameProtocol.Records;

// Records of the table (TCP). Each starts with iMsgType, which the logic data pack stamps.

/// <summary>Joins the table as the player the lobby logged in.</summary>
public class JoinTableRequest
{
    public int iMsgType = MessageTypes.JoinTable;
    public long lUserId;
    [My(Wire.TokenSize)] public string? strToken;
}

public class JoinTableAnswer
{
    public int iMsgType = MessageTypes.JoinTableAnswer;
    public int iResult;
    public long lUserId;
    public long lBalance;
    /// <summary>The highest spin request id the server applied for this player: a new spin's id must be above it.</summary>
    public long lLastRequestId;
    /// <summary>The table limit: the highest bet it takes.</summary>
    public long lMaxBet;
}

/// <summary>One spin. The request id makes a repeated request answer the first result again.</summary>
public class SpinRequest
{
    public int iMsgType = MessageTypes.Spin;
    public long lBet;
    public long lRequestId;
}

public class SpinResult
{
    public int iMsgType = MessageTypes.SpinResult;
    public long lBet;
    public long lRequestId;
    /// <summary>Symbols by reel, top row first: reel r, row k is at r * Rows + k.</summary>
    [My(Wire.Reels * Wire.Rows)] public byte[] arrSymbols = new byte[Wire.Reels * Wire.Rows];
    public long lWin;
    public long lBalance;
}

/// <summary>The player's balance, pushed by the server when it changes outside a spin.</summary>
public class BalanceNotice
{
    public int iMsgType = MessageTypes.Balance;
    public long lBalance;
}

/// <summary>Sent by the client every few seconds; the server answers with its clock.</summary>
public class KeepAlive
{
    public int iMsgType = MessageTypes.KeepAlive;
    public long lTicks;
}

/// <summary>The answer to a request the server refuses.</summary>
public class ErrorAnswer
{
    public int iMsgType = MessageTypes.Error;
    public int iResult;
    public int iRequestType;
    [My(Wire.TextSize)] public string? strText;
}
