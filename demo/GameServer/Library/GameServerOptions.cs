namespace GameServer;

/// <summary>Settings of one demo game server.</summary>
public sealed record GameServerOptions
{
    /// <summary>Loopback port of the table; 0 takes a free port.</summary>
    public int TablePort { get; init; }

    /// <summary>Loopback port of the lobby; 0 takes a free port.</summary>
    public int LobbyPort { get; init; }

    /// <summary>
    /// The payload key file shared with the client's crypto library, which opens sealed lobby
    /// requests; null serves plain requests only.
    /// </summary>
    public string? KeyFile { get; init; }

    /// <summary>Seed of the server's random source: the same seed plays the same outcomes.</summary>
    public int Seed { get; init; } = 20261224;

    /// <summary>Chips of a player at first login.</summary>
    public long StartingBalance { get; init; } = 10_000;

    /// <summary>The table limit: a higher bet is refused.</summary>
    public long MaxBet { get; init; } = GameRules.Accounts.AccountBook.DefaultMaxBet;

    /// <summary>The folder of the accounts' SQLite file; null (without <see cref="PostgresConnection"/>) keeps them in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A PostgreSQL connection string: the accounts live there, shared with other table servers.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>The clock of logins and account expiry; null is the system's.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The program's data folder when none is named: "gameserver" below the user's data folder.</summary>
    public static string DefaultDataFolder => Path.Combine(Veltra.Engine.App.AppFolders.UserDataRoot, "Veltra", "gameserver");

    /// <summary>Table connections held at once; one more is closed at once.</summary>
    public int MaxConnections { get; init; } = Table.TableServer.DefaultMaxConnections;

    /// <summary>Table connections held at once from one address.</summary>
    public int MaxConnectionsPerAddress { get; init; } = Table.TableServer.DefaultMaxConnectionsPerAddress;

    /// <summary>A table connection that completes no whole frame for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);
}
