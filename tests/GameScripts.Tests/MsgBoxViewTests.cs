/*
 * Tests the message box view together with the shared CMsgBox that controls it. Calls go to
 * CMsgBox, and the outcome is read from the view's scene objects and from the callbacks, with
 * clicks sent through the UI pointer at real screen positions.
 */
using Veltra.Engine;
using Veltra.Engine.UI;
using Veltra.TestSupport;
using VeltraBase.MsgBox;
using VeltraBase.MsgBox.Interface;

namespace GameScripts.Tests;

public sealed class MsgBoxViewTests : IDisposable
{
    private readonly UITestScene _scene = new(1280, 720);
    private readonly MsgBoxView _view;

    public MsgBoxViewTests() => _view = MsgBoxView.Install(_scene.CanvasObject);

    /// <summary>
    /// The message box is shared by the whole process, so the view is detached before another test
    /// installs its own.
    /// </summary>
    public void Dispose() => CMsgBox.ShareMsgBox().ImpMsgBox(null);

    private SceneObject Part(string path) => _view.SceneObject.Find("Dialog/Panel/" + path);

    /// <summary>
    /// Aims at the midpoint of two opposite corners, so the click passes through hit testing like a
    /// player's. The frame afterwards lets the view catch up.
    /// </summary>
    private void Click(string path)
    {
        var corners = Part(path).GetComponent<UIRect>().GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        _scene.UI.Pointer.Press(centre);
        _scene.UI.Pointer.Release(centre);
        _scene.Frame();
    }

    [Fact]
    public void The_installed_view_shows_the_text_and_the_buttons_of_the_kind_and_answers_clicks()
    {
        var answers = new List<string>();
        CMsgBox.ShareMsgBox().Show("Leave the table?", MsgBoxType.MESSAGE_ASK, () => answers.Add("yes"), () => answers.Add("no"), true);
        _scene.Frame();
        Assert.True(_view.SceneObject.Find("Dialog").ActiveSelf);
        Assert.Equal("Leave the table?", Part("Message").GetComponent<TextWidget>().Text);
        Assert.True(Part("Cancel").ActiveSelf && Part("Close").ActiveSelf);
        Assert.False(Part("Countdown").ActiveSelf);

        Click("Cancel");
        Assert.Equal(new[] { "no" }, answers);
        Assert.False(CMsgBox.ShareMsgBox().IsVisible());
        Assert.False(_view.SceneObject.Find("Dialog").ActiveSelf);

        CMsgBox.ShareMsgBox().Show("Saved", MsgBoxType.MESSAGE_TIP, () => answers.Add("ok"));
        // The names are changed after Show and must still reach the box that is already open.
        CMsgBox.ShareMsgBox().SetMsgBoxBtnName("Fine", "No", "x");
        _scene.Frame();
        // The same view showed both buttons a moment ago, so this also checks that they are hidden
        // again.
        Assert.False(Part("Cancel").ActiveSelf || Part("Close").ActiveSelf);
        Assert.Equal("Fine", Part("Confirm/Label").GetComponent<TextWidget>().Text);
        Click("Confirm");
        Assert.Equal(new[] { "no", "ok" }, answers);
    }

    [Fact]
    public void A_timer_kind_counts_down_whole_seconds_and_confirms_at_zero()
    {
        var confirmed = 0;
        CMsgBox.ShareMsgBox().Show("Reconnecting", MsgBoxType.MESSAGE_TIP_TIMER, () => confirmed++, null, false, 3);
        var countdown = Part("Countdown").GetComponent<TextWidget>();
        Assert.Equal("3", countdown.Text);
        // After 1.05 s there are 1.95 s left, shown as 2: the remaining time is rounded up.
        _scene.Loop.RunFor(1.05, 0.05);
        Assert.Equal("2", countdown.Text);
        // Now 3.15 s in all, just past the three seconds.
        _scene.Loop.RunFor(2.1, 0.05);
        Assert.Equal(1, confirmed);
        Assert.False(CMsgBox.ShareMsgBox().IsVisible());
        // Two more seconds make sure that the timer confirms once and does not fire again after
        // closing.
        _scene.Loop.RunFor(2, 0.1);
        Assert.Equal(1, confirmed);
    }
}
