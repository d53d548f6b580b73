/*
 * Reads the command line into a GameServerOptions, starts the server and waits until a signal
 * completes the stop task. Options apply from left to right, so a repeated one takes its last
 * value. The exit code is 0 after help or a normal stop and 2 for a bad option.
 */
using System.Runtime.InteropServices;
using GameServer;

const string Usage = """
Usage: GameServer [options]
  The demo game's server on 127.0.0.1 until Ctrl+C or a kill (SIGTERM).
  --table-port N   port of the TCP table (default: a free port, printed at start)
  --lobby-port N   port of the HTTP lobby (default: a free port, printed at start)
  --key-file FILE  payload key file shared with the client (default: the user's, made when
                   missing); "none" serves plain lobby requests only
  --seed N         seed of the outcomes (default 20261224)
  --balance N      chips of a new player (default 10000)
  --help           this text
""";

var options = new GameServerOptions { KeyFile = VeltraCommon.Util.GameKeyFile.Path };
for (int i = 0; i < args.Length; i++)
{
    // Null when the option comes last, which fails its guard and lands in the default case, as an
    // out-of-range value does: "--table-port 70000" ends with 2.
    string value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--help":
            Console.WriteLine(Usage);
            return 0;
        case "--table-port" when int.TryParse(value, out int port) && port is >= 0 and <= 65535:
            options = options with { TablePort = port };
            // Skips the value just used, so the loop does not read it as an option.
            i++;
            break;
        case "--lobby-port" when int.TryParse(value, out int port) && port is >= 0 and <= 65535:
            options = options with { LobbyPort = port };
            i++;
            break;
        case "--key-file" when !string.IsNullOrEmpty(value):
            options = options with { KeyFile = value == "none" ? null : value };
            i++;
            break;
        case "--seed" when int.TryParse(value, out int seed):
            options = options with { Seed = seed };
            i++;
            break;
        case "--balance" when long.TryParse(value, out long balance) && balance >= 0:
            options = options with { StartingBalance = balance };
            i++;
            break;
        default:
            Console.Error.WriteLine("Unknown or incomplete option: " + args[i]);
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

await using var server = await DemoGameServer.StartAsync(options);
Console.WriteLine("lobby at " + server.Lobby.LobbyUrl);
Console.WriteLine("table listening on 127.0.0.1:" + server.Table.Port);
var stop = new TaskCompletionSource();
// Ctrl+C and a plain kill both stop the servers and end the run with 0.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await stop.Task;
return 0;

void Stop(PosixSignalContext context)
{
    // Cancelling the signal's default action keeps the process alive so the main flow can resume
    // and dispose the server.
    context.Cancel = true;
    // A second signal may arrive before exit; TrySetResult then does nothing, where SetResult
    // would throw.
    stop.TrySetResult();
}
