/*
 * Keeps each account in one Entry that both the id and the name dictionary point to, so a change
 * made through one lookup shows in the other. Account records are replaced by changed copies, and
 * each read or write holds _gate, which makes a spin's balance change and its remembered answer
 * one step. ApplySpin looks for a remembered answer, then asks SpinRules, then records the spin;
 * History is built from those same remembered answers.
 */
using GameProtocol;
using GameProtocol.Records;

namespace GameRules.Accounts;

/// <summary>
/// Accounts in the process's memory, gone with it: the offline table's and the tests'. It remembers each
/// account's latest <see cref="RememberedRequests"/> answers, so a late retry older than those is refused.
/// </summary>
public sealed class MemoryAccountStore : IAccountStore
{
    public const int RememberedRequests = 256;

    private readonly object _gate = new();
    private readonly Dictionary<long, Entry> _byId = new();
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private long _nextId = 1;

    private sealed class Entry(StoredAccount account)
    {
        public StoredAccount Account = account;
        public readonly Dictionary<long, SpinResult> Answered = new();
        /// <summary>
        /// The ids held in Answered, in the order applied, which SpinRules keeps ascending; the two
        /// must change together, because History looks up each queued id there.
        /// </summary>
        public readonly Queue<long> AnsweredOrder = new();
    }

    public StoredAccount? Find(string name)
    {
        lock (_gate) return _byName.GetValueOrDefault(name)?.Account;
    }

    public StoredAccount? Find(long id)
    {
        lock (_gate) return _byId.GetValueOrDefault(id)?.Account;
    }

    public StoredAccount? Create(string name, string secretHash, long balance, DateTimeOffset now)
    {
        lock (_gate)
        {
            if (_byName.ContainsKey(name)) return null;
            // The last request id starts at 0, so the first spin needs an id of 1 or more.
            var entry = new Entry(new StoredAccount(_nextId++, name, secretHash, balance, 0, 0, now, 0, DateTimeOffset.MinValue));
            _byId.Add(entry.Account.Id, entry);
            _byName.Add(name, entry);
            return entry.Account;
        }
    }

    public void SetLoginFailures(long id, int failures, DateTimeOffset blockedUntil)
    {
        lock (_gate)
        {
            if (_byId.TryGetValue(id, out var entry)) entry.Account = entry.Account with { FailedLogins = failures, BlockedUntil = blockedUntil };
        }
    }

    public SpinApplication ApplySpin(long id, long requestId, long bet, long win, byte[] symbols)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(id, out var entry)) return SpinApplication.Refused(ResultCodes.BadToken);
            // Must come before the rules check, which would refuse a repeated id as stale. The
            // retry's newly drawn symbols and win are dropped, and Applied is false so the book
            // does not count the spin again.
            if (entry.Answered.TryGetValue(requestId, out var earlier)) return new SpinApplication(ResultCodes.Ok, earlier, false);
            int code = SpinRules.Check(entry.Account, requestId, bet, win);
            if (code != ResultCodes.Ok) return SpinApplication.Refused(code);
            var account = entry.Account with
            {
                Balance = entry.Account.Balance + win - bet,
                LastRequestId = requestId,
                Spins = entry.Account.Spins + 1,
            };
            entry.Account = account;
            var result = new SpinResult { lBet = bet, lRequestId = requestId, arrSymbols = symbols, lWin = win, lBalance = account.Balance };
            entry.Answered.Add(requestId, result);
            entry.AnsweredOrder.Enqueue(requestId);
            // The 257th spin pushes out the oldest answer; a retry of that id then reaches the
            // rules check and is refused as stale.
            if (entry.AnsweredOrder.Count > RememberedRequests) entry.Answered.Remove(entry.AnsweredOrder.Dequeue());
            return new SpinApplication(ResultCodes.Ok, result, true);
        }
    }

    public IReadOnlyList<HistoryEntry> History(long id, int count)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(id, out var entry)) return [];
            // The queue runs oldest first, hence Reverse. ToList runs the query while the lock is
            // still held; a lazy one would read the queue after its release.
            return entry.AnsweredOrder.Reverse().Take(count).Select(r => entry.Answered[r])
                .Select(a => new HistoryEntry { lRequestId = a.lRequestId, lBet = a.lBet, lWin = a.lWin, lBalance = a.lBalance }).ToList();
        }
    }

    public int RemoveUnplayed(DateTimeOffset createdBefore)
    {
        lock (_gate)
        {
            // The list is taken before anything is removed, and an account created exactly at
            // createdBefore stays.
            var gone = _byId.Values.Where(e => e.Account.Spins == 0 && e.Account.Created < createdBefore).ToList();
            foreach (var entry in gone)
            {
                _byId.Remove(entry.Account.Id);
                _byName.Remove(entry.Account.Name);
            }
            return gone.Count;
        }
    }

    public void Dispose() { }
}
