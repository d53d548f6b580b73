using VeltraCommon.Util;

namespace GameProtocol.Records;

// Records of the lobby (HTTP). Each starts with iMsgType, which the logic data pack stamps.

public class LoginRequest
{
    public int iMsgType = MessageTypes.Login;
    [My(Wire.NameSize)] public string strName;
}

public class LoginAnswer
{
    public int iMsgType = MessageTypes.LoginAnswer;
    public int iResult;
    public long lUserId;
    public long lBalance;
    [My(Wire.TokenSize)] public string strToken;
    [My(Wire.TextSize)] public string strAvatarPath;
}

public class BalanceRequest
{
    public int iMsgType = MessageTypes.GetBalance;
    public long lUserId;
    [My(Wire.TokenSize)] public string strToken;
}

public class BalanceAnswer
{
    public int iMsgType = MessageTypes.BalanceAnswer;
    public int iResult;
    public long lBalance;
}

public class HistoryRequest
{
    public int iMsgType = MessageTypes.GetHistory;
    public long lUserId;
    [My(Wire.TokenSize)] public string strToken;
}

/// <summary>One past spin.</summary>
public class HistoryEntry
{
    public long lRequestId;
    public int iBet;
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
