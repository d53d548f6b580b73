using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using GameProtocol;
using GameProtocol.Records;
using GameRules.Slots;

namespace GameRules.Accounts;

/// <summary>
/// Every player's chips, shared by the lobby and the table, kept by a store. A login needs the secret that
/// the account's first login answered; wrong secrets in a row block the name for a while, longer each time.
/// Accounts that never played expire after a day. Times are the book's clock's.
/// </summary>
public sealed class AccountBook : IDisposable
{
    public const long DefaultMaxBet = 1_000_000;

    /// <summary>Wrong secrets in a row before a name is blocked.</summary>
    public const int FailuresBeforeBlock = 5;

    public static readonly TimeSpan FirstBlock = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan LongestBlock = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan UnplayedLifetime = TimeSpan.FromDays(1);

    /// <summary>How often a login looks for expired accounts.</summary>
    private static readonly TimeSpan ExpiryInterval = TimeSpan.FromMinutes(1);

    private readonly SlotMachine _machine;
    private readonly long _startingBalance;
    private readonly IAccountStore _store;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<long, Account> _sessions = new();
    private DateTimeOffset _lastExpiry = DateTimeOffset.MinValue;
    private long _spinsApplied;
    private long _totalOutcome;

    /// <param name="maxBet">The table limit: a higher bet is refused. At most <see cref="HighestMaxBet"/>.</param>
    /// <param name="store">Where the accounts live; by default in memory.</param>
    /// <param name="clock">The clock of logins and expiry; by default the system's.</param>
    public AccountBook(SlotMachine machine, long startingBalance, long maxBet = DefaultMaxBet, IAccountStore? store = null, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBet);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBet, HighestMaxBet);
        _machine = machine;
        _startingBalance = startingBalance;
        MaxBet = maxBet;
        _store = store ?? new MemoryAccountStore();
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>The highest table limit: every win of a bet up to it fits in 64 bits.</summary>
    public static long HighestMaxBet => long.MaxValue / SlotMachine.MaxMultiplier;

    public long MaxBet { get; }

    /// <summary>Sum of every spin's win minus its bet that this book applied.</summary>
    public long TotalOutcome => Interlocked.Read(ref _totalOutcome);

    /// <summary>Spins this book applied (answers again of remembered requests not counted).</summary>
    public int SpinsApplied => (int)Interlocked.Read(ref _spinsApplied);

    /// <summary>
    /// Logs in under <paramref name="name"/>: the first login makes the account and answers its new secret; a
    /// later one needs that secret.
    /// </summary>
    public LoginResult Login(string name, string? secret)
    {
        var now = _clock.GetUtcNow();
        ExpireUnplayed(now);
        string? newSecret = null;
        var stored = _store.Find(name);
        if (stored == null)
        {
            newSecret = AccountSecret.New();
            stored = _store.Create(name, AccountSecret.Hash(newSecret), _startingBalance, now);
            if (stored == null)
            {
                // Another login made it first: this one is a later login of that account.
                newSecret = null;
                stored = _store.Find(name);
                if (stored == null) return new LoginResult(ResultCodes.BadSecret, null, null);
            }
        }
        if (newSecret == null)
        {
            if (stored.BlockedUntil > now) return new LoginResult(ResultCodes.TooManyTries, null, null);
            if (!AccountSecret.Matches(secret, stored.SecretHash))
            {
                int failures = stored.FailedLogins + 1;
                _store.SetLoginFailures(stored.Id, failures, failures >= FailuresBeforeBlock ? now + BlockFor(failures) : DateTimeOffset.MinValue);
                return new LoginResult(ResultCodes.BadSecret, null, null);
            }
            if (stored.FailedLogins > 0) _store.SetLoginFailures(stored.Id, 0, DateTimeOffset.MinValue);
        }
        var account = _sessions.GetOrAdd(stored.Id, id => new Account(id, name, NewToken()));
        return new LoginResult(ResultCodes.Ok, account, newSecret);
    }

    /// <summary>Ten seconds at the fifth wrong secret in a row, doubling with each one after, at most a quarter of an hour.</summary>
    private static TimeSpan BlockFor(int failures)
    {
        int doublings = Math.Min(failures - FailuresBeforeBlock, 16);
        var block = FirstBlock * (1 << doublings);
        return block < LongestBlock ? block : LongestBlock;
    }

    private void ExpireUnplayed(DateTimeOffset now)
    {
        if (now - _lastExpiry < ExpiryInterval) return;
        _lastExpiry = now;
        _store.RemoveUnplayed(now - UnplayedLifetime);
    }

    /// <summary>The account as the store holds it now, or null.</summary>
    public StoredAccount? Find(string name) => _store.Find(name);

    public StoredAccount? Find(long id) => _store.Find(id);

    /// <summary>The session when the token is the one this book's login gave, otherwise null.</summary>
    public Account? Authenticate(long userId, string? token)
    {
        if (token == null || !_sessions.TryGetValue(userId, out var account)) return null;
        bool same = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(account.Token), Encoding.UTF8.GetBytes(token));
        return same ? account : null;
    }

    public long BalanceOf(Account account) => _store.Find(account.Id)?.Balance ?? 0;

    /// <summary>
    /// Applies one spin, or answers the earlier result again when the request id was seen. Request ids of
    /// one player only grow: an id at or below the last applied one that is not remembered is refused, so a
    /// late retry is never applied twice. Returns null with <paramref name="result"/> set when refused.
    /// </summary>
    public SpinResult? Spin(Account account, long requestId, long bet, out int result)
    {
        result = bet <= 0 ? ResultCodes.BadBet : bet > MaxBet ? ResultCodes.BetAboveLimit : ResultCodes.Ok;
        if (result != ResultCodes.Ok) return null;
        var outcome = _machine.Spin(bet);
        var applied = _store.ApplySpin(account.Id, requestId, bet, outcome.Win, outcome.Symbols);
        if (applied.Applied)
        {
            Interlocked.Increment(ref _spinsApplied);
            Interlocked.Add(ref _totalOutcome, outcome.Win - bet);
        }
        result = applied.Code;
        return applied.Result;
    }

    /// <summary>The latest spins, newest first, at most <paramref name="count"/>.</summary>
    public IReadOnlyList<HistoryEntry> History(Account account, int count) => _store.History(account.Id, count);

    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(Wire.TokenSize / 2));

    public void Dispose() => _store.Dispose();
}
