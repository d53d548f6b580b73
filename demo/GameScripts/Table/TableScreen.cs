using System.Numerics;
using GameProtocol;
using GameProtocol.Records;
using Game_Logic.VeltraBase.Platform;
using GameRules.Slots;
using GameScripts.Client;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.HostBridge;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using VeltraBase.MsgBox;
using VeltraBase.MsgBox.Interface;
using VeltraCommon.MsgIntercept.Interface;

namespace GameScripts.Table;

/// <summary>
/// The table: a letter-spaced title, the player's picture, the balance rolling to each new value,
/// five reels, the bet selector, the PAYS button that opens the paytable and the spin button (lit under the pointer, pressed while held, not
/// interactable while the reels turn; the keyboard's submit spins too). A winning line glows on the
/// reels with the amount won beneath; the reels' start, each reel's stop and a win or a big win have their sounds. It is a mediator of the client's table group and asks for spins
/// with inside messages; message boxes tell of a bet that is refused (by the selector or the server,
/// with the reason) and of a lost connection (with a countdown to a retry).
/// </summary>
public sealed class TableScreen : Component, IGameLogicMediator, IUIRawImageDownLoadInterface
{
    public const string ObjectName = "TableScreen";
    public const float TitleSpacing = 10f;
    public const int RetrySeconds = 5;

    /// <summary>A win of at least this many bets is a big win: the device vibrates.</summary>
    public const int BigWinMultiplier = 10;
    public const long BigWinVibrationMilliseconds = 400;
    public const string NotEnoughChipsText = "Not enough chips for this bet.";
    public const string ConnectionLostText = "The connection to the table was lost.";
    public static readonly Color ButtonColor = Color.FromHex("#C8102EFF");
    public static readonly Color ButtonHoverColor = Color.FromHex("#E8394FFF");
    public static readonly Color ButtonPressedColor = Color.FromHex("#8A0B20FF");
    public static readonly Color ButtonIdleColor = Color.FromHex("#7A7A7AFF");

    private readonly List<Reel> _reels = new();
    private SlotClient? _client;
    private Parts? _parts;
    private int _reelsTurning;
    private SpinResult? _showing;
    private bool _pictureAsked;

    public UIDigitalScroll Chips => Ui.Chips;

    public TextWidget Title => Ui.Title;

    /// <summary>The label the balance rolls in.</summary>
    public TextWidget BalanceLabel => UiParts.Part<TextWidget>(Chips.SceneObject);

    /// <summary>The line that tells the last spin's win.</summary>
    public TextWidget WinLine => Ui.WinLine;

    /// <summary>True from the click until the last reel has stopped.</summary>
    public bool IsSpinning => _reelsTurning > 0 || _showing != null;

    /// <summary>Spins the button set the reels turning for (an answer may stop them within the same frame).</summary>
    public int SpinsStarted { get; private set; }

    /// <summary>Spins whose reels have come to rest.</summary>
    public int SpinsShown { get; private set; }

    /// <summary>The balance the screen shows once the roll has run.</summary>
    public long ShownBalance => Chips.GetNum();

    public SceneObject SpinButton => Ui.Button.SceneObject;

    public IReadOnlyList<Reel> Reels => _reels;

    public TableLayout Layout => Ui.Layout;
    public BigWinEffect BigWin => Ui.BigWin;

    public BetSelector Bets => Ui.Bets;

    /// <summary>Raised with each sound effect the table plays (silent ones too: no set, no device, muted).</summary>
    public event Action<TableSound>? Cued;

    public PaytablePanel Paytable => Ui.Paytable;

    public SceneObject PaytableButton => SceneObject.Find("PaysButton") ?? throw new InvalidOperationException("The table has no PAYS button.");

    public static TableScreen Show(SceneObject? layer, string title)
    {
        var root = UiParts.FullScreen(layer, ObjectName, "#0E5A3AFF");
        var screen = root.AddComponent<TableScreen>();
        screen.Build(title);
        root.AddComponent<TableLook>();
        return screen;
    }

