using GameProtocol;

namespace GameRules.Accounts;

/// <summary>Whether an account may take a drawn spin, as every store decides it (inside the step that applies it).</summary>
public static class SpinRules
{
    public static int Check(StoredAccount account, long requestId, long bet, long win) =>
        requestId <= account.LastRequestId ? ResultCodes.StaleRequest
        : bet > account.Balance ? ResultCodes.NotEnoughChips
        : win - bet > 0 && account.Balance > long.MaxValue - (win - bet) ? ResultCodes.BalanceLimit
        : ResultCodes.Ok;
}
