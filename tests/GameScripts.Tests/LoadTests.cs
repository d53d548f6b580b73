/*
 * Runs a real server and many clients from one test thread and compares their accounts at the end.
 * The constructor starts the server; the test starts the clients on one shared poll, then steps
 * the scene's loop until each has played its share. Clients progress through the loop's frames, so
 * the test has to keep stepping rather than block and wait.
 */
using System.Diagnostics;
using GameScripts.Client;
using GameServer;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraCommon.Util;

namespace GameScripts.Tests;

/// <summary>Many headless clients in one process, each through its own lobby and table dispatchers, against the real server.</summary>
public sealed class LoadTests : IDisposable
{
    private const int Clients = 200;
    private const int SpinsEach = 100;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly UITestScene _scene = new();
    private readonly DemoGameServer _server;
    private readonly List<SlotClient> _clients = new();

    public LoadTests()
    {
        Log.WriteToStandardOutput = false;
        // At the default bet of 10, 100 spins stake 1,000 chips at most, so no client can run out.
        _server = DemoGameServer.StartAsync(new GameServerOptions { KeyFile = GameKeyFile.Path, StartingBalance = 1_000_000 }).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Clients leave first, so that the server's stop does not reach them as a lost connection.
        foreach (var client in _clients)
            client.Stop();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.WriteToStandardOutput = true;
    }

    [Fact]
    public void Two_hundred_clients_of_a_hundred_spins_each_lose_no_message_and_agree_with_the_server_to_the_chip()
    {
        var host = new SceneObject("Clients");
        var poll = host.AddComponent<DispatcherPoll>();
        for (var i = 0; i < Clients; i++)
        {
            var client = new SlotClient(new SceneObject("Client" + i, host), "load" + i, _server.Lobby.LobbyUrl, "#" + i);
            client.Start(poll, []);
            _clients.Add(client);
        }

        var watch = Stopwatch.StartNew();
        // Game time at most ten times faster than real time: the logins' time-outs wait for the real lobby.
        var cap = new RealTimeCap(10);
        while (_clients.Any(c => c.SpinsPlayed < SpinsEach))
        {
            Assert.True(watch.Elapsed < Limit, $"{_clients.Sum(c => c.SpinsPlayed)} spins of {Clients * SpinsEach} after {Limit.TotalSeconds} s");
            foreach (var client in _clients)
            {
                Assert.NotEqual(ClientState.Lost, client.State);
                // Asked on each frame, even while an earlier spin is unanswered; the exact total
                // below holds only if such repeated calls add no spins.
                if (client.SpinsPlayed < SpinsEach)
                    client.Spin();
            }
            _scene.Loop.Step(cap.Step(1.0 / 60));
            Thread.Yield();
        }

        Assert.Equal(Clients * SpinsEach, _server.Book.SpinsApplied);
        // IndexOf recovers the number in the login name, so the list must keep its creation order.
        foreach (var client in _clients)
            Assert.Equal(_server.Book.Find("load" + _clients.IndexOf(client))!.Balance, client.Balance);
        Assert.Equal(_server.Book.TotalOutcome, _clients.Sum(c => c.OutcomeTotal));
    }
}
