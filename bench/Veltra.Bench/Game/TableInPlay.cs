extern alias module;
using GameServer;
using module::GameScripts;
using module::GameScripts.Client;
using module::GameScripts.Table;
using Veltra.Engine;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.TestSupport;
using VeltraCommon.Util;

namespace Veltra.Bench.Game;

/// <summary>What the table is doing in a measured frame.</summary>
public enum TableMotion
{
    /// <summary>At rest between spins (the corner's coin still turns).</summary>
    Still,

    /// <summary>The reels turning: a new spin is clicked as soon as the last one has come to rest.</summary>
    Spinning,

    /// <summary>The reels turning as above, with the big-win effect played again whenever it ends.</summary>
    SpinningWithBigWin,
}

/// <summary>
/// The demo table as the module shows it (table screen and animation corner on a 1280x720 canvas), its
/// client joined to the demo game server on loopback. A frame is one step of 1/60 s on the manual
/// clock and the draw snapshot after it, the order the desktop runner uses. Spins are clicked through
/// the pointer, as a player (or autoplay) does; the big-win effect is started directly, since a big win
/// from the server comes only about once in three hundred spins.
/// </summary>
internal sealed class TableInPlay : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const long BigWinAmount = 12_345;

    private readonly UITestScene _scene;
    private readonly DemoGameServer _server;
    private readonly SlotClient _client;

    public TableInPlay()
    {
        Log.WriteToStandardOutput = false;
        _scene = new UITestScene(Width, Height);
        _server = DemoGameServer.StartAsync(new GameServerOptions { KeyFile = GameKeyFile.Path, StartingBalance = long.MaxValue / 4 }).GetAwaiter().GetResult();
        Screen = TableScreen.Show(_scene.CanvasObject, "Veltra Slots");
        AnimationCorner.Show(Screen.SceneObject);
        var host = new SceneObject("SlotClient");
        _client = new SlotClient(host, "bench", _server.Lobby.LobbyUrl);
        Screen.Attach(_client);
        _client.Start(host.AddComponent<DispatcherPoll>(), [Screen]);
        _scene.Loop.TickUntil(() => _client.State == ClientState.Ready && !Screen.Chips.GetUpdate(), TimeSpan.FromSeconds(30), 1.0 / 60, maxSpeedUp: 10);
    }

    public TableScreen Screen { get; }

    public UISystem Ui => _scene.UI;

    public DrawSnapshot Frame(TableMotion motion)
    {
        if (motion != TableMotion.Still && !Screen.IsSpinning && _client.State == ClientState.Ready)
            ClickSpin();
        if (motion == TableMotion.SpinningWithBigWin && !Screen.BigWin.IsPlaying)
            Screen.BigWin.Play(BigWinAmount);
        return _scene.Frame();
    }

    /// <summary>Runs a few seconds of frames and checks that the table does what the case says it measures.</summary>
    public void Check(TableMotion motion)
    {
        var spinsBefore = Screen.SpinsShown;
        var framesSpinning = 0;
        var framesWithEffect = 0;
        const int frames = 300;
        for (var i = 0; i < frames; i++)
        {
            Frame(motion);
            // The server's answer comes over loopback TCP in real time; the manual clock does not wait for it.
            Thread.Sleep(motion == TableMotion.Still ? 0 : 1);
            framesSpinning += Screen.IsSpinning ? 1 : 0;
            framesWithEffect += Screen.BigWin.IsPlaying ? 1 : 0;
        }
        var spins = Screen.SpinsShown - spinsBefore;
        var ok = motion switch
        {
            TableMotion.Still => spins == 0 && framesSpinning == 0 && framesWithEffect == 0,
            TableMotion.Spinning => spins >= 2 && framesSpinning > frames * 9 / 10 && framesWithEffect == 0,
            _ => spins >= 2 && framesSpinning > frames * 9 / 10 && framesWithEffect > frames * 9 / 10,
        };
        if (!ok)
            throw new InvalidOperationException($"{motion}: {spins} spins shown, {framesSpinning} of {frames} frames spinning, {framesWithEffect} with the big-win effect");
    }

    private void ClickSpin()
    {
        var corners = Screen.SpinButton.GetComponent<UIRect>().GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        Ui.Pointer.Move(centre);
        Ui.Pointer.Press(centre);
        Ui.Pointer.Release(centre);
    }

    public void Dispose()
    {
        _client.Stop();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.WriteToStandardOutput = true;
    }
}