    /// <summary>Hands the screen its client: from now on it hears the table group.</summary>
    public void Attach(SlotClient client) => _client = client;

    private void Build(string title)
    {
        var layout = SceneObject.AddComponent<TableLayout>();
        var titleLabel = UiParts.Label(SceneObject, "Title", title, 60, "#FFE9A8FF");
        titleLabel.SceneObject.AddComponent<UITextSpacing>().Spacing = TitleSpacing;
        layout.Add(TableLayout.Piece.Title, titleLabel.SceneObject);

        var avatar = Box(SceneObject, "Avatar");
        var avatarPicture = avatar.AddComponent<RawImageWidget>();
        avatarPicture.Color = Color.Clear;
        layout.Add(TableLayout.Piece.Avatar, avatar);

        var chipsLabel = UiParts.Label(SceneObject, "Chips", "0", 40, "#F2B233FF");
        var chips = chipsLabel.SceneObject.AddComponent<UIDigitalScroll>();
        chips.SetNum(0, 1);
        layout.Add(TableLayout.Piece.Chips, chipsLabel.SceneObject);
        var bets = BetSelector.Build(SceneObject, layout, GameRules.Accounts.AccountBook.DefaultMaxBet, SlotClient.DefaultBet, () => _client?.Balance ?? 0);
        bets.Changed += bet =>
        {
            if (_client != null)
                _client.Bet = bet;
        };
        bets.Refused += Tell;

        var reels = Box(SceneObject, "Reels");
        for (var r = 0; r < Wire.Reels; r++)
        {
            var reel = Reel.Build(reels, "Reel" + r, r, TableLayout.ReelPosition(r, Wire.Reels), TableLayout.ReelWidth);
            reel.StopReached += OnReelStopReached;
            reel.Stopped += OnReelStopped;
            _reels.Add(reel);
        }
        layout.Add(TableLayout.Piece.Reels, reels);
        var winLine = UiParts.Label(SceneObject, "Win", "", 36, "#FFFFFFFF");
        layout.Add(TableLayout.Piece.Win, winLine.SceneObject);

        var button = Box(SceneObject, "SpinButton");
        layout.Add(TableLayout.Piece.SpinButton, button);
        var buttonPicture = button.AddComponent<ImageWidget>();
        buttonPicture.Color = ButtonIdleColor;
        var buttonControl = button.AddComponent<UIControl>();
        buttonControl.Interactable = false;
        UiParts.FillParent(UiParts.Label(button, "Label", "SPIN", 36, "#FFFFFFFF"));
        var listener = UIEventTriggerListener.Get(button);
        listener.onHover = (_, _) => PaintButton();
        listener.onPress = (_, _) => PaintButton();
        listener.onClick = _ => AskSpin();
        listener.onSubmit = (_, _) =>
        {
            if (listener.interactable)
                AskSpin();
        };
        var bigWin = BigWinEffect.Build(SceneObject, TableLayout.SpotOf(TableLayout.Piece.Reels, portrait: false).Position);
        var pays = UiParts.Button(SceneObject, "PaysButton", "PAYS", () => Ui.Paytable.Open(Ui.Bets.Bet));
        layout.Add(TableLayout.Piece.PaytableButton, pays.SceneObject);
        // Last, so that it lies over the rest of the table.
        var paytable = PaytablePanel.Build(SceneObject, layout);
        _parts = new Parts(layout, titleLabel, avatarPicture, chips, winLine, buttonPicture, buttonControl, listener, bigWin, bets, paytable);
    }

