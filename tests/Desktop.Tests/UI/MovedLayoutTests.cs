/*
 * Compares a scene changed between frames with a fresh one given the same final values, by
 * vertices, batches, glyphs, quads and hit tests. Fixture builds the same small tree each time,
 * and its Apply makes one named change to it. The other two tests check exact positions: one for a
 * moved object's child and an untouched sibling, one for a sprite moved while its canvas was
 * inactive. Layout and screen corners are brought up to date by Scene.Frame, so each test draws a
 * frame before it changes anything and again before it compares.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

/// <summary>
/// A frame in which objects only moved lays out again just them and what lies below them: what it draws and
/// hits must be what a scene built with the objects already in place draws and hits.
/// </summary>
public class MovedLayoutTests
{
    /// <summary>
    /// Each name must match a case in Fixture.Apply, which throws on an unknown one.
    /// </summary>
    [Theory]
    [InlineData("inner placed")]
    [InlineData("panel placed")]
    [InlineData("inner and panel placed")]
    [InlineData("panel scaled and turned")]
    [InlineData("deep anchored elsewhere")]
    [InlineData("label placed")]
    [InlineData("clipping box placed")]
    [InlineData("inner placed and resized")]
    [InlineData("inner placed and hidden")]
    [InlineData("inner placed and recoloured")]
    public void A_frame_after_moves_draws_and_hits_what_a_scene_built_in_place_does(string change)
    {
        // The first frame lays out the whole scene, so both changes after it meet a layout already
        // made. The second change starts from a scene that has already moved once, which catches
        // offsets that add up or go stale from one move to the next.
        var moved = new Fixture();
        moved.Scene.Frame();
        moved.Apply(change, 1);
        var first = moved.Scene.Frame();
        moved.Apply(change, 2);
        var second = moved.Scene.Frame();

        // This scene gets its final values before its first frame, so nothing in it can be left
        // over from an earlier layout.
        var built = new Fixture();
        built.Apply(change, 2);
        var expected = built.Scene.Frame();

        // Guards against handing back the earlier snapshot, whose contents would be those of the
        // first change.
        Assert.NotSame(first, second);
        Assert.NotEqual(first.Version, second.Version);
        Assert.Equal(expected.Vertices.ToArray(), second.Vertices.ToArray());
        Assert.Equal(expected.Batches.Select(b => (b.Kind, b.FirstVertex, b.VertexCount)), second.Batches.Select(b => (b.Kind, b.FirstVertex, b.VertexCount)));
        Assert.Equal(Glyphs(expected), Glyphs(second));
        Assert.Equal(QuadCorners(expected), QuadCorners(second));
        // Probes the middle of each 10 × 10 cell of the 400 × 300 screen, 40 × 30 = 1200 points.
        // Names are compared because the two scenes hold different objects; where nothing is hit,
        // both must give null.
        for (var x = 5; x < 400; x += 10)
        {
            for (var y = 5; y < 300; y += 10)
                Assert.Equal(built.Scene.UI.HitTest(new Vector2(x, y))?.Name, moved.Scene.UI.HitTest(new Vector2(x, y))?.Name);
        }
        Assert.Equal(built.Deep.UIRect.GetScreenCorners(), moved.Deep.UIRect.GetScreenCorners());
    }

    [Fact]
    public void Only_the_moved_object_and_what_lies_below_it_take_a_new_layout()
    {
        var fixture = new Fixture();
        fixture.Scene.Frame();
        // Corners are read after a frame, as the baseline for the layout before the move.
        var sibling = fixture.Sibling.UIRect.GetScreenCorners();
        var deep = fixture.Deep.UIRect.GetScreenCorners();

        fixture.Inner.SceneObject.LocalPosition = new Vector3(30, 5, 0);
        fixture.Scene.Frame();

        Assert.Equal(sibling, fixture.Sibling.UIRect.GetScreenCorners());
        // Local positions count y upwards and screen corners count it downwards, so a move by (30,
        // 5) shifts the child by (30, -5) on the screen.
        Assert.Equal(deep.Select(c => c + new Vector2(30, -5)), fixture.Deep.UIRect.GetScreenCorners());
        // (31, -4) is the move of (30, -5) plus one pixel right and down, which lands just inside
        // the moved child's first corner.
        Assert.Equal("Deep", fixture.Scene.UI.HitTest(deep[0] + new Vector2(31, -4))?.Name);
    }

    [Fact]
    public void A_sprite_moved_while_its_canvas_was_hidden_shows_in_its_new_place_when_shown_again()
    {
        var scene = new UITestScene();
        // The canvas is hidden through its parent, so its own active flag stays untouched.
        var holder = new SceneObject("Holder");
        var canvas = new SceneObject("Inner canvas", holder);
        canvas.AddComponent<Canvas>().SortingOrder = 1;
        var sprite = scene.Image("Sprite", 10, 10, 20, 20, Color.White, canvas);
        scene.Frame();

        holder.SetActive(false);
        // A frame is drawn while hidden both before and after the move, so the move falls in a
        // frame that does not show the sprite and must still count when it comes back.
        scene.Frame();
        sprite.SceneObject.LocalPosition = new Vector3(100, 0, 0);
        scene.Frame();
        holder.SetActive(true);
        var quad = Assert.Single(scene.Frame().Commands.OfType<QuadsDraw>());

        // x is 10 + 100 = 110. The sprite's top edge lies 10 + 20 = 30 above the bottom of a 300
        // high screen, so y is 300 - 30 = 270.
        Assert.Equal(new Vector2(110, 270), quad.Vertices[0].Position);
    }

    private static IEnumerable<GlyphDraw> Glyphs(DrawSnapshot snapshot) => snapshot.Commands.OfType<TextDraw>().SelectMany(t => t.Glyphs);

    private static IEnumerable<DrawVertex> QuadCorners(DrawSnapshot snapshot) => snapshot.Commands.OfType<QuadsDraw>().SelectMany(q => q.Vertices);

    /// <summary>A panel with a widget and one below it, a sibling, a text and a clipping box with a widget inside.</summary>
    private sealed class Fixture
    {
        public Fixture()
        {
            Scene = new UITestScene();
            Panel = UITestScene.Box("Panel", Scene.CanvasObject, 0, 0, 200, 200);
            Inner = Scene.Image("Inner", 10, 10, 40, 40, Color.FromHex("#FF0000"), Panel);
            Deep = Scene.Image("Deep", 5, 5, 10, 10, Color.FromHex("#00FF00"), Inner.SceneObject);
            Sibling = Scene.Image("Sibling", 250, 250, 10, 10, Color.FromHex("#0000FF"));
            Label = UITestScene.Box("Label", Scene.CanvasObject, 220, 100, 100, 20).AddComponent<TextWidget>();
            Label.Text = "ab";
            // The label still draws, but pointer hits pass through it to whatever lies below.
            Label.ReceivesPointer = false;
            Clipping = UITestScene.Box("Clipping", Scene.CanvasObject, 300, 150, 50, 50);
            Clipping.AddComponent<UIClip>();
            // The widget reaches from 30 to 70 in a box of 50, so only its first 20 units each way
            // lie inside the clip. Both drawing and hit tests depend on the cut.
            Scene.Image("Clipped", 30, 30, 40, 40, Color.FromHex("#FFFF00"), Clipping);
        }

        public UITestScene Scene { get; }

        public SceneObject Panel { get; }

        public ImageWidget Inner { get; }

        public ImageWidget Deep { get; }

        public ImageWidget Sibling { get; }

        public TextWidget Label { get; }

        public SceneObject Clipping { get; }

        /// <summary>Makes the change with values <paramref name="k"/> times its unit, so applying it again moves things on.</summary>
        public void Apply(string change, int k)
        {
            // Each case assigns values worked out from k alone and never adds to the present ones.
            // So 1 followed by 2 ends in the same state as 2 on its own, which the comparison with
            // a scene built in place relies on; a new case must keep to this.
            var inner = Inner.SceneObject;
            switch (change)
            {
                case "inner placed": inner.LocalPosition = new Vector3(30 * k, 5 * k, 0); break;
                case "panel placed": Panel.LocalPosition = new Vector3(50 * k, 20 * k, 0); break;
                case "inner and panel placed":
                    inner.LocalPosition = new Vector3(30 * k, 0, 0);
                    Panel.LocalPosition = new Vector3(0, 20 * k, 0);
                    break;
                case "panel scaled and turned":
                    // For k = 1 this is a scale of 1.5 turned by 30 degrees, for k = 2 a scale of
                    // 2 turned by 60.
                    Panel.LocalScale = new Vector3(1 + 0.5f * k, 1 + 0.5f * k, 1);
                    Panel.LocalEulerAngles = new Vector3(0, 0, 30 * k);
                    break;
                // Moves the child through its anchored position, from 5 to 15 and then 25, and
                // leaves its local position alone.
                case "deep anchored elsewhere": Deep.UIRect.AnchoredPosition = new Vector2(5 + 10 * k, 5); break;
                case "label placed": Label.SceneObject.LocalPosition = new Vector3(-40 * k, 30 * k, 0); break;
                case "clipping box placed": Clipping.LocalPosition = new Vector3(-20 * k, 20 * k, 0); break;
                // From here on, a move comes together with another kind of change in the same
                // frame, and neither may be lost.
                case "inner placed and resized":
                    inner.LocalPosition = new Vector3(30 * k, 0, 0);
                    Inner.UIRect.Size = new Vector2(40 + 10 * k, 40);
                    break;
                case "inner placed and hidden":
                    inner.LocalPosition = new Vector3(30 * k, 0, 0);
                    // Hidden at k = 1 and shown again at k = 2, so the object comes back in a
                    // place it was never drawn in.
                    inner.SetActive(k % 2 == 0);
                    break;
                case "inner placed and recoloured":
                    inner.LocalPosition = new Vector3(30 * k, 0, 0);
                    // The colour differs at each step, so vertices that were only shifted would
                    // keep the wrong one.
                    Inner.Color = Color.FromHex(k % 2 == 0 ? "#FF00FF" : "#00FFFF");
                    break;
                default: throw new ArgumentException(change, nameof(change));
            }
        }
    }
}
