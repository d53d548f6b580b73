namespace GameRules.Accounts;

/// <summary>One account as its store keeps it.</summary>
/// <param name="SecretHash">The SHA-256 of the account's secret, in hexadecimal: the secret itself is never kept.</param>
/// <param name="LastRequestId">The highest spin request id applied.</param>
/// <param name="Spins">Spins applied; an account that never played expires.</param>
/// <param name="FailedLogins">Wrong secrets given in a row.</param>
/// <param name="BlockedUntil">Logins under this name are refused until then.</param>
public sealed record StoredAccount(long Id, string Name, string SecretHash, long Balance, long LastRequestId, long Spins,
    DateTimeOffset Created, int FailedLogins, DateTimeOffset BlockedUntil);
