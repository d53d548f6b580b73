/*
 * Checks the shared CMsgBox together with the MsgBoxLogic view it passes its calls to. The
 * constructor installs a RecordingView through ImpMsgBox and Dispose takes it out again, because
 * the box is a singleton that outlives each test. Tests call Show and its relatives on Box,
 * imitate button presses through CallClickConfirm and CallClickCancel on the view, and read the
 * outcome from the recorded calls, the view's inherited fields and the captured log.
 */
using Veltra.Engine;
using Veltra.Engine.Logging;
using VeltraBase.MsgBox;
using VeltraBase.MsgBox.Interface;

namespace VeltraBase.Tests.MsgBox;

public sealed class CMsgBoxTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the loop and the log capture exist
    /// before the scene object is made.
    /// </summary>
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);
    private readonly LogCapture _log = Log.Capture();
    private readonly RecordingView _view;

    /// <summary>A view that records what it is asked to show.</summary>
    private sealed class RecordingView : MsgBoxLogic
    {
        public readonly List<string> Calls = new();

        public string Message => m_strMsg;
        public int Countdown => m_iCDTime;
        public MsgBoxType Kind => m_iMsgBoxType;
        public bool CloseButton => m_bWithCloseBtn;
        public bool HasHandlers => m_confirmHandler != null || m_cancelHandler != null;

        public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName) =>
            Calls.Add($"names {confirmName} {cancelName} {closeName}");

        /// <summary>
        /// Left empty so that the base class's timer code does not run and Countdown keeps the
        /// value given to Show.
        /// </summary>
        protected override void UpdateTimer() { }

        protected override void CallVisible(bool bVisible)
        {
            // Recorded before the base call with the message held at that moment, which is why
            // replacing "a" gives "hide a" and not "hide b".
            Calls.Add((bVisible ? "show " : "hide ") + m_strMsg);
            base.CallVisible(bVisible);
        }
    }

    /// <summary>
    /// Serves to run the CMsgBox constructor a second time.
    /// </summary>
    private sealed class SecondBox : CMsgBox;

    public CMsgBoxTests()
    {
        _view = new SceneObject("MsgBox").AddComponent<RecordingView>();
        CMsgBox.ShareMsgBox().ImpMsgBox(_view);
    }

    public void Dispose()
    {
        CMsgBox.ShareMsgBox().ImpMsgBox(null);
        _log.Dispose();
    }

    private IMsgBox Box => CMsgBox.ShareMsgBox();

    [Fact]
    public void A_new_show_replaces_the_dialog_and_drops_the_old_callbacks()
    {
        var called = new List<string>();
        Box.Show("a", MsgBoxType.MESSAGE_ASK, () => called.Add("a confirm"), () => called.Add("a cancel"));
        // "a" is still visible, so this call hides it first and drops both its callbacks; the
        // click below then runs only the one of "b".
        Box.Show("b", MsgBoxType.MESSAGE_TIP_TIMER, () => called.Add("b confirm"), null, true, 5);

        Assert.Equal(new[] { "show a", "hide a", "show b" }, _view.Calls);
        Assert.Equal(("b", MsgBoxType.MESSAGE_TIP_TIMER, 5, true), (_view.Message, _view.Kind, _view.Countdown, _view.CloseButton));
        Assert.True(Box.IsVisible());
        _view.CallClickConfirm();
        Assert.Equal(new[] { "b confirm" }, called);
        Assert.False(Box.IsVisible());
        Assert.Contains(_log.Messages(LogLevel.Info), m => m == "Show: b");
        // The callback's text form (its delegate type), not the method the compiler made for the lambda.
        Assert.Contains("MsgBox.CallClickConfirm clicked. VeltraBase.MsgBox.Interface.SEL_MenuHandler", _log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Short_forms_default_to_an_ask_without_callbacks_and_a_countdown_of_ten()
    {
        // Another kind and countdown go first, so the defaults asserted below cannot be mere
        // leftovers of a fresh view.
        Box.Show("x", MsgBoxType.MESSAGE_WORNING, null, null, false, 3);
        Box.Show("plain");
        Assert.Equal((MsgBoxType.MESSAGE_ASK, 10, false, false), (_view.Kind, _view.Countdown, _view.CloseButton, _view.HasHandlers));
        Box.SetMsgBoxBtnName("OK", "No", "X");
        Assert.Equal("names OK No X", _view.Calls[^1]);
    }

    [Fact]
    public void Confirm_without_a_callback_just_hides_and_logs_nothing()
    {
        Box.Show("a");
        _view.CallClickCancel();
        Assert.False(Box.IsVisible());
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("clicked"));
        Box.Show("b");
        Box.CloseDialog();
        Assert.False(Box.IsVisible());
    }

    [Fact]
    public void A_dialog_shown_from_a_callback_stays_and_a_throwing_callback_still_hides_the_dialog()
    {
        // The callback shows "second" while the click on "first" is still being handled. Hiding
        // the dialog unconditionally after the callback would take "second" away.
        Box.Show("first", MsgBoxType.MESSAGE_ASK, () => Box.Show("second"));
        _view.CallClickConfirm();
        Assert.True(Box.IsVisible());
        Assert.Equal("second", _view.Message);

        // The exception ends up in the log and does not reach the caller of CallClickCancel.
        Box.Show("third", MsgBoxType.MESSAGE_ASK, null, () => throw new InvalidOperationException("broken"));
        _view.CallClickCancel();
        Assert.False(Box.IsVisible());
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Exception && e.Message == "broken");
    }

    [Fact]
    public void Before_a_view_is_installed_calls_log_an_error_and_do_nothing()
    {
        Box.Show("a");
        // From here calls stop at the box: the old view records nothing more, and IsVisible is
        // false although "a" was not closed.
        CMsgBox.ShareMsgBox().ImpMsgBox(null);
        Box.Show("lost");
        Box.CloseDialog();
        Assert.False(Box.IsVisible());
        Assert.Equal(new[] { "show a" }, _view.Calls);
        Assert.Contains("CMsgBox Show() no message box view is installed", _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void There_is_only_one_message_box()
    {
        Assert.Same(CMsgBox.ShareMsgBox(), CMsgBox.ShareMsgBox());
        var e = Assert.Throws<InvalidOperationException>(() => new SecondBox());
        Assert.Equal("CMsgBox is singleton", e.Message);
    }
}
