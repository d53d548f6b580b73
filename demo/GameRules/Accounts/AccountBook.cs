using System.Security.Cryptography;
using GameProtocol;
using GameProtocol.Records;
using GameRules.Slots;

namespace GameRules.Accounts;

/// <summary>
/// Every player's chips, shared by the lobby and the table. All changes happen under one lock,
/// so a balance and the book's total never disagree.
/// </summary>
public sealed class AccountBook
{
    private readonly object _gate = new();
    private readonly Dictionary<long, Account> _byId = new();
    private readonly Dictionary<string, Account> _byName = new(StringComparer.Ordinal);
    private readonly SlotMachine _machine;
    private readonly long _startingBalance;
    private long _nextId = 1;

    /// <param name="maxBet">The table limit: a higher bet is refused. At most <see cref="HighestMaxBet"/>.</param>
    public AccountBook(SlotMachine machine, long startingBalance, long maxBet = DefaultMaxBet)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBet);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBet, HighestMaxBet);
        _machine = machine;
        _startingBalance = startingBalance;
        MaxBet = maxBet;
    }

    public const long DefaultMaxBet = 1_000_000;

    /// <summary>The highest table limit: every win of a bet up to it fits in 64 bits.</summary>
    public static long HighestMaxBet => long.MaxValue / SlotMachine.MaxMultiplier;

    public long MaxBet { get; }

    /// <summary>Sum of every applied spin's win minus its bet.</summary>
    public long TotalOutcome { get; private set; }

    public int SpinsApplied { get; private set; }

    /// <summary>The player of that name, made on first login with the starting balance.</summary>
    public Account Login(string name)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var known)) return known;
            var account = new Account(_nextId++, name, NewToken(), _startingBalance);
            _byId.Add(account.Id, account);
            _byName.Add(name, account);
            return account;
        }
    }

    /// <summary>The account when the token is the one its login gave, otherwise null.</summary>
    public Account? Authenticate(long userId, string? token)
    {
        lock (_gate)
        {
            if (!_byId.TryGetValue(userId, out var account) || token == null) return null;
            bool same = CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(account.Token), System.Text.Encoding.UTF8.GetBytes(token));
            return same ? account : null;
        }
    }

    public long BalanceOf(Account account)
    {
        lock (_gate) return account.Balance;
    }

    public long LastRequestIdOf(Account account)
    {
        lock (_gate) return account.LastRequestId;
    }

    /// <summary>
    /// Applies one spin, or answers the earlier result again when the request id was seen. Request ids of
    /// one player only grow: an id at or below the last applied one that is no longer remembered is refused,
    /// so a late retry is never applied twice. Returns null with <paramref name="result"/> set when refused.
    /// </summary>
    public SpinResult? Spin(Account account, long requestId, long bet, out int result)
    {
        lock (_gate)
        {
            if (account.Answered.TryGetValue(requestId, out var earlier))
            {
                result = ResultCodes.Ok;
                return earlier;
            }
            result = requestId <= account.LastRequestId ? ResultCodes.StaleRequest
                : bet <= 0 ? ResultCodes.BadBet
                : bet > MaxBet ? ResultCodes.BetAboveLimit
                : bet > account.Balance ? ResultCodes.NotEnoughChips
                : ResultCodes.Ok;
            if (result != ResultCodes.Ok)
                return null;
            SpinOutcome outcome = _machine.Spin(bet);
            long change = outcome.Win - bet;
            if (change > 0 && account.Balance > long.MaxValue - change)
            {
                result = ResultCodes.BalanceLimit;
                return null;
            }
            account.Balance += change;
            account.LastRequestId = requestId;
            TotalOutcome += change;
            SpinsApplied++;
            var answer = new SpinResult
            {
                lBet = bet, lRequestId = requestId, arrSymbols = outcome.Symbols, lWin = outcome.Win, lBalance = account.Balance,
            };
            Remember(account, answer);
            result = ResultCodes.Ok;
            return answer;
        }
    }

    /// <summary>The latest spins, newest first, at most <paramref name="count"/>.</summary>
    public IReadOnlyList<HistoryEntry> History(Account account, int count)
    {
        lock (_gate)
        {
            var history = account.History;
            var latest = new List<HistoryEntry>(Math.Min(count, history.Count));
            for (int i = history.Count - 1; i >= 0 && latest.Count < count; i--) latest.Add(history[i]);
            return latest;
        }
    }

    private static void Remember(Account account, SpinResult answer)
    {
        account.Answered.Add(answer.lRequestId, answer);
        account.AnsweredOrder.Enqueue(answer.lRequestId);
        if (account.AnsweredOrder.Count > Account.RememberedRequests) account.Answered.Remove(account.AnsweredOrder.Dequeue());
        account.History.Add(new HistoryEntry { lRequestId = answer.lRequestId, lBet = answer.lBet, lWin = answer.lWin, lBalance = answer.lBalance });
        if (account.History.Count > Account.RememberedRequests) account.History.RemoveAt(0);
    }

    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(Wire.TokenSize / 2));
}
