using VeltraCommon.Util;

namespace GameProtocol.Records;

// Records of the lobby (HTTP). Each starts with iMsgType, which the logic data pack stamps.

public class LoginRequest
{
    public int iMsgType = MessageTypes.Login;
    [My(Wire.NameSize)] public string? strName;
    /// <summary>The secret the account's first login answered; empty on a first login.</summary>
    [My(Wire.SecretSize)] public string? strSecret;
}

public class LoginAnswer
{
    public int iMsgType = MessageTypes.LoginAnswer;
    public int iResult;
    public long lUserId;
    public long lBalance;
    [My(Wire.TokenSize)] public string? strToken;
    [My(Wire.TextSize)] public string? strAvatarPath;
    /// <summary>Where the table listens for this player.</summary>
    [My(Wire.HostSize)] public string? strTableHost;
    public int iTablePort;
    /// <summary>On the account's first login, the secret every later login must give; otherwise empty.</summary>
    [My(Wire.SecretSize)] public string? strSecret;
}

public class BalanceRequest : IPlayerRequest
{
    public int iMsgType = MessageTypes.GetBalance;
    public long lUserId;
    [My(Wire.TokenSize)] public string? strToken;
    long IPlayerRequest.UserId => lUserId;
    string? IPlayerRequest.Token => strToken;
}

public class BalanceAnswer
{
    public int iMsgType = MessageTypes.BalanceAnswer;
    public int iResult;
    public long lBalance;
}

public class HistoryRequest : IPlayerRequest
{
    public int iMsgType = MessageTypes.GetHistory;
    public long lUserId;
    [My(Wire.TokenSize)] public string? strToken;
    long IPlayerRequest.UserId => lUserId;
    string? IPlayerRequest.Token => strToken;
}

/// <summary>A spin over HTTP; a retried request with the same id is answered, not applied, again.</summary>
public class LobbySpinRequest : IPlayerRequest
{
    public int iMsgType = MessageTypes.LobbySpin;
    public long lBet;
    public long lUserId;
    public long lRequestId;
    [My(Wire.TokenSize)] public string? strToken;
    long IPlayerRequest.UserId => lUserId;
    string? IPlayerRequest.Token => strToken;
}

/// <summary>One past spin.</summary>
public class HistoryEntry
{
    public long lRequestId;
    public long lBet;
    public long lWin;
    public long lBalance;
}

/// <summary>The latest spins, newest first; iCount entries of arrEntries are used.</summary>
public class HistoryAnswer
{
    public int iMsgType = MessageTypes.HistoryAnswer;
    public int iResult;
    public int iCount;
    [My(Wire.HistorySize)] public HistoryEntry[] arrEntries = NewEntries();

    public static HistoryEntry[] NewEntries()
    {
        var entries = new HistoryEntry[Wire.HistorySize];
        for (int i = 0; i < entries.Length; i++) entries[i] = new HistoryEntry();
        return entries;
    }
}
