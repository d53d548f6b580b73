/*
 * Carries out the account operations as SQL text over ADO.NET's abstract types, so a backend
 * supplies only how a transaction runs, its row lock and its column types. Each public operation
 * hands a lambda to InTransaction, and the lambda must send its commands through the connection
 * and transaction it is given. This class holds no fields of its own: balance and counters live in
 * the account's row, and ApplySpin changes them together with the spin's record. The tables from
 * Schema must exist before any operation is called.
 */
using System.Data.Common;
using GameProtocol;
using GameProtocol.Records;
using GameRules.Accounts;

namespace GameServer.Storage;

/// <summary>
/// Accounts and each account's spin record in a SQL database, the steps both backends share. Every value
/// travels as a parameter. A spin locks its account's row (where the backend has row locks), then checks,
/// changes the balance and writes its record in one transaction: applied whole or not at all, and once.
/// Every spin stays recorded, so every retry of an applied request is answered again.
/// </summary>
public abstract class SqlAccountStore : IAccountStore
{
    /// <summary>
    /// ReadAccount reads these columns by position, 0 for id up to 8 for blocked_until, so a column
    /// added or moved here must be changed there too.
    /// </summary>
    private const string AccountColumns = "id, name, secret_hash, balance, last_request_id, spins, created, failed_logins, blocked_until";

    /// <summary>Runs <paramref name="work"/> in a transaction that it commits when it returns.</summary>
    protected abstract T InTransaction<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>What follows a SELECT of the account's row in a spin: a row lock where the backend has one.</summary>
    protected abstract string RowLock { get; }

    /// <summary>The statements that make the tables when they are not there.</summary>
    protected static string Schema(string idColumn, string bytesType) => $"""
        CREATE TABLE IF NOT EXISTS accounts (
            id {idColumn},
            name TEXT NOT NULL UNIQUE,
            secret_hash TEXT NOT NULL,
            balance BIGINT NOT NULL,
            last_request_id BIGINT NOT NULL DEFAULT 0,
            spins BIGINT NOT NULL DEFAULT 0,
            created BIGINT NOT NULL,
            failed_logins INTEGER NOT NULL DEFAULT 0,
            blocked_until BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS accounts_unplayed ON accounts (created) WHERE spins = 0;
        CREATE TABLE IF NOT EXISTS spins (
            account_id BIGINT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            request_id BIGINT NOT NULL,
            bet BIGINT NOT NULL,
            win BIGINT NOT NULL,
            balance BIGINT NOT NULL,
            symbols {bytesType} NOT NULL,
            PRIMARY KEY (account_id, request_id));
        """;

    public StoredAccount? Find(string name) =>
        InTransaction((c, t) => ReadAccount(c, t, $"SELECT {AccountColumns} FROM accounts WHERE name = @name", ("name", name)));

    public StoredAccount? Find(long id) => InTransaction((c, t) => FindById(c, t, id, ""));

    public StoredAccount? Create(string name, string secretHash, long balance, DateTimeOffset now) =>
        InTransaction((c, t) =>
        {
            // Taken to whole milliseconds before use, so the account returned here carries the
            // same time that a later Find reads back.
            long created = Milliseconds(now);
            // A taken name inserts nothing and returns no row, so the scalar is null and the
            // caller gets null instead of an exception. The unique constraint decides, which
            // leaves no gap between a check and the insert.
            using var command = Command(c, t,
                "INSERT INTO accounts (name, secret_hash, balance, created) VALUES (@name, @hash, @balance, @created) ON CONFLICT (name) DO NOTHING RETURNING id",
                ("name", name), ("hash", secretHash), ("balance", balance), ("created", created));
            // The zeros and the earliest time repeat the column defaults in Schema, which saves
            // reading the new row back; a changed default must be changed here as well.
            return command.ExecuteScalar() is { } id
                ? new StoredAccount(Convert.ToInt64(id), name, secretHash, balance, 0, 0, FromMilliseconds(created), 0, DateTimeOffset.MinValue)
                : null;
        });

    /// <summary>
    /// Overwrites both values and does not add to the count. An unknown id updates no row and goes
    /// unreported, as the row count is dropped.
    /// </summary>
    public void SetLoginFailures(long id, int failures, DateTimeOffset blockedUntil) =>
        InTransaction((c, t) => Execute(c, t, "UPDATE accounts SET failed_logins = @failures, blocked_until = @until WHERE id = @id",
            ("failures", failures), ("until", Milliseconds(blockedUntil)), ("id", id)));

