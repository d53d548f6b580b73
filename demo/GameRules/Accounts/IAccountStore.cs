using GameProtocol.Records;

namespace GameRules.Accounts;

/// <summary>
/// Where accounts, balances and each account's spin record live. A spin's balance change and its record are
/// one atomic step, so a spin is applied whole or not at all, and at most once per request id.
/// </summary>
public interface IAccountStore : IDisposable
{
    StoredAccount? Find(string name);

    StoredAccount? Find(long id);

    /// <summary>Makes the account; null when the name is taken (by a login that came first).</summary>
    StoredAccount? Create(string name, string secretHash, long balance, DateTimeOffset now);

    /// <summary>Sets the count of wrong secrets in a row and the time until which logins are refused.</summary>
    void SetLoginFailures(long id, int failures, DateTimeOffset blockedUntil);

    /// <summary>
    /// Applies a drawn spin unless its request id was seen: a remembered id answers its result again; an id at
    /// or below the last applied one is refused, as are a bet the balance does not cover and a balance past 64 bits.
    /// </summary>
    SpinApplication ApplySpin(long id, long requestId, long bet, long win, byte[] symbols);

    /// <summary>The latest spins, newest first, at most <paramref name="count"/>.</summary>
    IReadOnlyList<HistoryEntry> History(long id, int count);

    /// <summary>Removes the accounts made before <paramref name="createdBefore"/> that never played; how many.</summary>
    int RemoveUnplayed(DateTimeOffset createdBefore);
}
