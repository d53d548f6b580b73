/*
 * Runs a closed-loop load test and prints one Markdown table row per client count and store. Run
 * starts a fresh game server through Measure for each pair, but one PostgreSQL server serves the
 * whole run. Measure logs in and joins its players one by one, then starts the clock and lets them
 * spin concurrently. Each Player waits for its answer before sending again, so at most one request
 * per client is in flight and slower answers also lower the rate.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using GameProtocol;
using GameProtocol.Records;
using GameServer;
using Veltra.TestSupport;
using VeltraCommon.Net.Defaultimpl;

namespace Veltra.Bench.Game;

/// <summary>
/// Spins per second and latency of the demo table server with its accounts in memory, in SQLite and in
/// PostgreSQL (fsync on), for N clients on loopback that each play spins one after another over TCP. Run:
/// dotnet run -c Release --project bench/Veltra.Bench -- store-load [--clients N[,N...]] [--spins S]
/// </summary>
public static class StoreLoadDriver
{
    public const string Command = "store-load";

    public static void Run(string[] args)
    {
        var clients = Value(args, "--clients", "200,2000").Split(',').Select(int.Parse).ToArray();
        var spins = int.Parse(Value(args, "--spins", "50"), CultureInfo.InvariantCulture);
        Console.WriteLine($"| Store | Clients | Spins | Spins per second | p50 | p99 |");
        Console.WriteLine("|---|---|---|---|---|---|");
        // Null when PostgreSQL is missing, which using accepts; the loop then prints a skipped row
        // and the other stores still run.
        using var postgres = PostgresServer.MissingReason == null ? PostgresServer.Start(durable: true) : null;
        foreach (var count in clients)
        {
            foreach (var backend in new[] { "memory", "sqlite", "postgres" })
            {
                if (backend == "postgres" && postgres == null)
                {
                    Console.WriteLine("| PostgreSQL | skipped: " + PostgresServer.MissingReason + " |");
                    continue;
                }
                // Disposed at the end of the iteration, after Measure has shut down the server
                // that may hold its database open.
                using var folder = new TempFolder("store-load");
                // Clients all connect from loopback, so the per-address limit has to be as high as
                // the total.
                var options = new GameServerOptions
                {
                    StartingBalance = 1_000_000_000, MaxConnections = 10_000, MaxConnectionsPerAddress = 10_000,
                    DataFolder = backend == "sqlite" ? folder.Path : null,
                    PostgresConnection = backend == "postgres" ? postgres!.ConnectionString : null,
                };
                // The prefix keeps account names apart between client counts, which matters for
                // PostgreSQL because its server outlives a single measurement.
                var (rate, p50, p99) = Measure(options, count, spins, backend + count).GetAwaiter().GetResult();
                Console.WriteLine($"| {backend} | {count} | {count * spins} | {rate:N0} | {p50:F1} ms | {p99:F1} ms |");
            }
        }
    }

    private static async Task<(double Rate, double P50, double P99)> Measure(GameServerOptions options, int clients, int spins, string prefix)
    {
        await using var server = await DemoGameServer.StartAsync(options);
        var players = new List<Player>();
        for (var i = 0; i < clients; i++)
            players.Add(await Player.JoinAsync(server, prefix + "-" + i));
        var latencies = new double[clients * spins];
        var watch = Stopwatch.StartNew();
        // Each player writes only its own slice, so no lock is needed: with 50 spins, player 3
        // fills indexes 150 to 199.
        await Task.WhenAll(players.Select((p, i) => Task.Run(() => p.PlayAsync(spins, latencies.AsMemory(i * spins, spins)))));
        var elapsed = watch.Elapsed.TotalSeconds;
        foreach (var player in players)
            player.Dispose();
        Array.Sort(latencies);
        // Percentiles are read by index from the sorted samples: 200 clients with 50 spins give
        // 10,000, so p50 is index 5000 and p99 index 9900. At least one sample is required.
        return (clients * spins / elapsed, latencies[latencies.Length / 2], latencies[(int)(latencies.Length * 0.99)]);
    }

    private static string Value(string[] args, string name, string fallback)
    {
        // The first occurrence counts; a name that is absent or the last argument yields the
        // fallback.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>One player on a socket of its own: a spin is sent once the answer to the last has come.</summary>
    private sealed class Player : IDisposable
    {
        /// <summary>
        /// NoDelay sends each small request at once instead of letting Nagle's algorithm hold it
        /// back, which would distort the latencies.
        /// </summary>
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        private readonly DataPackDefault _framer = new();
        private readonly byte[] _buffer = new byte[4096];

        public static async Task<Player> JoinAsync(DemoGameServer server, string name)
        {
            var account = server.Book.Login(name, null).Account!;
            var player = new Player();
            await player._socket.ConnectAsync(IPAddress.Loopback, server.Table.Port);
            // Waiting for the answer keeps the join exchange out of the timed part.
            await player.AskAsync(new JoinTableRequest { lUserId = account.Id, strToken = account.Token }, MessageTypes.JoinTable);
            return player;
        }

        public async Task PlayAsync(int spins, Memory<double> latencies)
        {
            for (var i = 0; i < spins; i++)
            {
                var start = Stopwatch.GetTimestamp();
                var answer = await AskAsync(new SpinRequest { lBet = 1, lRequestId = i + 1 }, MessageTypes.Spin);
                if (Messages.TypeOf(answer) != MessageTypes.SpinResult) throw new InvalidOperationException("a spin was refused");
                // Covers encoding, sending, the server's work and receiving.
                latencies.Span[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        /// <summary>
        /// Pairs answer with request by order alone, so calls on one player must not overlap; they
        /// also share the framer and buffer.
        /// </summary>
        private async Task<byte[]> AskAsync(object record, int type)
        {
            await _socket.SendAsync(_framer.Pack(Messages.Encode(record, type), false));
            while (true)
            {
                // TCP may split an answer across reads, so the loop keeps feeding the framer until
                // it yields a whole body.
                if (_framer.GetData() is { } body) return body;
                int read = await _socket.ReceiveAsync(_buffer);
                if (read == 0 || _framer.PushData(_buffer, read) < 0) throw new InvalidOperationException("the table closed");
            }
        }

        public void Dispose() => _socket.Dispose();
    }
}
