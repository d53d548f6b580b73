using System.Diagnostics;
using System.Net;
using System.Numerics;
using GameScripts.Client;
using GameScripts.Table;
using GameServer;
using GameServer.Table;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.TestSupport;
using VeltraBase.MsgBox;
using VeltraCommon.Util;

namespace GameScripts.Tests;

/// <summary>The table screen and its client against the real lobby and TCP table on loopback, clicked through the UI event system.</summary>
public sealed class TableGameTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private const double MaxSpeedUp = 10;

    /// <summary>The server's first spins at a bet of 10 lose, win a little (under ten bets), then win big.</summary>
    private const int LoseWinBigSeed = 23000;
    private readonly TempFolder _temp = new("table");
    private readonly UITestScene _scene = new(1280, 720);
    private DemoGameServer _server;
    private TableServer _restartedTable;
    private TableScreen _screen;
    private SlotClient _client;
    private MsgBoxView _box;

    // The loop runs on the test's thread, its main thread; the servers start and stop synchronously, off the test's context.
    public TableGameTests()
    {
        Log.WriteToStandardOutput = false;
        _server = Task.Run(() => DemoGameServer.StartAsync(new GameServerOptions { KeyFile = GameKeyFile.Path, StartingBalance = 100, Seed = LoseWinBigSeed })).GetAwaiter().GetResult();
        _screen = TableScreen.Show(_scene.CanvasObject, "Veltra Slots");
        _box = MsgBoxView.Install(_scene.CanvasObject);
        var host = new SceneObject("SlotClient");
        _client = new SlotClient(host, "ann", _server.Lobby.LobbyUrl);
        _screen.Attach(_client);
        _client.Start(host.AddComponent<DispatcherPoll>(), [_screen]);
        Run(() => _client.State == ClientState.Ready && !_screen.Chips.GetUpdate());
    }

    public void Dispose()
    {
        _client.Stop();
        if (_scene.Loop.Scene.FindByName(UIRawImageDownLoad.ObjectName) is { } helper)
            SceneObject.DestroyNow(helper);
        CMsgBox.ShareMsgBox().ImpMsgBox(null);
        if (_restartedTable != null)
            StopNow(_restartedTable);
        StopNow(_server);
        Log.WriteToStandardOutput = true;
        _temp.Dispose();
    }

    /// <summary>
    /// Stops a server before the next frame runs, off the test's context: the servers' awaits resume on the context
    /// they were called on, and a continuation still running on the test framework's context when a test returns
    /// moves Dispose to that continuation's thread, which is not the loop's main thread.
    /// </summary>
    private static void StopNow(IAsyncDisposable server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>Starts a table on the port of the one stopped, off the test's context for the reason <see cref="StopNow"/> gives.</summary>
    private TableServer RestartTable(int port) =>
        Task.Run(() => TableServer.Start(_server.Book, new IPEndPoint(IPAddress.Loopback, port), TimeSpan.FromSeconds(60))).GetAwaiter().GetResult();

    /// <summary>
    /// Frames of 1/60 s, each drawn (so the pointer hits what is on screen), until the condition holds. Game time
    /// runs at most ten times faster than real time, so the lobby requests' time-outs cannot overtake a loopback
    /// answer that a busy machine is slow to deliver.
    /// </summary>
    private void Run(Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        var cap = new RealTimeCap(MaxSpeedUp);
        while (!until())
        {
            if (watch.Elapsed > Limit)
                throw new TimeoutException($"not reached in {Limit.TotalSeconds} s; client {_client.State}, spins shown {_screen.SpinsShown}");
            _scene.Frame(cap.Step(1.0 / 60));
            Thread.Yield();
        }
    }

    private void Click(SceneObject target)
    {
        var corners = target.GetComponent<UIRect>().GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        _scene.UI.Pointer.Move(centre);
        _scene.UI.Pointer.Press(centre);
        _scene.UI.Pointer.Release(centre);
        _scene.Frame();
    }

    private long ServerBalance => _server.Book.Find("ann")!.Balance;

    private string BoxText => _box.SceneObject.Find("Dialog").ActiveSelf ? _box.SceneObject.Find("Dialog/Panel/Message").GetComponent<TextWidget>().Text : null;

    private bool Interactable => _screen.SpinButton.GetComponent<UIControl>().Interactable;

    [Fact]
    public void A_click_spins_the_reels_onto_the_servers_symbols_and_the_balance_rolls_to_the_servers()
    {
        Assert.Equal((100, 100L), (_client.Balance, _screen.ShownBalance));
        Assert.True(Interactable);
        // Without the bundle set the reels keep their plain look of coloured labels.
        Assert.All(_screen.Reels, r => Assert.False(r.ShowsPictures));
        Assert.Equal(Symbols.Names[_screen.Reels[0].Shown[0]], _screen.Reels[0].SceneObject.Find("Strip/Cell1").GetComponent<TextWidget>().Text);
        var stops = new List<int>();
        foreach (var reel in _screen.Reels)
            reel.StopReached += r => stops.Add(r.Index);

        Click(_screen.SpinButton);
        Assert.True(_screen.IsSpinning);
        Assert.False(Interactable);
        Run(() => _screen.SpinsShown == 1 && !_screen.Chips.GetUpdate());

        var result = _client.LastResult;
        for (var r = 0; r < _screen.Reels.Count; r++)
            Assert.Equal(result.arrSymbols.Skip(r * 3).Take(3).Select(s => (int)s), _screen.Reels[r].Shown);
        Assert.Equal(ServerBalance, _screen.ShownBalance);
        Assert.Equal(1, _server.Book.SpinsApplied);
        Assert.True(Interactable);
        // Each reel's stop clip sent its stop event once, left to right.
        Assert.Equal([0, 1, 2, 3, 4], stops);

        // The keyboard's submit spins the selected button too.
        _scene.UI.Submit();
        _scene.Frame();
        Run(() => _screen.SpinsShown == 2 && !_screen.Chips.GetUpdate());
        Assert.Equal((2, ServerBalance), (_server.Book.SpinsApplied, _screen.ShownBalance));
        Assert.Equal([0, 1, 2, 3, 4, 0, 1, 2, 3, 4], stops);
        Run(() => _screen.PictureResult >= 0);
        Assert.Equal(0, _screen.PictureResult);
    }

    [Fact]
    public void The_secret_of_the_first_login_is_kept_for_its_owner_alone_and_lets_the_next_session_in()
    {
        var file = _client.SecretFile!;
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.Path));
        Assert.Equal(32, file.Read().Length);
        var next = new SlotClient(new SceneObject("Next"), "ann", _server.Lobby.LobbyUrl, "#next");
        next.Start(_scene.CanvasObject.AddComponent<DispatcherPoll>(), []);
        try
        {
            Run(() => next.State == ClientState.Ready);
            Assert.Equal(_client.UserId, next.UserId);

            // Without the secret the name is another player's.
            File.Delete(file.Path);
            var other = new SlotClient(new SceneObject("Other"), "ann", _server.Lobby.LobbyUrl, "#other");
            other.Start(_scene.CanvasObject.AddComponent<DispatcherPoll>(), []);
            Run(() => other.State == ClientState.Lost);
            other.Stop();
        }
        finally
        {
            next.Stop();
        }
    }

    [Fact]
    public void A_game_that_quits_leaves_the_table_so_stopping_the_server_afterwards_logs_no_lost_connection()
    {
        Assert.Equal(1, _server.Table.ConnectionCount);
        using var log = Log.Capture();

        _scene.Loop.Quit();
        Run(() => _server.Table.ConnectionCount == 0);
        StopNow(_server);
        for (var i = 0; i < 10; i++)
            _scene.Frame();

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_result_that_comes_while_the_reels_rest_as_a_resent_spins_does_turns_them_onto_its_symbols_and_frees_the_button()
    {
        Click(_screen.SpinButton);
        Run(() => _screen.SpinsShown == 1 && !_screen.Chips.GetUpdate());
        foreach (var reel in _screen.Reels)
            reel.Halt();
        var result = _client.LastResult;
        result.arrSymbols = result.arrSymbols.Select(s => (byte)((s + 1) % Symbols.Count)).ToArray();

        _screen.HandleInsideMsg(TableNotices.SpinResult, result);
        Assert.True(_screen.IsSpinning);
        Assert.False(Interactable);
        Run(() => _screen.SpinsShown == 2);

        for (var r = 0; r < _screen.Reels.Count; r++)
            Assert.Equal(result.arrSymbols.Skip(r * 3).Take(3).Select(s => (int)s), _screen.Reels[r].Shown);
        Assert.True(Interactable);
    }

    [Fact]
    public void A_bet_the_chips_do_not_cover_shows_the_box_and_reaches_no_server()
    {
        _client.Bet = 1000;
        Click(_screen.SpinButton);

        Assert.Equal(TableScreen.NotEnoughChipsText, BoxText);
        Assert.False(_screen.IsSpinning);
        Assert.Equal(0, _server.Book.SpinsApplied);
    }

    [Fact]
    public void The_bet_selector_steps_within_the_chips_and_the_table_limit_explains_each_refusal_and_the_spin_plays_its_bet()
    {
        Assert.Equal((SlotClient.DefaultBet, _server.Book.MaxBet), (_screen.Bets.Bet, _screen.Bets.Ladder.MaxBet));
        Assert.Equal("BET 10", _screen.Bets.Label.Text);

        // 100 chips: up to a bet of 100; the next step, 200, is more than the chips.
        foreach (var expected in new long[] { 20, 50, 100 })
        {
            Click(_screen.Bets.RaiseButton);
            Assert.Equal((expected, expected, null), (_screen.Bets.Bet, _client.Bet, BoxText));
        }
        Click(_screen.Bets.RaiseButton);
        Assert.Equal(BetLadder.MoreThanChipsText(200, 100), BoxText);
        Assert.Equal(100, _client.Bet);
        CMsgBox.ShareMsgBox().CloseDialog();
        _scene.Frame();
        for (var i = 0; i < 4; i++)
            Click(_screen.Bets.LowerButton);
        Assert.Equal((5, "BET 5"), (_client.Bet, _screen.Bets.Label.Text));

        Click(_screen.SpinButton);
        // While the reels turn the selector takes no clicks.
        Click(_screen.Bets.LowerButton);
        Run(() => _screen.SpinsShown == 1);
        Assert.Equal((5L, 5L), (_client.LastResult.lBet, _client.Bet));

        Click(_screen.Bets.LowerButton);
        Click(_screen.Bets.LowerButton);
        Assert.Equal(1, _client.Bet);
        Click(_screen.Bets.LowerButton);
        Assert.Equal((1L, BetLadder.LowestBetText), (_client.Bet, BoxText));
    }

    [Fact]
    public void The_paytable_shows_what_each_run_pays_at_the_bet_in_play_and_closes_with_escape_taking_the_clicks_meanwhile()
    {
        Click(_screen.Bets.RaiseButton);
        Click(_screen.PaytableButton);

        var paytable = _screen.Paytable;
        Assert.True(paytable.IsOpen);
        Assert.Equal(Symbols.Count, paytable.SymbolLabels.Count);
        // The best paying first: the 7 pays 20, 50 and 100 bets.
        Assert.Equal("7", paytable.SymbolLabels[0].Text);
        Assert.Equal(["400", "1,000", "2,000"], paytable.Amounts[0].Select(a => a.Text));
        var rows = paytable.Amounts.Select(row => row.Select(a => long.Parse(a.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
        Assert.All(rows, row => Assert.True(row[0] < row[1] && row[1] < row[2], "a longer run pays more"));
        Assert.All(rows.Zip(rows.Skip(1)), pair => Assert.True(pair.First[2] >= pair.Second[2], "the rows run from the best paying down"));
        Assert.All(rows, row => Assert.All(row, amount => Assert.Equal(0, amount % 20)));

        // Open, it lies over the table: a click where the spin button is does not spin.
        Click(_screen.SpinButton);
        Assert.Equal(0, _screen.SpinsStarted);
        _scene.UI.Cancel();
        _scene.Frame();
        Assert.False(paytable.IsOpen);
        Click(_screen.SpinButton);
        Assert.Equal(1, _screen.SpinsStarted);
    }

    [Theory]
    [InlineData("chips spent elsewhere", TableScreen.NotEnoughChipsText)]
    [InlineData("a bet of nothing", BetLadder.LowestBetText)]
    public void A_spin_the_server_refuses_brings_the_reels_to_rest_and_frees_the_button(string refusal, string box)
    {
        if (box == TableScreen.NotEnoughChipsText)
            // The same player spends the chips elsewhere (a second window), so this table's balance is out of date.
            _server.Book.Spin(_server.Book.Login("ann", _client.SecretFile!.Read()).Account!, requestId: 1, bet: 100, out _);
        else
            _client.Bet = 0;
        var applied = _server.Book.SpinsApplied;

        Click(_screen.SpinButton);
        // The refusal may come back within the click's own frame (the poll runs after the input), so the
        // reels' start is counted rather than caught turning.
        Assert.True(_screen.SpinsStarted == 1, refusal);
        Run(() => !_screen.IsSpinning);

        Assert.Equal(box, BoxText);
        Assert.All(_screen.Reels, r => Assert.False(r.IsSpinning));
        Assert.True(Interactable);
        Assert.Equal((applied, 0), (_server.Book.SpinsApplied, _screen.SpinsShown));
    }

    [Fact]
    public void Autoplay_that_runs_out_of_chips_reports_the_spins_it_played_instead_of_waiting_for_ever()
    {
        _client.Bet = 60;
        var autoplay = Autoplay.Start(_screen, _client, 5);

        // The first spin loses 60 of the 100 chips; the 40 left cannot pay a second.
        Run(() => autoplay.Report != null);

        Assert.Equal(new AutoplayReport(1, 40, 40), autoplay.Report);
        Assert.Equal(40, ServerBalance);
    }

    [Fact]
    public void A_killed_table_shows_the_lost_connection_box_and_retry_after_its_restart_resumes_with_the_servers_balance()
    {
        Click(_screen.SpinButton);
        Run(() => _screen.SpinsShown == 1);
        var port = _server.Table.Port;
        StopNow(_server.Table);

        Run(() => BoxText == TableScreen.ConnectionLostText);
        Assert.False(Interactable);
        // The countdown retries by itself; with the table still down the box comes back.
        _scene.Clock.Advance(TableScreen.RetrySeconds);
        Run(() => _client.State == ClientState.Lost && BoxText == TableScreen.ConnectionLostText);

        _restartedTable = RestartTable(port);
        Click(_box.SceneObject.Find("Dialog/Panel/Confirm"));
        Run(() => _client.State == ClientState.Ready && !_screen.Chips.GetUpdate());

        Assert.Null(BoxText);
        Assert.Equal(ServerBalance, _screen.ShownBalance);
        Click(_screen.SpinButton);
        Run(() => _screen.SpinsShown == 2 && !_screen.Chips.GetUpdate());
        Assert.Equal((2, ServerBalance), (_server.Book.SpinsApplied, _screen.ShownBalance));
    }

    /// <summary>Ends the table's connections as a network cut does: the table goes and comes back on its port,
    /// once <paramref name="whileDown"/> has run.</summary>
    private void CutTable(int port, Action whileDown = null)
    {
        StopNow(_restartedTable ?? _server.Table);
        whileDown?.Invoke();
        _restartedTable = RestartTable(port);
        Run(() => BoxText == TableScreen.ConnectionLostText);
        _scene.Clock.Advance(TableScreen.RetrySeconds);
    }

    [Fact]
    public void Autoplay_cut_twice_counts_each_spin_the_server_applied_once()
    {
        var port = _server.Table.Port;
        var autoplay = Autoplay.Start(_screen, _client, 6);
        // A cut while the reels brake onto a result in hand: that spin was applied and still counts.
        Run(() => _client.SpinsPlayed == 2 && _screen.IsSpinning);
        CutTable(port);
        // A cut before a spin's answer: the spin is asked again after the join and counts once.
        Run(() => _client.State == ClientState.Ready && !_screen.IsSpinning && _screen.SpinsShown == 3);
        CutTable(port, () => Click(_screen.SpinButton));
        Run(() => autoplay.Report != null);

        Assert.Equal(new AutoplayReport(6, ServerBalance, ServerBalance), autoplay.Report);
        Assert.Equal(6, _server.Book.SpinsApplied);
    }

    [Fact]
    public void Only_a_big_win_plays_the_big_win_effect_and_the_next_spin_need_not_wait_for_it()
    {
        var wins = new List<long>();
        var cues = new List<string>();
        _screen.Cued += cue => cues.Add(cue.ToString());
        for (var spin = 1; spin <= 3; spin++)
        {
            Click(_screen.SpinButton);
            Assert.All(_screen.Reels, r => Assert.False(r.Glows));
            Run(() => _screen.SpinsShown == spin);
            wins.Add(_client.LastResult.lWin);
            Assert.Equal(spin == 3 ? 1 : 0, _screen.BigWin.Plays);
            // The winning line glows on the reels of its run, and the line beneath tells the amount.
            var middle = _screen.Reels.Select(r => r.Shown[1]).ToArray();
            var run = middle.TakeWhile(symbol => symbol == middle[0]).Count() is var same and >= 3 ? same : 0;
            Assert.Equal(_screen.Reels.Select(r => r.Index < run && wins[^1] > 0), _screen.Reels.Select(r => r.Glows));
            var expected = wins[^1] == 0 ? "" : (spin == 3 ? "BIG WIN " : "WIN ") + wins[^1] + " (" + run + " x ";
            Assert.StartsWith(expected, _screen.WinLine.Text);
            Assert.Equal(wins[^1] == 0, _screen.WinLine.Text == "");
        }
        Assert.Equal(0, wins[0]);
        Assert.InRange(wins[1], 1, TableScreen.BigWinMultiplier * SlotClient.DefaultBet - 1);
        Assert.True(wins[2] >= TableScreen.BigWinMultiplier * SlotClient.DefaultBet);
        // Each spin sounds its start and every reel's stop; a win its chime, a big win its fanfare.
        static string[] Spun(params string[] ending) => ["Spin", .. Enumerable.Repeat("ReelStop", 5), .. ending];
        Assert.Equal([.. Spun(), .. Spun("Win"), .. Spun("BigWin")], cues);

        // The effect plays on, the button takes the next spin at once, and the reels turn under it.
        Assert.True(_screen.BigWin.IsPlaying);
        Assert.True(Interactable);
        Click(_screen.SpinButton);
        Assert.True(_screen.IsSpinning && _screen.BigWin.IsPlaying);
        Run(() => _screen.SpinsShown == 4 && !_screen.BigWin.IsPlaying && !_screen.Chips.GetUpdate());

        Assert.Equal(Vector3.Zero, _screen.SceneObject.LocalPosition);
        Assert.Equal((4, ServerBalance), (_server.Book.SpinsApplied, _screen.ShownBalance));
    }
}