    private void AskSpin()
    {
        if (_client == null || IsSpinning)
            return;
        VeltraCommon.Util.InsideMsgUtil.SendInsideMsg(TableNotices.Spin, null, _client.TableKey);
        if (_client.State != ClientState.Spinning)
            return;
        ClearWin();
        Cue(TableSound.Spin);
        SpinsStarted++;
        _reelsTurning = _reels.Count;
        foreach (var reel in _reels)
            reel.Spin();
        Refresh();
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) { }

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        // The table group that sends these is the attached client's.
        if (_client is not { } client)
            return;
        switch (strMsgType)
        {
            case TableNotices.Joined:
                CMsgBox.ShareMsgBox().CloseDialog();
                if (client.AvatarUrl != null && !_pictureAsked)
                {
                    _pictureAsked = true;
                    UIRawImageDownLoad.Load("avatar_" + client.UserId + ".png", client.AvatarUrl,
                        Path.Combine(AppFolders.TemporaryCacheFolder, "avatars") + "/", this);
                }
                Ui.Bets.Limit(client.MaxBet);
                client.Bet = Ui.Bets.Bet;
                RollTo(client.Balance);
                Refresh();
                break;
            case TableNotices.SpinResult when msgContent is SpinResult result:
                if (_reelsTurning == 0)
                    ClearWin();
                _showing = result;
                // A spin resent after a reconnect is answered while the reels rest: they turn again to land on it.
                _reelsTurning = _reels.Count;
                foreach (var reel in _reels)
                    reel.Brake();
                Refresh();
                break;
            case TableNotices.Balance:
                RollTo(client.Balance);
                break;
            case TableNotices.NotEnoughChips:
                HaltReels();
                Tell(NotEnoughChipsText);
                Refresh();
                break;
            case TableNotices.SpinRefused:
                HaltReels();
                if (RefusalText(msgContent as int? ?? 0, client.MaxBet) is { } why)
                    Tell(why);
                Refresh();
                break;
            case TableNotices.ConnectionLost:
                if (_showing is { } applied)
                    LandAtOnce(applied);
                else
                    HaltReels();
                CMsgBox.ShareMsgBox().SetMsgBoxBtnName("Retry", "", "");
                CMsgBox.ShareMsgBox().Show(ConnectionLostText, MsgBoxType.MESSAGE_WORING_TIMER,
                    () => VeltraCommon.Util.InsideMsgUtil.SendInsideMsg(TableNotices.Retry, null, client.TableKey), null, false, RetrySeconds);
                Refresh();
                break;
        }
    }

    public void UpdateFiftyMs() { }

    /// <summary>The spin the reels turned for will not come: they stop where they stand.</summary>
    private void HaltReels()
    {
        _reelsTurning = 0;
        _showing = null;
        foreach (var reel in _reels)
            reel.Halt();
    }

    /// <summary>The server applied the spin the reels brake for: they land on it now and it counts, connection or not.</summary>
    private void LandAtOnce(SpinResult result)
    {
        foreach (var reel in _reels.Where(r => r.IsSpinning).ToArray())
            reel.Land(result.arrSymbols.AsSpan(reel.Index * Wire.Rows, Wire.Rows));
    }

    /// <summary>The picture's answer: 0 when shown, 1 when it could not be had; -1 while waiting.</summary>
    public int PictureResult { get; private set; } = -1;

    public void CallBackRawImageDownLoad(int result, string path, string error)
    {
        PictureResult = result;
        UiParts.ShowDownloadedPicture(Ui.Avatar, result, path);
    }

    /// <summary>A reel's stop clip has run out: it lands on the server's rows for it.</summary>
    private void OnReelStopReached(Reel reel)
    {
        if (_showing != null)
            reel.Land(_showing.arrSymbols.AsSpan(reel.Index * Wire.Rows, Wire.Rows));
    }

    private void OnReelStopped(Reel reel)
    {
        if (_reelsTurning > 0)
            Cue(TableSound.ReelStop);
        if (_reelsTurning == 0 || --_reelsTurning > 0)
            return;
        var result = _showing;
        _showing = null;
        if (result == null)
            return;
        SpinsShown++;
        var bigWin = result.lWin >= BigWinMultiplier * result.lBet;
        ShowWin(result, bigWin);
        if (result.lWin > 0)
            Cue(bigWin ? TableSound.BigWin : TableSound.Win);
        if (bigWin)
        {
            Ui.BigWin.Play(result.lWin);
            Vibrate();
        }
        RollTo(result.lBalance);
        Refresh();
    }

    /// <summary>The winning run glows on the pay row and the win line tells the amount and the run.</summary>
    private void ShowWin(SpinResult result, bool bigWin)
    {
        var run = result.lWin > 0 ? SlotMachine.WinningRun(result.arrSymbols) : 0;
        foreach (var reel in _reels)
            reel.Glow(reel.Index < run);
        WinLine.Text = run == 0 ? ""
            : (bigWin ? "BIG WIN " : "WIN ") + result.lWin + " (" + run + " x " + Symbols.Names[result.arrSymbols[SlotMachine.PayRow] % Symbols.Count] + ")";
    }

    private void ClearWin()
    {
        WinLine.Text = "";
        foreach (var reel in _reels)
            reel.Glow(false);
    }

    /// <summary>Why the server refused a spin, in the player's words; null where the player has nothing to do about it.</summary>
    public static string? RefusalText(int result, long maxBet) => result switch
    {
        ResultCodes.BetAboveLimit => BetLadder.AtLimitText(maxBet),
        ResultCodes.BadBet => BetLadder.LowestBetText,
        ResultCodes.BalanceLimit => BalanceLimitText,
        _ => null,
    };

    public const string BalanceLimitText = "The balance cannot hold this win; the spin was not played.";

    private void Cue(TableSound sound)
    {
        TableAudio.Play(sound);
        Cued?.Invoke(sound);
    }

    /// <summary>A message box with an OK button.</summary>
    private static void Tell(string text)
    {
        CMsgBox.ShareMsgBox().SetMsgBoxBtnName("OK", "", "");
        CMsgBox.ShareMsgBox().Show(text, MsgBoxType.MESSAGE_TIP);
    }

    /// <summary>A host that cannot vibrate costs the big win its buzz, never the rest of the spin's ending.</summary>
    private static void Vibrate()
    {
        try
        {
            PlatformAPI.Vibrate(BigWinVibrationMilliseconds);
        }
        catch (HostCallException e)
        {
            Log.Warning("TableScreen: no vibration: " + e.Message);
        }
    }

    /// <summary>Rolls up to a higher balance; a lower one (a lost bet) shows at once.</summary>
    private void RollTo(long balance)
    {
        var delta = balance - Chips.GetNum();
        if (delta > 0)
            Chips.AddNum(delta, 1);
        else if (delta < 0)
            Chips.SetNum(balance, 1);
    }

    /// <summary>The button takes spins only while the client is ready and the reels rest.</summary>
    private void Refresh()
    {
        Ui.ButtonControl.Interactable = _client is { State: ClientState.Ready } && !IsSpinning;
        Ui.Bets.Interactable = Ui.ButtonControl.Interactable;
        if (Ui.ButtonControl.Interactable)
            UISystem.Of(Loop).Select(Ui.Button.SceneObject);
        PaintButton();
    }

    private void PaintButton() =>
        Ui.Button.Color = !Ui.Listener.interactable ? ButtonIdleColor
            : Ui.Listener.IsPressed ? ButtonPressedColor
            : Ui.Listener.IsHover ? ButtonHoverColor
            : ButtonColor;

    /// <summary>The layout gives it its place and size.</summary>
    private static SceneObject Box(SceneObject parent, string name) => UiParts.Box(parent, name, Vector2.Zero, Vector2.Zero);

    private Parts Ui => UiParts.Made(_parts, this);

    private sealed record Parts(TableLayout Layout, TextWidget Title, RawImageWidget Avatar, UIDigitalScroll Chips, TextWidget WinLine,
        ImageWidget Button, UIControl ButtonControl, UIEventTriggerListener Listener, BigWinEffect BigWin, BetSelector Bets, PaytablePanel Paytable);
}