    public SpinApplication ApplySpin(long id, long requestId, long bet, long win, byte[] symbols) =>
        InTransaction((c, t) =>
        {
            // The locking read comes first: where rows lock, a second spin of the same account
            // waits here and then sees the first one's balance and record.
            if (FindById(c, t, id, RowLock) is not { } account) return SpinApplication.Refused(ResultCodes.BadToken);
            // Looked up before the rules are checked, because a retry would otherwise be judged
            // against an account its first run already changed. The block closes the reader before
            // the next command uses the connection.
            using (var command = Command(c, t, "SELECT bet, win, balance, symbols FROM spins WHERE account_id = @id AND request_id = @request",
                       ("id", id), ("request", requestId)))
            using (var reader = command.ExecuteReader())
            {
                if (reader.Read())
                {
                    // Built from the stored record, so the bet, win and symbols passed with a
                    // retry are ignored, and the balance is the one just after that spin, not
                    // today's. The false below tells the caller that nothing was applied now.
                    var earlier = new SpinResult
                    {
                        lRequestId = requestId, lBet = reader.GetInt64(0), lWin = reader.GetInt64(1), lBalance = reader.GetInt64(2),
                        arrSymbols = (byte[])reader.GetValue(3),
                    };
                    return new SpinApplication(ResultCodes.Ok, earlier, false);
                }
            }
            int code = SpinRules.Check(account, requestId, bet, win);
            if (code != ResultCodes.Ok) return SpinApplication.Refused(code);
            // With a balance of 1000, a bet of 20 and a win of 50 this gives 1030.
            long balance = account.Balance + win - bet;
            // Writes the computed balance outright, which is right only because the row was read
            // in this same transaction. Raising spins also puts the account out of
            // RemoveUnplayed's reach.
            Execute(c, t, "UPDATE accounts SET balance = @balance, last_request_id = @request, spins = spins + 1 WHERE id = @id",
                ("balance", balance), ("request", requestId), ("id", id));
            // The primary key on account and request makes a second insert of the same request
            // throw, which undoes the balance update with it.
            Execute(c, t, "INSERT INTO spins (account_id, request_id, bet, win, balance, symbols) VALUES (@id, @request, @bet, @win, @balance, @symbols)",
                ("id", id), ("request", requestId), ("bet", bet), ("win", win), ("balance", balance), ("symbols", symbols));
            var result = new SpinResult { lBet = bet, lRequestId = requestId, arrSymbols = symbols, lWin = win, lBalance = balance };
            return new SpinApplication(ResultCodes.Ok, result, true);
        });

    /// <summary>
    /// Newest first by request id, at most count entries; an unknown account gives an empty list.
    /// </summary>
    public IReadOnlyList<HistoryEntry> History(long id, int count) =>
        InTransaction((c, t) =>
        {
            var entries = new List<HistoryEntry>();
            using var command = Command(c, t, "SELECT request_id, bet, win, balance FROM spins WHERE account_id = @id ORDER BY request_id DESC LIMIT @count",
                ("id", id), ("count", (long)count));
            using var reader = command.ExecuteReader();
            while (reader.Read())
                entries.Add(new HistoryEntry { lRequestId = reader.GetInt64(0), lBet = reader.GetInt64(1), lWin = reader.GetInt64(2), lBalance = reader.GetInt64(3) });
            return entries;
        });

    /// <summary>
    /// Returns how many accounts were deleted. The bound is exclusive, and one at or before 1970
    /// becomes 0 and deletes nothing, since no stored time is below 0.
    /// </summary>
    public int RemoveUnplayed(DateTimeOffset createdBefore) =>
        InTransaction((c, t) => Execute(c, t, "DELETE FROM accounts WHERE spins = 0 AND created < @before", ("before", Milliseconds(createdBefore))));

    public abstract void Dispose();

    /// <summary>
    /// rowLock is joined directly to the parameter name, so a lock clause must begin with a space.
    /// </summary>
    private static StoredAccount? FindById(DbConnection c, DbTransaction t, long id, string rowLock) =>
        ReadAccount(c, t, $"SELECT {AccountColumns} FROM accounts WHERE id = @id{rowLock}", ("id", id));

    private static StoredAccount? ReadAccount(DbConnection c, DbTransaction t, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(c, t, sql, parameters);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new StoredAccount(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4),
            reader.GetInt64(5), FromMilliseconds(reader.GetInt64(6)), reader.GetInt32(7), FromMilliseconds(reader.GetInt64(8)));
    }

    /// <summary>
    /// Returns the number of rows affected. The transaction may be null for statements that run
    /// outside one, such as a connection's settings.
    /// </summary>
    protected static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command. Names are passed without the @ that the SQL text puts
    /// before them.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>Times are kept as milliseconds since 1970 (UTC), the one form both backends store alike; the earliest time is 0.</summary>
    private static long Milliseconds(DateTimeOffset time) => time <= DateTimeOffset.UnixEpoch ? 0 : time.ToUnixTimeMilliseconds();

    /// <summary>
    /// Zero maps to the earliest time, so the default blocked_until of 0 reads as a moment long
    /// past; 1 gives one millisecond after the start of 1970.
    /// </summary>
    private static DateTimeOffset FromMilliseconds(long milliseconds) =>
        milliseconds <= 0 ? DateTimeOffset.MinValue : DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);
}
