using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace GameServer.Storage;

/// <summary>
/// The accounts in one SQLite file ("accounts.db" in the server's data folder). Write-ahead logging with
/// synchronous=NORMAL: a commit is in the log before its answer goes out, so a killed process loses none.
/// One connection, one transaction at a time (SQLite has one writer anyway), each begun for writing.
/// </summary>
public sealed class SqliteAccountStore : SqlAccountStore
{
    public const string FileName = "accounts.db";

    private readonly object _gate = new();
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

    protected override T InTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction(deferred: false);
            var result = work(_connection, transaction);
            transaction.Commit();
            return result;
        }
    }

    public override void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }
}
