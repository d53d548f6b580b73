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

    private SceneObject _dialog;
    private SceneObject _cancel;
    private SceneObject _close;
    private TextWidget _message;
    private TextWidget _countdown;
    private TextWidget _confirmLabel;
    private TextWidget _cancelLabel;
    private TextWidget _closeLabel;

    /// <summary>Builds the dialog under <paramref name="layer"/> and installs it as the message box of the framework.</summary>
    public static MsgBoxView Install(SceneObject layer)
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
        _dialog = SceneObject.Find("Dialog");
        _message = Text("Dialog/Panel/Message");
        _countdown = Text("Dialog/Panel/Countdown");
        _confirmLabel = Text("Dialog/Panel/Confirm/Label");
        _cancelLabel = Text("Dialog/Panel/Cancel/Label");
        _closeLabel = Text("Dialog/Panel/Close/Label");
        _cancel = SceneObject.Find("Dialog/Panel/Cancel");
        _close = SceneObject.Find("Dialog/Panel/Close");
        UIEventTriggerListener.Get(SceneObject.Find("Dialog/Panel/Confirm")).onClick = _ => CallClickConfirm();
        UIEventTriggerListener.Get(_cancel).onClick = _ => CallClickCancel();
        UIEventTriggerListener.Get(_close).onClick = _ => CallClickCancel();
    }

    private TextWidget Text(string path) => SceneObject.Find(path).GetComponent<TextWidget>();

    public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName)
    {
        _confirmLabel.Text = confirmName ?? "";
        _cancelLabel.Text = cancelName ?? "";
        _closeLabel.Text = closeName ?? "";
    }

    protected override void CallVisible(bool bVisible)
    {
        base.CallVisible(bVisible);
        CancelCall(nameof(UpdateTimer));
        if (bVisible)
        {
            _message.Text = m_strMsg ?? "";
            _cancel.SetActive(IsAsk);
            _close.SetActive(m_bWithCloseBtn);
            _countdown.SceneObject.SetActive(IsTimer);
            if (IsTimer)
            {
                ShowCountdown();
                CallRepeating(nameof(UpdateTimer), 1f, 1f);
            }
        }
        _dialog.SetActive(bVisible);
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

    private void ShowCountdown() => _countdown.Text = Math.Max(0, m_iCDTime).ToString(CultureInfo.InvariantCulture);

    private bool IsAsk => m_iMsgBoxType is MsgBoxType.MESSAGE_ASK or MsgBoxType.MESSAGE_ASK_TIMER;

    private bool IsTimer => m_iMsgBoxType is MsgBoxType.MESSAGE_ASK_TIMER or MsgBoxType.MESSAGE_WORING_TIMER or MsgBoxType.MESSAGE_TIP_TIMER;
}
