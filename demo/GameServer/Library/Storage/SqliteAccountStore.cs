using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace GameServer.Storage;

/// <summary>
/// The accounts in one SQLite file ("accounts.db" in the server's data folder). Write-ahead logging with
/// synchronous=NORMAL: a commit is in the log before its answer goes out, so a killed process loses none.
/// One connection and one writer (as SQLite has anyway); the spins that wait together share a commit.
/// </summary>
public sealed class SqliteAccountStore : SqlAccountStore
{
    public const string FileName = "accounts.db";

    private readonly object _gate = new();
    private readonly List<IJob> _waiting = new();
    private readonly SqliteConnection _connection;

    public SqliteAccountStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        Path = System.IO.Path.Combine(dataFolder, FileName);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
        _connection.Open();
        Execute(_connection, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;");
        InTransaction((c, t) => Execute(c, t, Schema("INTEGER PRIMARY KEY", "BLOB")));
    }

    public string Path { get; }

    protected override string RowLock => "";

    /// <summary>
    /// Runs the work of every caller waiting at this moment in one transaction, each in a savepoint of its own
    /// (a failing one is rolled back alone), and answers each only after the commit: one log write for many spins.
    /// </summary>
    protected override T InTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var job = new Job<T>(work);
        lock (_waiting) _waiting.Add(job);
        lock (_gate)
        {
            if (!job.Done)
                RunWaiting();
        }
        return job.Outcome();
    }

    /// <summary>Under the gate: takes every waiting job into one transaction.</summary>
    private void RunWaiting()
    {
        List<IJob> batch;
        lock (_waiting)
        {
            batch = [.. _waiting];
            _waiting.Clear();
        }
        try
        {
            using var transaction = _connection.BeginTransaction(deferred: false);
            foreach (var job in batch)
            {
                transaction.Save("job");
                if (job.Run(_connection, transaction))
                    transaction.Release("job");
                else
                    transaction.Rollback("job");
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            foreach (var job in batch)
                job.Fail(e);
        }
        foreach (var job in batch)
            job.Done = true;
    }

    private interface IJob
    {
        bool Done { get; set; }

        /// <summary>False when the work threw (it keeps the exception for its caller).</summary>
        bool Run(DbConnection connection, DbTransaction transaction);

        void Fail(Exception e);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, T> work) : IJob
    {
        private T? _result;
        private Exception? _failure;

        public bool Done { get; set; }

        public bool Run(DbConnection connection, DbTransaction transaction)
        {
            try
            {
                _result = work(connection, transaction);
                return true;
            }
            catch (Exception e)
            {
                _failure = e;
                return false;
            }
        }

        public void Fail(Exception e) => _failure ??= e;

        public T Outcome() => _failure is { } e ? throw new InvalidOperationException("The accounts' database failed: " + e.Message, e) : _result!;
    }

    public override void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }
}
