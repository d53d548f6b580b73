/*
 * Runs an account book and a table server on loopback as one unit. Start creates the book first,
 * because the table is started over it, and the owner ends the server by disposing it, which
 * disposes the table.
 */
using System.Net;
using GameServer.Accounts;
using GameServer.Slots;
using GameServer.Table;

namespace GameServer;

/// <summary>The demo game's server on loopback: the accounts and the table over them.</summary>
public sealed class DemoGameServer : IAsyncDisposable
{
    private DemoGameServer(GameServerOptions options)
    {
        Book = new AccountBook(new SlotMachine(options.Seed), options.StartingBalance);
        Table = TableServer.Start(Book, new IPEndPoint(IPAddress.Loopback, options.TablePort), options.IdleTimeout);
    }

    public static DemoGameServer Start(GameServerOptions options) => new(options);

    public AccountBook Book { get; }
    public TableServer Table { get; }

    public async ValueTask DisposeAsync() => await Table.DisposeAsync();
}
