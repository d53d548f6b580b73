using System.Numerics;
using GameProtocol;
using GameProtocol.Records;
using Game_Logic.VeltraBase.Platform;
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
/// five reels and the spin button (lit under the pointer, pressed while held, not interactable
/// while the reels turn; the keyboard's submit spins too). It is a mediator of the client's table
/// group and asks for spins with inside messages; message boxes tell of a bet the chips do not
/// cover and of a lost connection (with a countdown to a retry).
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

    private readonly List<Reel> m_lisReels = new();
    private SlotClient m_pClient;
    private ImageWidget m_pButton;
    private UIControl m_pButtonControl;
    private UIEventTriggerListener m_pListener;
    private RawImageWidget m_pAvatar;
    private int m_iReelsTurning;
    private SpinResult m_pShowing;
    private TableLayout m_pLayout;
    private BigWinEffect m_pBigWin;
    private bool m_bPictureAsked;

    public UIDigitalScroll Chips { get; private set; }

    public TextWidget Title { get; private set; }

    /// <summary>The label the balance rolls in.</summary>
    public TextWidget BalanceLabel => Chips.GetComponent<TextWidget>();

    /// <summary>The line that tells the last spin's win.</summary>
    public TextWidget WinLine { get; private set; }

    /// <summary>True from the click until the last reel has stopped.</summary>
    public bool IsSpinning => m_iReelsTurning > 0 || m_pShowing != null;

    /// <summary>Spins whose reels have come to rest.</summary>
    public int SpinsShown { get; private set; }

    /// <summary>The balance the screen shows once the roll has run.</summary>
    public long ShownBalance => Chips.GetNum();

    public SceneObject SpinButton => m_pButton.SceneObject;

    public IReadOnlyList<Reel> Reels => m_lisReels;

    public TableLayout Layout => m_pLayout;
    public BigWinEffect BigWin => m_pBigWin;

    public static TableScreen Show(SceneObject layer, string title)
    {
        var root = UiParts.FullScreen(layer, ObjectName, "#0E5A3AFF");
        var screen = root.AddComponent<TableScreen>();
        screen.Build(title);
        root.AddComponent<TableLook>();
        return screen;
    }

    /// <summary>Hands the screen its client: from now on it hears the table group.</summary>
    public void Attach(SlotClient client) => m_pClient = client;

    private void Build(string title)
    {
        m_pLayout = SceneObject.AddComponent<TableLayout>();
        Title = UiParts.Label(SceneObject, "Title", title, 60, "#FFE9A8FF");
        Title.SceneObject.AddComponent<UITextSpacing>().Spacing = TitleSpacing;
        m_pLayout.Add(TableLayout.Piece.Title, Title.SceneObject);

        var avatar = Box(SceneObject, "Avatar");
        m_pAvatar = avatar.AddComponent<RawImageWidget>();
        m_pAvatar.Color = Color.Clear;
        m_pLayout.Add(TableLayout.Piece.Avatar, avatar);

        var chips = UiParts.Label(SceneObject, "Chips", "0", 40, "#F2B233FF");
        Chips = chips.SceneObject.AddComponent<UIDigitalScroll>();
        Chips.SetNum(0, 1);
        m_pLayout.Add(TableLayout.Piece.Chips, chips.SceneObject);

        var reels = Box(SceneObject, "Reels");
        for (var r = 0; r < Wire.Reels; r++)
        {
            var reel = Reel.Build(reels, "Reel" + r, r, TableLayout.ReelPosition(r, Wire.Reels), TableLayout.ReelWidth);
            reel.StopReached += OnReelStopReached;
            reel.Stopped += OnReelStopped;
            m_lisReels.Add(reel);
        }
        m_pLayout.Add(TableLayout.Piece.Reels, reels);
        WinLine = UiParts.Label(SceneObject, "Win", "", 36, "#FFFFFFFF");
        m_pLayout.Add(TableLayout.Piece.Win, WinLine.SceneObject);

        var button = Box(SceneObject, "SpinButton");
        m_pLayout.Add(TableLayout.Piece.SpinButton, button);
        m_pButton = button.AddComponent<ImageWidget>();
        m_pButton.Color = ButtonIdleColor;
        m_pButtonControl = button.AddComponent<UIControl>();
        m_pButtonControl.Interactable = false;
        UiParts.FillParent(UiParts.Label(button, "Label", "SPIN", 36, "#FFFFFFFF").UIRect);
        m_pListener = UIEventTriggerListener.Get(button);
        m_pListener.onHover = (_, _) => PaintButton();
        m_pListener.onPress = (_, _) => PaintButton();
        m_pListener.onClick = _ => AskSpin();
        m_pListener.onSubmit = (_, _) =>
        {
            if (m_pListener.interactable)
                AskSpin();
        };
        m_pBigWin = BigWinEffect.Build(SceneObject, TableLayout.SpotOf(TableLayout.Piece.Reels, portrait: false).Position);
    }

    private void AskSpin()
    {
        if (m_pClient == null || IsSpinning)
            return;
        VeltraCommon.Util.InsideMsgUtil.SendInsideMsg(TableNotices.Spin, null, m_pClient.TableKey);
        if (m_pClient.State != ClientState.Spinning)
            return;
        WinLine.Text = "";
        m_iReelsTurning = m_lisReels.Count;
        foreach (var reel in m_lisReels)
            reel.Spin();
        Refresh();
    }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) { }

    public void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case TableNotices.Joined:
                CMsgBox.ShareMsgBox().CloseDialog();
                if (m_pClient.AvatarUrl != null && !m_bPictureAsked)
                {
                    m_bPictureAsked = true;
                    UIRawImageDownLoad.Load("avatar_" + m_pClient.UserId + ".png", m_pClient.AvatarUrl,
                        Path.Combine(AppFolders.TemporaryCacheFolder, "avatars") + "/", this);
                }
                RollTo(m_pClient.Balance);
                Refresh();
                break;
            case TableNotices.SpinResult when msgContent is SpinResult result:
                m_pShowing = result;
                // A spin resent after a reconnect is answered while the reels rest: they turn again to land on it.
                m_iReelsTurning = m_lisReels.Count;
                foreach (var reel in m_lisReels)
                    reel.Brake();
                Refresh();
                break;
            case TableNotices.Balance:
                RollTo(m_pClient.Balance);
                break;
            case TableNotices.NotEnoughChips:
                HaltReels();
                CMsgBox.ShareMsgBox().SetMsgBoxBtnName("OK", "", "");
                CMsgBox.ShareMsgBox().Show(NotEnoughChipsText, MsgBoxType.MESSAGE_TIP);
                Refresh();
                break;
            case TableNotices.SpinRefused:
                HaltReels();
                Refresh();
                break;
            case TableNotices.ConnectionLost:
                HaltReels();
                CMsgBox.ShareMsgBox().SetMsgBoxBtnName("Retry", "", "");
                CMsgBox.ShareMsgBox().Show(ConnectionLostText, MsgBoxType.MESSAGE_WORING_TIMER,
                    () => VeltraCommon.Util.InsideMsgUtil.SendInsideMsg(TableNotices.Retry, null, m_pClient.TableKey), null, false, RetrySeconds);
                Refresh();
                break;
        }
    }

    public void UpdateFiftyMs() { }

    /// <summary>The spin the reels turned for will not come: they stop where they stand.</summary>
    private void HaltReels()
    {
        m_iReelsTurning = 0;
        m_pShowing = null;
        foreach (var reel in m_lisReels)
            reel.Halt();
    }

    /// <summary>The picture's answer: 0 when shown, 1 when it could not be had; -1 while waiting.</summary>
    public int PictureResult { get; private set; } = -1;

    public void CallBackRawImageDownLoad(int result, string path, string error)
    {
        PictureResult = result;
        UiParts.ShowDownloadedPicture(m_pAvatar, result, path);
    }

    /// <summary>A reel's stop clip has run out: it lands on the server's rows for it.</summary>
    private void OnReelStopReached(Reel reel)
    {
        if (m_pShowing != null)
            reel.Land(m_pShowing.arrSymbols.AsSpan(reel.Index * Wire.Rows, Wire.Rows));
    }

    private void OnReelStopped(Reel reel)
    {
        if (m_iReelsTurning == 0 || --m_iReelsTurning > 0)
            return;
        var result = m_pShowing;
        m_pShowing = null;
        if (result == null)
            return;
        SpinsShown++;
        var bigWin = result.lWin >= BigWinMultiplier * result.iBet;
        WinLine.Text = bigWin ? "BIG WIN " + result.lWin : result.lWin > 0 ? "WIN " + result.lWin : "";
        if (bigWin)
        {
            m_pBigWin.Play(result.lWin);
            Vibrate();
        }
        RollTo(result.lBalance);
        Refresh();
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
        m_pButtonControl.Interactable = m_pClient is { State: ClientState.Ready } && !IsSpinning;
        if (m_pButtonControl.Interactable)
            UISystem.Current.Select(m_pButton.SceneObject);
        PaintButton();
    }

    private void PaintButton() =>
        m_pButton.Color = !m_pListener.interactable ? ButtonIdleColor
            : m_pListener.IsPressed ? ButtonPressedColor
            : m_pListener.IsHover ? ButtonHoverColor
            : ButtonColor;

    /// <summary>The layout gives it its place and size.</summary>
    private static SceneObject Box(SceneObject parent, string name) => UiParts.Box(parent, name, Vector2.Zero, Vector2.Zero);
}
