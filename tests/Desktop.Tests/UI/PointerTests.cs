/*
 * Checks which object receives pointer events and in what order. Tests build images that carry a
 * Recorder, feed positions to the scene's Pointer and run frames, then compare the shared event
 * list with the expected sequence. Positions given to the pointer are screen pixels with y down,
 * while widgets are placed in canvas units with y up, so on this 300-pixel screen y 280 means
 * canvas y 20.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

public class PointerTests
{
    private readonly UITestScene _scene = new();

    private sealed class Recorder : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
        IPointerEnterReceiver, IPointerExitReceiver
    {
        /// <summary>
        /// One list for the recorders of a scene, so that the order of events between objects can
        /// be checked as well.
        /// </summary>
        public static readonly List<string> Events = new();

        public void OnPointerDown(PointerEventData e) => Events.Add($"down {Name}");
        public void OnPointerUp(PointerEventData e) => Events.Add($"up {Name}");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click {Name} x{e.ClickCount}");
        public void OnPointerEnter(PointerEventData e) => Events.Add($"enter {Name}");
        public void OnPointerExit(PointerEventData e) => Events.Add($"exit {Name}");
    }

    /// <summary>
    /// xUnit builds a new instance for each test, but the static list outlives it and must be
    /// emptied here.
    /// </summary>
    public PointerTests() => Recorder.Events.Clear();

    private ImageWidget Button(string name, float x, float y)
    {
        var image = _scene.Image(name, x, y, 100, 100, Color.White);
        image.SceneObject.AddComponent<Recorder>();
        return image;
    }

    /// <summary>
    /// NaN stands for a release where the press was. Press and release both come before a single
    /// frame, so one call covers a whole click.
    /// </summary>
    private void Click(float x, float y, float releaseX = float.NaN)
    {
        _scene.UI.Pointer.Press(new Vector2(x, y));
        _scene.UI.Pointer.Release(new Vector2(float.IsNaN(releaseX) ? x : releaseX, y));
        _scene.Frame();
    }

    [Fact]
    public void A_click_goes_to_the_topmost_widget_that_receives_the_pointer()
    {
        Button("Lower", 0, 0);
        var upper = Button("Upper", 50, 0);
        _scene.Frame();

        Click(75, 250); // screen y 250 is canvas y 50: inside both
        Assert.Equal(new[] { "enter Upper", "down Upper", "up Upper", "click Upper x1" }, Recorder.Events);

        // Cleared before the change, so that the exit from Upper is part of the next expected
        // sequence.
        Recorder.Events.Clear();
        upper.ReceivesPointer = false;
        _scene.Frame();
        Click(75, 250);
        Assert.Equal(new[] { "exit Upper", "enter Lower", "down Lower", "up Lower", "click Lower x1" }, Recorder.Events);
    }

    [Fact]
    public void Release_over_another_object_sends_up_to_the_pressed_one_and_no_click()
    {
        Button("A", 0, 0);
        Button("B", 200, 0);
        _scene.Frame();

        // The press lands on A (x 0 to 100) and the release on B (x 200 to 300). Hover moves on to
        // B first, yet the up still goes to A.
        Click(50, 250, releaseX: 250);

        Assert.Equal(new[] { "enter A", "down A", "exit A", "enter B", "up A" }, Recorder.Events);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_receiving_ancestor_and_quick_clicks_count_up()
    {
        var parent = Button("Parent", 0, 0);
        // Label has no Recorder, so what hits it must climb to Parent.
        _scene.Image("Label", 10, 10, 20, 20, Color.White, parent.SceneObject);
        _scene.Frame();

        Click(20, 280);
        // A tenth of a second is short enough for the second click to count as x2; the pointer
        // stays on Parent, so no new enter is sent.
        _scene.Clock.Advance(0.1);
        Click(20, 280);
        Click(300, 280); // over nothing: nothing is sent but the exit

        Assert.Equal(new[] { "enter Parent", "down Parent", "up Parent", "click Parent x1", "down Parent", "up Parent", "click Parent x2", "exit Parent" },
            Recorder.Events);
        Assert.Null(_scene.UI.Pointer.Hovered);
    }

    [Fact]
    public void Hit_tests_follow_rotation_and_skip_inactive_objects()
    {
        var bar = _scene.Image("Bar", 100, 100, 100, 10, Color.White);
        bar.UIRect.Pivot = new Vector2(0.5f, 0.5f);
        bar.SceneObject.LocalEulerAngles = new Vector3(0, 0, 90);
        _scene.Frame();

        // The pivot sits at canvas (100, 100), screen (100, 200); turned upright the bar spans screen y 150 to 250.
        Assert.Same(bar.SceneObject, _scene.UI.HitTest(new Vector2(100, 160)));
        // The bar would cover this point if it were not turned: unrotated it spans x 50 to 150,
        // upright just 95 to 105.
        Assert.Null(_scene.UI.HitTest(new Vector2(140, 200)));

        bar.SceneObject.SetActive(false);
        // This is the bar's centre, so a miss can come from nothing but its being inactive.
        Assert.Null(_scene.UI.HitTest(new Vector2(100, 200)));
    }

    [Fact]
    public void When_the_hovered_object_is_destroyed_its_ancestors_are_neither_entered_twice_nor_left_without_an_exit()
    {
        var parent = Button("Parent", 0, 0);
        var child = _scene.Image("Child", 10, 10, 20, 20, Color.White, parent.SceneObject);
        child.SceneObject.AddComponent<Recorder>();
        _scene.Frame();
        _scene.UI.Pointer.Move(new Vector2(20, 280));
        _scene.Frame();

        // The child is gone at once and gets no exit. Parent was entered along with it, so moving
        // onto Parent alone must stay silent, and its exit is due when the pointer leaves.
        SceneObject.DestroyNow(child.SceneObject);
        _scene.Frame();
        _scene.UI.Pointer.Move(new Vector2(50, 250)); // over the parent alone
        _scene.Frame();
        _scene.UI.Pointer.Move(new Vector2(300, 280)); // over nothing
        _scene.Frame();

        Assert.Equal(new[] { "enter Child", "enter Parent", "exit Parent" }, Recorder.Events);
    }
}
