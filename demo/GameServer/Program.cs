using System.CommandLine;
using System.Runtime.InteropServices;
using GameServer;
using Veltra.CommandLine;

var tablePort = OptionValues.Port("--table-port", "port of the TCP table (default: a free port, printed at start)");
var lobbyPort = OptionValues.Port("--lobby-port", "port of the HTTP lobby (default: a free port, printed at start)");
var keyFile = OptionValues.Text("--key-file", "FILE",
    "payload key file shared with the client (default: the user's, made when missing); \"none\" serves plain lobby requests only");
var seed = OptionValues.WholeNumber("--seed", "N", $"seed of the outcomes (default {new GameServerOptions().Seed})", min: int.MinValue);
var balance = OptionValues.LongNumber("--balance", "N", $"chips of a new player (default {new GameServerOptions().StartingBalance})", min: 0);
var maxBet = OptionValues.LongNumber("--max-bet", "N", $"the table limit on a bet (default {new GameServerOptions().MaxBet})", min: 1);
var dataFolder = OptionValues.Text("--data-folder", "DIR", "folder of the accounts' SQLite file (default: \"Veltra/gameserver\" in the user's data folder)");
var postgres = OptionValues.Text("--postgres", "CONNECTION", "keep the accounts in PostgreSQL, shared with other table servers (a connection string)");
var maxConnections = OptionValues.WholeNumber("--max-connections", "N",
    $"table connections held at once (default {new GameServerOptions().MaxConnections})", min: 1);
var maxPerAddress = OptionValues.WholeNumber("--max-connections-per-address", "N",
    $"table connections held at once from one address (default {new GameServerOptions().MaxConnectionsPerAddress})", min: 1);
var command = ProgramCommandLine.Root("GameServer", "The demo game's server on 127.0.0.1 until Ctrl+C or a kill (SIGTERM).");
foreach (var option in new Option[] { tablePort, lobbyPort, keyFile, seed, balance, maxBet, dataFolder, postgres, maxConnections, maxPerAddress })
    command.Options.Add(option);
command.SetAction((result, _) =>
{
    var options = new GameServerOptions
    {
        TablePort = result.GetValue(tablePort),
        LobbyPort = result.GetValue(lobbyPort),
        // The user's key file is looked up only when no other is named: it needs a home folder.
        KeyFile = result.GetValue(keyFile) is { } named ? (named == "none" ? null : named) : VeltraCommon.Util.GameKeyFile.Path,
        PostgresConnection = result.GetValue(postgres),
    };
    // The user's data folder is looked up only when the accounts go there: it needs a home folder.
    if (options.PostgresConnection == null)
        options = options with { DataFolder = result.GetValue(dataFolder) ?? GameServerOptions.DefaultDataFolder };
    if (result.GetResult(seed) is { Implicit: false })
        options = options with { Seed = result.GetValue(seed) };
    if (result.GetResult(balance) is { Implicit: false })
        options = options with { StartingBalance = result.GetValue(balance) };
    if (result.GetResult(maxConnections) is { Implicit: false })
        options = options with { MaxConnections = result.GetValue(maxConnections) };
    if (result.GetResult(maxPerAddress) is { Implicit: false })
        options = options with { MaxConnectionsPerAddress = result.GetValue(maxPerAddress) };
    if (result.GetResult(maxBet) is { Implicit: false })
        options = options with { MaxBet = result.GetValue(maxBet) };
    return ServeAsync(options);
});
try
{
    return await ProgramCommandLine.RunAsync(command, args);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
{
    // A port that is taken, a home folder that is missing, a key file that cannot be made: one line, no trace.
    Console.Error.WriteLine("GameServer: " + e.Message);
    return ExitCodes.CouldNotRun;
}

static async Task<int> ServeAsync(GameServerOptions options)
{
    var stop = new TaskCompletionSource();
    // Ctrl+C and a plain kill both stop the servers and end the run with 0; the handlers are in place before
    // the servers say they are up, so a signal sent on that line finds them.
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    await using var server = await DemoGameServer.StartAsync(options);
    Console.WriteLine("lobby at " + server.Lobby.LobbyUrl);
    Console.WriteLine("table listening on 127.0.0.1:" + server.Table.Port);
    await stop.Task;
    return ExitCodes.Done;

    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stop.TrySetResult();
    }
}
