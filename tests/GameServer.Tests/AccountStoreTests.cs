/*
 * Checks that accounts, balances and spin records survive a server restart, and that two servers
 * sharing one database keep a player's balance consistent. Options chooses a SQLite folder or a
 * PostgreSQL server started on demand; Joined and Spin then play over the table's own protocol,
 * while the server's Book is read directly to see what was stored. Servers that are to see the
 * same accounts must be started from the same options, as these name the storage.
 */
using GameProtocol;
using GameProtocol.Records;
using Veltra.TestSupport;

namespace GameServer.Tests;

/// <summary>The accounts in SQLite and in a real PostgreSQL on loopback, through the servers that keep them.</summary>
public sealed class AccountStoreTests : IDisposable
{
    private readonly TempFolder _folder = new("accounts");
    /// <summary>
    /// Stays null until a test asks for PostgreSQL, so a SQLite run starts no database and Dispose
    /// has none to stop.
    /// </summary>
    private PostgresServer _postgres;

    public void Dispose()
    {
        _postgres?.Dispose();
        _folder.Dispose();
    }

    private GameServerOptions Options(string backend)
    {
        var options = new GameServerOptions { StartingBalance = 1_000, Seed = 5 };
        if (backend == "sqlite")
            return options with { DataFolder = _folder.Combine("data") };
        // Skip.If throws to mark the test as skipped, so no database is started where one is
        // missing. It needs the Skippable attributes on the tests that get here.
        Skip.If(PostgresServer.MissingReason != null, PostgresServer.MissingReason);
        _postgres ??= PostgresServer.Start();
        return options with { PostgresConnection = _postgres.ConnectionString };
    }

    private static RawTableClient Joined(DemoGameServer server, GameRules.Accounts.Account account)
    {
        var client = new RawTableClient(server.Table.Port);
        client.Send(new JoinTableRequest { lUserId = account.Id, strToken = account.Token }, MessageTypes.JoinTable);
        // The answer is read and dropped here so that the next message a caller receives belongs
        // to its own request.
        client.Receive<JoinTableAnswer>(MessageTypes.JoinTableAnswer);
        return client;
    }

    private static SpinResult Spin(RawTableClient client, long requestId, long bet = 10)
    {
        client.Send(new SpinRequest { lBet = bet, lRequestId = requestId }, MessageTypes.Spin);
        return client.Receive<SpinResult>(MessageTypes.SpinResult);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Accounts_balances_and_spin_records_outlive_the_server_and_an_applied_spin_is_never_applied_again(string backend)
    {
        var options = Options(backend);
        string secret;
        SpinResult first, applied;
        await using (var server = await DemoGameServer.StartAsync(options))
        {
            var login = server.Book.Login("ann", null);
            secret = login.NewSecret;
            using var client = Joined(server, login.Account);
            // The ids start at 4 so that 3 is left as an id below the applied ones that was never
            // used.
            first = Spin(client, 4);
            applied = Spin(client, 5);
        }

        await using (var again = await DemoGameServer.StartAsync(options))
        {
            // A login without the secret must be refused after the restart. Had the account been
            // lost, the name would count as new and the login would succeed.
            Assert.Equal(ResultCodes.BadSecret, again.Book.Login("ann", null).Code);
            var account = again.Book.Login("ann", secret).Account;
            Assert.Equal(applied.lBalance, again.Book.BalanceOf(account));
            using var client = Joined(again, account);
            // However old, a retry of an applied spin is answered as it was, and nothing is applied.
            var retried = Spin(client, 5);
            Assert.Equal((applied.lBalance, applied.lWin), (retried.lBalance, retried.lWin));
            Assert.Equal(applied.arrSymbols, retried.arrSymbols);
            Assert.Equal(first.lBalance, Spin(client, 4).lBalance);
            // Id 3 is older than the last applied spin and has no stored result to repeat, so it
            // is refused. It is sent by hand because Spin expects a SpinResult and this answer is
            // an error.
            client.Send(new SpinRequest { lBet = 10, lRequestId = 3 }, MessageTypes.Spin);
            Assert.Equal(ResultCodes.StaleRequest, client.Receive<ErrorAnswer>(MessageTypes.Error).iResult);
            // The first run applied two spins, yet this is 0: the counter covers one server's run,
            // while the history below comes from the storage, newest first.
            Assert.Equal(0, again.Book.SpinsApplied);
            Assert.Equal([5L, 4L], again.Book.History(account, 10).Select(h => h.lRequestId));
        }
    }

    [SkippableFact]
    public async Task Concurrent_spins_of_one_player_on_two_servers_sharing_postgres_lose_no_balance_change()
    {
        var options = Options("postgres");
        await using var first = await DemoGameServer.StartAsync(options);
        await using var second = await DemoGameServer.StartAsync(options);
        var login = first.Book.Login("ann", null);
        var there = second.Book.Login("ann", login.NewSecret).Account;
        long nextId = 0;
        void Play(DemoGameServer server, GameRules.Accounts.Account account)
        {
            using var client = Joined(server, account);
            for (int i = 0; i < 150; i++)
            {
                // Both threads draw from one counter, so no id is used twice. A lower id can still
                // arrive after a higher one and be refused as stale, which is why the next line
                // accepts any answer.
                client.Send(new SpinRequest { lBet = 1, lRequestId = Interlocked.Increment(ref nextId) }, MessageTypes.Spin);
                Assert.NotNull(client.Receive());
            }
        }

        await Task.WhenAll(Task.Run(() => Play(first, login.Account)), Task.Run(() => Play(second, there)));

        // Each record's balance follows from the one before: no change was made on a stale balance.
        var records = first.Book.History(login.Account, int.MaxValue).Reverse().ToList();
        // Refused spins leave no record, so the count is compared with what the two servers
        // applied and not with the 300 requests sent.
        Assert.Equal(first.Book.SpinsApplied + second.Book.SpinsApplied, records.Count);
        // One server is sent only 150 requests, so more than 150 applied spins proves that both
        // took part.
        Assert.True(records.Count > 150, records.Count + " spins applied");
        long balance = options.StartingBalance;
        // Replays the records from oldest to newest: from 1000, a bet of 1 that wins 5 must be
        // stored with 1000 + 5 - 1 = 1004, and the next record must start from there.
        foreach (var record in records)
            Assert.Equal(balance += record.lWin - record.lBet, record.lBalance);
        Assert.Equal(balance, first.Book.BalanceOf(login.Account));
    }
}
