/*
 * Brings up a book of accounts, a TCP table and an HTTP lobby as one unit, and takes them down
 * again. StartAsync builds them in that order because each needs what came before: the table works
 * on the book, and the lobby hands out the table's address. The finished object owns all three
 * until DisposeAsync.
 */
using System.Net;
using GameRules.Accounts;
using GameRules.Slots;
using GameServer.Lobby;
using GameServer.Storage;
using GameServer.Table;
using VeltraCommon.Util;

namespace GameServer;

/// <summary>The demo game's server on loopback: the accounts, the lobby over HTTP and the table over TCP.</summary>
public sealed class DemoGameServer : IAsyncDisposable
{
    private DemoGameServer(AccountBook book, TableServer table, LobbyServer lobby)
    {
        Book = book;
        Table = table;
        Lobby = lobby;
    }

    public static async Task<DemoGameServer> StartAsync(GameServerOptions options)
    {
        // Comes before the book, so a key file that fails to load leaves nothing to dispose.
        var cipher = options.KeyFile == null ? null : GamePayloadCipher.FromKeyFile(options.KeyFile);
        var book = new AccountBook(new SlotMachine(options.Seed), options.StartingBalance, options.MaxBet, StoreOf(options), options.Clock);
        TableServer? table = null;
        try
        {
            table = TableServer.Start(book, new IPEndPoint(IPAddress.Loopback, options.TablePort), options.IdleTimeout, options.MaxConnections, options.MaxConnectionsPerAddress);
            // Takes the port the table reports, not the option, which may be 0 for a free port.
            var lobby = await LobbyServer.StartAsync(new LobbyService(book, new IPEndPoint(IPAddress.Loopback, table.Port)), cipher, options.LobbyPort);
            return new DemoGameServer(book, table, lobby);
        }
        catch
        {
            if (table != null) await table.DisposeAsync();
            book.Dispose();
            throw;
        }
    }

    /// <summary>PostgreSQL when a connection string is given, else SQLite in the data folder, else memory.</summary>
    private static IAccountStore StoreOf(GameServerOptions options) =>
        options.PostgresConnection is { } connection ? new PostgresAccountStore(connection)
        : options.DataFolder is { } folder ? new SqliteAccountStore(folder)
        : new MemoryAccountStore();

    public AccountBook Book { get; }
    public TableServer Table { get; }
    public LobbyServer Lobby { get; }

    public async ValueTask DisposeAsync()
    {
        // Reverse of the start order, so the book outlives both servers that use it.
        await Lobby.DisposeAsync();
        await Table.DisposeAsync();
        Book.Dispose();
    }
}
