namespace GameRules.Accounts;

/// <summary>A login's answer: the session (null when refused, with the reason in <see cref="Code"/>), and the new account's secret on its first login.</summary>
public sealed record LoginResult(int Code, Account? Account, string? NewSecret);
