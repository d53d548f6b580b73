extern alias module;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GameProtocol;
using GameProtocol.Records;
using module::GameScripts.Client;
using GameServer;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraCommon.Net.Defaultimpl;
using VeltraCommon.Util;

namespace Veltra.Bench.Game;

/// <summary>
/// One spin for each of N players at the demo table: through the module's <see cref="SlotClient"/>
/// (record codec, TCP dispatcher, handler groups, a frame of the loop per poll) against the same server
/// driven by hand-written sockets that frame the same records and block for the answer.
/// </summary>
[Config(typeof(ShortRunConfig))]
public class TableSpinBenchmarks
{
    [Params(1, 200)]
    public int Players;

    private UITestScene _scene;
    private DemoGameServer _server;
    private readonly List<SlotClient> _clients = new();
    private readonly List<(Socket Socket, DataPackDefault Framer)> _sockets = new();
    private readonly DataPackDefault _framer = new();
    private readonly byte[] _buffer = new byte[8192];
    private long _requestId;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardOutput = false;
        _scene = new UITestScene();
        _server = DemoGameServer.StartAsync(new GameServerOptions { KeyFile = GameKeyFile.Path, StartingBalance = long.MaxValue / 4 }).GetAwaiter().GetResult();
        var host = new SceneObject("Clients");
        var poll = host.AddComponent<DispatcherPoll>();
        for (var i = 0; i < Players; i++)
        {
            var client = new SlotClient(new SceneObject("Client" + i, host), "bench" + i, _server.Lobby.LobbyUrl, "#" + i);
            client.Start(poll, []);
            _clients.Add(client);
            var account = _server.Book.Login("raw" + i, null).Account!;
            _sockets.Add(JoinedSocket(account.Id, account.Token));
        }
        StepUntil(() => _clients.All(c => c.State == ClientState.Ready));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var client in _clients) client.Stop();
        foreach (var (socket, _) in _sockets) socket.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.WriteToStandardOutput = true;
    }

    [Benchmark(Baseline = true)]
    public void HandWrittenSockets()
    {
        _requestId++;
        foreach (var (socket, _) in _sockets)
            socket.Send(_framer.Pack(Messages.Encode(new SpinRequest { lBet = 1, lRequestId = _requestId }, MessageTypes.Spin), false));
        foreach (var (socket, framer) in _sockets)
        {
            if (Messages.TypeOf(Receive(socket, framer)) != MessageTypes.SpinResult) throw new InvalidOperationException("no spin result");
        }
    }

    [Benchmark]
    public void SlotClients()
    {
        foreach (var client in _clients)
        {
            if (!client.Spin()) throw new InvalidOperationException("a client could not spin: " + client.State);
        }
        StepUntil(() => _clients.All(c => c.State == ClientState.Ready));
    }

    /// <summary>Frames of 1/60 s, never more than ten times ahead of real time, so request time-outs keep their meaning.</summary>
    private void StepUntil(Func<bool> done) => _scene.Loop.TickUntil(done, TimeSpan.FromSeconds(30), 1.0 / 60, maxSpeedUp: 10);

    private (Socket, DataPackDefault) JoinedSocket(long userId, string token)
    {
        var framer = new DataPackDefault();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, _server.Table.Port);
        socket.Send(_framer.Pack(Messages.Encode(new JoinTableRequest { lUserId = userId, strToken = token }, MessageTypes.JoinTable), false));
        Receive(socket, framer);
        return (socket, framer);
    }

    /// <summary>One answer body; each socket has at most one answer in flight, so a read never holds two.</summary>
    private byte[] Receive(Socket socket, DataPackDefault framer)
    {
        while (true)
        {
            int read = socket.Receive(_buffer);
            if (read == 0) throw new InvalidOperationException("the table closed");
            if (framer.PushData(_buffer, read) > 0) return framer.GetData();
        }
    }
}
