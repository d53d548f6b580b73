using System.Globalization;
using Veltra.Engine;
using Veltra.Engine.App.Templates;
using Veltra.Engine.UI;
using VeltraBase.MsgBox;
using VeltraBase.MsgBox.Interface;

namespace GameScripts;

/// <summary>
/// The module's message box: a panel with the text, confirm and cancel buttons, an optional close
/// button (it answers like cancel) and, for the timer kinds, a countdown of whole seconds that
/// confirms when it runs out. Tip and warning kinds show the confirm button alone.
/// </summary>
public sealed class MsgBoxView : MsgBoxLogic
{
    public const string ObjectName = "MsgBox";
    private const string TemplateResource = "GameScripts.Templates.MsgBoxView.json";

    private Parts? _parts;

    /// <summary>Builds the dialog under <paramref name="layer"/> and installs it as the message box of the framework.</summary>
    public static MsgBoxView Install(SceneObject? layer)
    {
        using var stream = typeof(MsgBoxView).Assembly.GetManifestResourceStream(TemplateResource)
            ?? throw new InvalidOperationException(TemplateResource + " is missing from the module.");
        var root = Templates.InstantiateJson(new StreamReader(stream).ReadToEnd(), layer);
        var view = root.AddComponent<MsgBoxView>();
        CMsgBox.ShareMsgBox().ImpMsgBox(view);
        return view;
    }

    protected override void OnCreate()
    {
        var cancel = UiParts.Child(SceneObject, "Dialog/Panel/Cancel");
        var close = UiParts.Child(SceneObject, "Dialog/Panel/Close");
        _parts = new Parts(UiParts.Child(SceneObject, "Dialog"), cancel, close, Text("Dialog/Panel/Message"), Text("Dialog/Panel/Countdown"),
            Text("Dialog/Panel/Confirm/Label"), Text("Dialog/Panel/Cancel/Label"), Text("Dialog/Panel/Close/Label"));
        UIEventTriggerListener.Get(UiParts.Child(SceneObject, "Dialog/Panel/Confirm")).onClick = _ => CallClickConfirm();
        UIEventTriggerListener.Get(cancel).onClick = _ => CallClickCancel();
        UIEventTriggerListener.Get(close).onClick = _ => CallClickCancel();
    }

    private TextWidget Text(string path) => UiParts.Part<TextWidget>(UiParts.Child(SceneObject, path));

    public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName)
    {
        Ui.ConfirmLabel.Text = confirmName ?? "";
        Ui.CancelLabel.Text = cancelName ?? "";
        Ui.CloseLabel.Text = closeName ?? "";
    }

    protected override void CallVisible(bool bVisible)
    {
        base.CallVisible(bVisible);
        CancelCall(nameof(UpdateTimer));
        if (bVisible)
        {
            Ui.Message.Text = m_strMsg ?? "";
            Ui.Cancel.SetActive(IsAsk);
            Ui.Close.SetActive(m_bWithCloseBtn);
            Ui.Countdown.SceneObject.SetActive(IsTimer);
            if (IsTimer)
            {
                ShowCountdown();
                CallRepeating(nameof(UpdateTimer), 1f, 1f);
            }
        }
        Ui.Dialog.SetActive(bVisible);
    }

    /// <summary>One second of the countdown; at zero the dialog confirms.</summary>
    protected override void UpdateTimer()
    {
        m_iCDTime--;
        ShowCountdown();
        if (m_iCDTime > 0)
            return;
        CancelCall(nameof(UpdateTimer));
        CallClickConfirm();
    }

    private void ShowCountdown() => Ui.Countdown.Text = Math.Max(0, m_iCDTime).ToString(CultureInfo.InvariantCulture);

    private bool IsAsk => m_iMsgBoxType is MsgBoxType.MESSAGE_ASK or MsgBoxType.MESSAGE_ASK_TIMER;

    private bool IsTimer => m_iMsgBoxType is MsgBoxType.MESSAGE_ASK_TIMER or MsgBoxType.MESSAGE_WORING_TIMER or MsgBoxType.MESSAGE_TIP_TIMER;

    private Parts Ui => UiParts.Made(_parts, this);

    private sealed record Parts(SceneObject Dialog, SceneObject Cancel, SceneObject Close, TextWidget Message, TextWidget Countdown,
        TextWidget ConfirmLabel, TextWidget CancelLabel, TextWidget CloseLabel);
}
