/*
 * Feeds simulated pointer and navigation input to a button and compares the callbacks its listener
 * makes, in order. The constructor builds the scene, attaches the listener and fills its callbacks
 * with recorders that append to one shared list. Tests then send input through the scene's UI and
 * run a frame, or call the listener's handlers directly. Besides the list they check the hover and
 * selection states the listener keeps for itself.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace VeltraBase.Tests.UI;

public sealed class UIEventTriggerListenerTests
{
    private readonly UITestScene _scene = new();
    private readonly List<string> _calls = new();
    private readonly UIEventTriggerListener _listener;
    private readonly UIButton _button;
    private readonly SceneObject _target;

    public UIEventTriggerListenerTests()
    {
        _target = _scene.Image("Button", 100, 100, 100, 50, Color.White).SceneObject;
        _button = _target.AddComponent<UIButton>();
        _listener = UIEventTriggerListener.Get(_target);
        // A second Get must return the listener already on the object; a new one would leave the
        // recorded callbacks on the wrong instance.
        Assert.Same(_listener, UIEventTriggerListener.Get(_target));
        Record(_listener);
        _scene.Frame();
    }

    /// <summary>
    /// Gives each event its own text. Two pairs are easy to mix up: onDoselect writes "select" for
    /// the raw event while onSelect writes "selected" with a state, and onPointerClick writes
    /// "pointerClick" while onClick writes "click" with the object's name.
    /// </summary>
    private void Record(UIEventTriggerListener l)
    {
        l.onPointerEnter = (go, _) => _calls.Add("enter");
        l.onPointerExit = (go, _) => _calls.Add("exit");
        l.onPointerDown = (go, _) => _calls.Add("down");
        l.onPointerUp = (go, _) => _calls.Add("up");
        l.onPointerClick = (go, _) => _calls.Add("pointerClick");
        l.onClick = go => _calls.Add("click " + go.Name);
        l.onDrag = (go, _) => _calls.Add("drag");
        l.onDrop = (go, _) => _calls.Add("drop");
        l.onScroll = (go, _) => _calls.Add("scroll");
        l.onInitializePotentialDrag = (go, _) => _calls.Add("initDrag");
        l.onBeginDrag = (go, _) => _calls.Add("beginDrag");
        l.onEndDrag = (go, _) => _calls.Add("endDrag");
        l.onMove = (go, e) => _calls.Add("move " + ((NavigationEventData)e).Direction);
        l.onUpdateSelected = (go, _) => _calls.Add("updateSelected");
        l.onDoselect = (go, _) => _calls.Add("select");
        l.onDeselect = (go, _) => _calls.Add("deselect");
        l.onSubmit = (go, _) => _calls.Add("submit");
        l.onCancel = (go, _) => _calls.Add("cancel");
        l.onHover = (go, state) => _calls.Add("hover " + state);
        l.onPress = (go, state) => _calls.Add("press " + state);
        l.onSelect = (go, state) => _calls.Add("selected " + state);
    }

    /// <summary>
    /// Presses and releases at one point, so that no drag begins, and then runs one frame.
    /// </summary>
    private void Click(float x, float y)
    {
        _scene.UI.Pointer.Press(UITestScene.Screen(x, y));
        _scene.UI.Pointer.Release(UITestScene.Screen(x, y));
        _scene.Frame();
    }

    [Fact]
    public void Hover_press_select_and_click_reach_the_callbacks_in_event_order()
    {
        Click(150, 120);
        // This point lies off the button, which produces the exit.
        _scene.UI.Pointer.Move(UITestScene.Screen(10, 10));
        _scene.Frame();

        // The raw event comes before the state callback derived from it, as in "down" and then
        // "press True". There are two "updateSelected" entries because two frames run while the
        // button is selected; moving the pointer away ends the hover but not the selection.
        Assert.Equal(new[]
        {
            "enter", "hover True", "down", "press True", "select", "selected True", "initDrag",
            "up", "press False", "pointerClick", "click Button", "updateSelected", "exit", "hover False", "updateSelected",
        }, _calls);
        Assert.False(_listener.IsHover);
        Assert.True(_listener.IsSelected);
    }

    [Fact]
    public void Drag_scroll_navigation_submit_and_cancel_reach_their_callbacks()
    {
        _scene.UI.Pointer.Press(UITestScene.Screen(150, 120));
        _scene.UI.Pointer.Move(UITestScene.Screen(180, 120));
        _scene.UI.Pointer.Release(UITestScene.Screen(180, 120));
        _scene.UI.Pointer.Scroll(UITestScene.Screen(150, 120), new Vector2(0, 1));
        _scene.UI.Navigate(NavigationDirection.Up);
        _scene.UI.Submit();
        _scene.UI.Cancel();
        _scene.Frame();

        // Moving while pressed turns the gesture into a drag, so the release brings "drop" and
        // "endDrag" and no click. The drop reaches the button itself because the pointer is still
        // over it.
        Assert.Equal(new[]
        {
            "enter", "hover True", "down", "press True", "select", "selected True", "initDrag",
            "beginDrag", "drag", "up", "press False", "drop", "endDrag", "scroll", "move Up", "submit", "cancel", "updateSelected",
        }, _calls);
    }

    [Fact]
    public void A_switched_off_control_takes_no_click_drag_scroll_or_move_and_reports_states_as_false()
    {
        _button.Interactable = false;
        Assert.False(_listener.interactable);
        _scene.UI.Pointer.Press(UITestScene.Screen(150, 120));
        _scene.UI.Pointer.Move(UITestScene.Screen(180, 120));
        _scene.UI.Pointer.Release(UITestScene.Screen(180, 120));
        _scene.UI.Pointer.Scroll(UITestScene.Screen(150, 120), new Vector2(0, 1));
        _scene.UI.Navigate(NavigationDirection.Left);
        _scene.UI.Submit();
        _scene.Frame();
        Click(150, 120);

        // Needs its own check, since the prefix test for "click" below does not match
        // "pointerClick".
        Assert.DoesNotContain("pointerClick", _calls);
        Assert.DoesNotContain(_calls, c => c.StartsWith("click") || c is "drag" or "beginDrag" or "initDrag" or "scroll" or "drop" || c.StartsWith("move"));
        Assert.Contains("down", _calls);
        // Down, endDrag and submit pass through even when the control is off, so endDrag can
        // arrive without a beginDrag before it.
        Assert.Contains("endDrag", _calls);
        Assert.Contains("submit", _calls);
        // State callbacks are still made for a control that is off, but they carry False even for
        // a press or an enter.
        Assert.All(_calls.Where(c => c.StartsWith("press") || c.StartsWith("hover") || c.StartsWith("selected")), c => Assert.EndsWith("False", c));
    }

    [Fact]
    public void A_disabled_listener_keeps_its_states_quiet_but_still_forwards_events()
    {
        // Handlers are called directly, without the input system, so that only the listener's own
        // Enabled check is exercised. This first call sets the hover state while the listener is
        // still enabled.
        _listener.OnPointerEnter(new PointerEventData());
        _listener.Enabled = false;
        _calls.Clear();
        _listener.OnPointerExit(new PointerEventData());
        _listener.OnPointerDown(new PointerEventData());
        _listener.OnSelect(new UIEventData());

        Assert.Equal(new[] { "exit", "down", "select" }, _calls);
        // The exit was forwarded, but a disabled listener does not update its states, so the hover
        // from before remains.
        Assert.True(_listener.IsHover);
    }

    [Fact]
    public void After_Clear_events_call_nothing_and_the_states_stay()
    {
        _scene.UI.Pointer.Move(UITestScene.Screen(150, 120));
        _scene.Frame();
        // Clear removes the callbacks only. The hover gained before it must still be ended by the
        // later exit, and the click must still select.
        _listener.Clear();
        _calls.Clear();
        Click(150, 120);
        _scene.UI.Pointer.Move(UITestScene.Screen(10, 10));
        _scene.Frame();

        Assert.Empty(_calls);
        Assert.False(_listener.IsHover);
        Assert.True(_listener.IsSelected);
    }

    [Fact]
    public void Without_a_control_the_object_counts_as_interactable()
    {
        var plain = _scene.Image("Plain", 0, 0, 10, 10, Color.White).SceneObject;
        Assert.True(UIEventTriggerListener.Get(plain).interactable);
    }
}
