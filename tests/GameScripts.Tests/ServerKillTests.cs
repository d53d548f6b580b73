/*
 * Checks that no spin is lost or counted twice when the server dies without a chance to shut down.
 * The server runs as a separate process, so it can be killed and started again on the same ports
 * and data folder, while the client, screen and autoplay run on this test's loop. Afterwards a
 * second session and the stored history are compared with autoplay's report.
 */
using System.Diagnostics;
using GameScripts.Client;
using GameScripts.Table;
using GameServer.Storage;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.TestSupport;
using VeltraBase;
using VeltraBase.MsgBox;
using VeltraCommon.Util;

namespace GameScripts.Tests;

/// <summary>Autoplay against the server program, which is killed outright in the middle and started again on its data.</summary>
public sealed class ServerKillTests : IDisposable
{
    private const long StartingBalance = 100_000;
    private readonly TempFolder _temp = new("server-kill");
    private readonly UITestScene _scene = new(1280, 720);
    /// <summary>
    /// Chosen once per test, so the restarted server answers at the addresses the client already
    /// has.
    /// </summary>
    private readonly int _tablePort = FreePort.Next();
    private readonly int _lobbyPort = FreePort.Next();
    private Process _server;
    private SlotClient _first;

    public ServerKillTests() => Log.WriteToStandardOutput = false;

    public void Dispose()
    {
        // The picture helper and the message box are process-wide: the next test's loop must not find this one's.
        if (_scene.Loop.Scene.FindByName(UIRawImageDownLoad.ObjectName) is { } helper)
            SceneObject.DestroyNow(helper);
        CMsgBox.ShareMsgBox().ImpMsgBox(null);
        // Disposing a Process only releases the handle, so a running server is killed first, and
        // before its data folder is removed.
        if (_server is { HasExited: false })
            _server.Kill();
        _server?.Dispose();
        Log.WriteToStandardOutput = true;
        _temp.Dispose();
    }

    private string LobbyUrl => $"http://127.0.0.1:{_lobbyPort}/lobby";

    /// <summary>The program on the test's ports and data folder, once it says its table listens.</summary>
    private void StartServer()
    {
        _server = Process.Start(DotnetProgram.StartInfo("GameServer.dll", [
            "--table-port", _tablePort.ToString(), "--lobby-port", _lobbyPort.ToString(), "--key-file", GameKeyFile.Path,
            "--data-folder", _temp.Combine("data"), "--balance", StartingBalance.ToString()]))!;
        // Both output pipes are read to the end in the background; a full pipe would block the
        // server in the middle of a write.
        _ = _server.StandardError.ReadToEndAsync();
        // ReadLine gives null once the process closes its output, so an early exit fails here
        // instead of looping for ever.
        for (var line = _server.StandardOutput.ReadLine(); line == null || !line.Contains("table listening"); line = _server.StandardOutput.ReadLine())
            Assert.True(line != null, "the server ended before its table listened");
        _ = _server.StandardOutput.ReadToEndAsync();
    }

    /// <summary>
    /// Draws frames until the condition holds, and fails after 60 s of real time with the first
    /// client's state, which is null before one exists.
    /// </summary>
    private void Run(Func<bool> until, string what)
    {
        var watch = Stopwatch.StartNew();
        var cap = new RealTimeCap(10);
        while (!until())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"not reached: {what}; client {_first?.State}, spins played {_first?.SpinsPlayed}");
            _scene.Frame(cap.Step(1.0 / 60));
            Thread.Yield();
        }
    }

    /// <summary>
    /// Each client logs in as the same player, so the suffix is what tells two sessions apart. A
    /// screen is attached before Start, so it is in place for the first messages.
    /// </summary>
    private SlotClient Client(string keySuffix, TableScreen screen = null)
    {
        var host = new SceneObject("Client" + keySuffix);
        var client = new SlotClient(host, "kim", LobbyUrl, keySuffix);
        screen?.Attach(client);
        client.Start(host.AddComponent<DispatcherPoll>(), screen == null ? [] : [screen]);
        return client;
    }

    [Fact]
    public void A_server_killed_in_the_middle_of_autoplay_comes_back_with_every_applied_spin_once_and_the_next_session_shows_its_balance()
    {
        StartServer();
        var screen = TableScreen.Show(_scene.CanvasObject, "Veltra Slots");
        MsgBoxView.Install(_scene.CanvasObject);
        var client = _first = Client("", screen);
        Run(() => client.State == ClientState.Ready, "joined");
        var autoplay = Autoplay.Start(screen, client, 30);
        Run(() => client.SpinsPlayed >= 8, "eight spins");

        _server.Kill();
        // Kill returns before the process is gone; the wait lets it give up the ports and data
        // before its successor needs them.
        _server.WaitForExit();
        StartServer();
        Run(() => CMsgBox.ShareMsgBox().IsVisible(), "the lost connection's box");
        // Moves the clock past the box's countdown, which then retries by itself without a click.
        _scene.Clock.Advance(TableScreen.RetrySeconds);
        Run(() => autoplay.Report != null, "the report");
        client.Stop();

        var next = Client("#next");
        Run(() => next.State == ClientState.Ready, "the next session");
        next.Stop();
        // Reads the same data folder as the server, so the history comes from what was stored and
        // not from what a client remembers.
        using var store = new SqliteAccountStore(_temp.Combine("data"));
        var records = store.History(next.UserId, int.MaxValue);
        // Every spin the server applied, each once (a record per request id), is in the balance and was counted.
        Assert.Equal(records.Count, records.Select(r => r.lRequestId).Distinct().Count());
        Assert.Equal((30, 30), (autoplay.Report.Spins, records.Count));
        // The balance is rebuilt from the records: a bet of 10 that wins nothing takes 10 off the
        // starting 100,000.
        Assert.Equal(StartingBalance + records.Sum(r => r.lWin - r.lBet), next.Balance);
        Assert.Equal(next.Balance, autoplay.Report.ServerBalance);
        Assert.Equal(autoplay.Report.ClientBalance, autoplay.Report.ServerBalance);
    }
}
