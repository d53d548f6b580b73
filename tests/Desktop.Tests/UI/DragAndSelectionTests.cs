/*
 * Feeds pointer, navigation and submit input into a test scene and checks which UI events come
 * out, for which widget and in what order. Widget attaches a relay that writes each recorded event
 * as a line into the shared _events list, and the first two tests compare that whole list, so one
 * extra, missing or reordered event fails them. The button test counts clicks and the frames in
 * which the selected object is updated instead.
 */
using System.Numerics;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

public class DragAndSelectionTests
{
    private readonly UITestScene _scene = new();
    private readonly List<string> _events = new();

    /// <summary>A 100 × 100 widget at canvas (x, 0) whose relay records every event by kind.</summary>
    private UIEventRelay Widget(string name, float x)
    {
        var relay = _scene.Image(name, x, 0, 100, 100, Color.White).SceneObject.AddComponent<UIEventRelay>();
        // Enter, exit and per-frame selection events are left out, so the expected lists need no
        // entries for mere pointer movement or for the number of frames run.
        foreach (var kind in Enum.GetValues<UIEventKind>().Where(k => k is not (UIEventKind.PointerEnter or UIEventKind.PointerExit or UIEventKind.UpdateSelected)))
            relay.Triggers.Add(new UIEventTrigger(kind, e => _events.Add($"{kind} {name}{Detail(e)}")));
        return relay;
    }

    /// <summary>
    /// Adds the direction of a move or the vertical scroll amount, giving lines such as "Move A
    /// Right" and "Scroll B -1". Pointer events without vertical scroll get no suffix.
    /// </summary>
    private static string Detail(UIEventData e) => e switch
    {
        NavigationEventData n => " " + n.Direction,
        PointerEventData { ScrollDelta.Y: not 0 } p => " " + p.ScrollDelta.Y,
        _ => "",
    };

    [Fact]
    public void A_drag_begins_past_the_threshold_ends_with_a_drop_and_suppresses_the_click()
    {
        Widget("Source", 0);
        Widget("Target", 200);
        _scene.Frame();

        _scene.UI.Pointer.Press(new Vector2(50, 250));
        _scene.UI.Pointer.Move(new Vector2(55, 250)); // below the threshold
        // This move is 70 units from the press and raises BeginDrag and the first Drag together;
        // the next one adds only a Drag.
        _scene.UI.Pointer.Move(new Vector2(120, 250));
        _scene.UI.Pointer.Move(new Vector2(250, 250));
        _scene.UI.Pointer.Release(new Vector2(250, 250));
        _scene.Frame();

        // Drop goes to the widget under the pointer and arrives before the source's EndDrag. No
        // PointerClick follows the PointerUp.
        Assert.Equal(new[]
        {
            "PointerDown Source", "Select Source", "InitializePotentialDrag Source",
            "BeginDrag Source", "Drag Source", "Drag Source",
            "PointerUp Source", "Drop Target", "EndDrag Source",
        }, _events);
    }

    [Fact]
    public void Pressing_selects_and_navigation_keys_go_to_the_selected_object()
    {
        Widget("A", 0);
        Widget("B", 200);
        _scene.Frame();

        _scene.UI.Pointer.Press(new Vector2(50, 250));
        _scene.UI.Pointer.Release(new Vector2(50, 250));
        _scene.UI.Navigate(NavigationDirection.Right);
        // The pointer stays down on B until after the scroll, so Submit and Cancel show that
        // pressing alone selects. A hears Deselect before B hears Select.
        _scene.UI.Pointer.Press(new Vector2(250, 250));
        _scene.UI.Submit();
        _scene.UI.Cancel();
        _scene.UI.Pointer.Scroll(new Vector2(250, 250), new Vector2(0, -1));
        _scene.UI.Pointer.Release(new Vector2(250, 250));
        // With no widget under the pointer there is no PointerDown line, only the Deselect of B.
        _scene.UI.Pointer.Press(new Vector2(390, 10)); // over nothing: deselects
        _scene.Frame();

        Assert.Equal(new[]
        {
            "PointerDown A", "Select A", "InitializePotentialDrag A", "PointerUp A", "PointerClick A", "Move A Right",
            "PointerDown B", "Deselect A", "Select B", "InitializePotentialDrag B", "Submit B", "Cancel B", "Scroll B -1", "PointerUp B", "PointerClick B", "Deselect B",
        }, _events);
        Assert.Null(_scene.UI.Selected);
    }

    [Fact]
    public void A_button_reports_clicks_only_while_interactable_and_the_selected_object_is_updated_every_frame()
    {
        var image = _scene.Image("Ok", 0, 0, 100, 100, Color.White);
        var button = image.SceneObject.AddComponent<UIButton>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var updates = new List<int>();
        var relay = image.SceneObject.AddComponent<UIEventRelay>();
        relay.Triggers.Add(new UIEventTrigger(UIEventKind.UpdateSelected, _ => updates.Add(_scene.Loop.Clock.FrameCount)));
        _scene.Frame();

        _scene.UI.Pointer.Press(new Vector2(50, 250));
        _scene.UI.Pointer.Release(new Vector2(50, 250));
        _scene.Frame();
        // From here on neither a press and release nor a submit may raise Clicked, yet the button
        // is still expected to be selected at the end.
        button.Interactable = false;
        _scene.UI.Pointer.Press(new Vector2(50, 250));
        _scene.UI.Pointer.Release(new Vector2(50, 250));
        _scene.UI.Submit();
        _scene.Frame();

        Assert.Equal(1, clicks);
        Assert.True(button.IsSelected);
        // Nothing was selected during frame 1, so updates begin with frame 2, the first after the
        // press, and continue in frame 3 although the button is no longer interactable.
        Assert.Equal(new[] { 2, 3 }, updates);
    }
}
