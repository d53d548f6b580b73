namespace GameProtocol;

/// <summary>The result field of answers; 0 is success.</summary>
public static class ResultCodes
{
    public const int Ok = 0;
    public const int MalformedMessage = 1;
    public const int UnknownMessageType = 2;
    public const int NotJoined = 3;
    public const int BadToken = 4;
    public const int NotEnoughChips = 5;
    public const int BadBet = 6;
    public const int BetAboveLimit = 7;
    /// <summary>A spin request id at or below the last applied one that the server no longer remembers.</summary>
    public const int StaleRequest = 8;
    /// <summary>A win that would take the balance past what 64 bits hold.</summary>
    public const int BalanceLimit = 9;
    /// <summary>A login whose secret is not the account's.</summary>
    public const int BadSecret = 10;
    /// <summary>A login under a name blocked for a while after wrong secrets in a row.</summary>
    public const int TooManyTries = 11;
}
