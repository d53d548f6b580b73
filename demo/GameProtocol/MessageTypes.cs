namespace GameProtocol;

/// <summary>Message types of the demo game. The table speaks the 1000s, the lobby the 2000s.</summary>
public static class MessageTypes
{
    public const int JoinTable = 1001;
    public const int JoinTableAnswer = 1002;
    public const int Spin = 1003;
    public const int SpinResult = 1004;
    public const int Balance = 1005;
    public const int KeepAlive = 1006;
    public const int Error = 1099;

    public const int Login = 2001;
    public const int LoginAnswer = 2002;
    public const int GetBalance = 2003;
    public const int BalanceAnswer = 2004;
    public const int GetHistory = 2005;
    public const int HistoryAnswer = 2006;
    /// <summary>A spin through the lobby, answered with <see cref="SpinResult"/>.</summary>
    public const int LobbySpin = 2007;
}
