/*
 * Changes a scene that has already been drawn and checks the very next snapshot and hit test. The
 * constructor builds a red image inside a panel, an empty box to move it to and a blue image
 * beside them, and runs two frames so that there is something retained to go stale. Other tests
 * check that an idle frame reuses the snapshot without allocating, and how quads are grouped into
 * batches. Commands are told apart by the colour of their first vertex.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

/// <summary>The snapshot is kept from frame to frame: every change must still show in the next frame.</summary>
public class RetainedSnapshotTests
{
    private readonly UITestScene _scene = new();
    private readonly SceneObject _panel;
    private readonly SceneObject _other;
    private readonly ImageWidget _inner;

    public RetainedSnapshotTests()
    {
        // Canvas units are screen pixels with y up; the screen is 400 x 300.
        _panel = UITestScene.Box("Panel", _scene.CanvasObject, 0, 0, 200, 200);
        _other = UITestScene.Box("Other", _scene.CanvasObject, 300, 0, 50, 50);
        _inner = _scene.Image("Inner", 10, 10, 20, 20, Color.FromHex("#FF0000"), _panel);
        // A neighbour that the changes do not touch; it must still be drawn after each of them.
        _scene.Image("Beside", 250, 250, 10, 10, Color.FromHex("#0000FF"));
        // The first frame builds the snapshot and the second runs with nothing changed, so tests
        // start from a kept one.
        _scene.Frame();
        _scene.Frame();
    }

    /// <summary>
    /// x and y are the expected screen position of Inner's first vertex, its unrotated top-left
    /// corner; NaN means it must not be drawn. Inner covers canvas 10 to 30 both ways, so the
    /// corner starts at screen (10, 300 - 30) = (10, 270). Scaling the panel by 2 moves it to
    /// canvas (20, 60), screen y 240; a half turn moves it to canvas (-10, -30), screen y 330.
    /// </summary>
    [Theory]
    [InlineData("nothing", 10, 270, "Inner")]
    [InlineData("panel anchored further right", 60, 270, "Inner")]
    [InlineData("panel placed further right", 60, 270, "Inner")]
    [InlineData("panel scaled twice", 20, 240, "Inner")]
    [InlineData("panel turned half round", -10, 330, "Inner")]
    [InlineData("panel hidden", float.NaN, 0, null)]
    [InlineData("inner moved under the other box", 310, 270, "Inner")]
    [InlineData("inner resized", 10, 250, "Inner")]
    [InlineData("inner destroyed", float.NaN, 0, null)]
    [InlineData("inner widget switched off", float.NaN, 0, null)]
    [InlineData("inner ignores the pointer", 10, 270, null)]
    [InlineData("screen taller", 10, 370, "Inner")]
    public void A_change_anywhere_above_or_on_a_widget_shows_in_the_next_frame(string change, float x, float y, string hit)
    {
        // "nothing" matches no case, so that row checks the untouched scene.
        switch (change)
        {
            case "panel anchored further right": _panel.GetComponent<UIRect>().AnchoredPosition = new Vector2(50, 0); break;
            case "panel placed further right": _panel.LocalPosition = new Vector3(50, 0, 0); break;
            case "panel scaled twice": _panel.LocalScale = new Vector3(2, 2, 1); break;
            case "panel turned half round": _panel.LocalEulerAngles = new Vector3(0, 0, 180); break;
            case "panel hidden": _panel.SetActive(false); break;
            // Without keeping the world position, Inner's offset of 10 now counts from Other's
            // left edge at 300, giving x 310.
            case "inner moved under the other box": _inner.SceneObject.SetParent(_other, worldPositionStays: false); break;
            // The bottom-left corner stays put, so the top rises to canvas y 50, which is screen y
            // 250.
            case "inner resized": _inner.UIRect.Size = new Vector2(40, 40); break;
            case "inner destroyed": SceneObject.Destroy(_inner.SceneObject); break;
            case "inner widget switched off": _inner.Enabled = false; break;
            case "inner ignores the pointer": _inner.ReceivesPointer = false; break;
            // Canvas y counts from the bottom edge, so 100 more pixels of height push the corner
            // from y 270 to 370.
            case "screen taller": ScreenSettings.Height = 400; break;
        }

        var commands = _scene.Frame().Commands.Cast<QuadsDraw>().ToArray();

        var red = commands.Where(q => q.Vertices[0].Color.ToHex() == "#FF0000FF").ToArray();
        if (float.IsNaN(x))
        {
            Assert.Empty(red);
        }
        else
        {
            Assert.Equal(new Vector2(x, y), Round(Assert.Single(red).Vertices[0].Position));
            // The probe lies a few pixels inside the corner the quad starts at, whichever way it is turned.
            var inward = Vector2.Normalize(red[0].Vertices[2].Position - red[0].Vertices[0].Position) * 7f;
            // In the untouched scene the probe is about (15, 275). An image that ignores the
            // pointer is still drawn, but the hit test must then find nothing.
            Assert.Equal(hit, _scene.UI.HitTest(new Vector2(x, y) + inward)?.Name);
        }
        Assert.Contains(commands, q => q.Vertices[0].Color.ToHex() == "#0000FFFF");
    }

    /// <summary>
    /// Rounds off the float error that turning leaves, so that positions can be compared exactly.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void A_recoloured_or_reordered_widget_shows_in_the_next_frame()
    {
        _inner.Color = Color.FromHex("#00FF00");
        var commands = _scene.Frame().Commands.Cast<QuadsDraw>().ToArray();
        Assert.Equal(new[] { "#00FF00FF", "#0000FFFF" }, commands.Select(q => q.Vertices[0].Color.ToHex()));

        // Inner itself is unchanged here; it is drawn later because its parent now follows Beside.
        _panel.SetAsLastSibling();
        commands = _scene.Frame().Commands.Cast<QuadsDraw>().ToArray();
        Assert.Equal(new[] { "#0000FFFF", "#00FF00FF" }, commands.Select(q => q.Vertices[0].Color.ToHex()));
    }

    [Fact]
    public void A_widget_rebuilt_every_frame_keeps_its_own_mesh_apart_from_a_clone_s()
    {
        // A widget refills its mesh on each change; the clone starts out with the original's.
        var copy = SceneObject.Clone(_inner.SceneObject, _panel).GetComponent<ImageWidget>();
        // The clone moves to x 100, so positions as well as colours tell the two apart.
        copy.UIRect.AnchoredPosition = new Vector2(100, 10);
        // Inner turns green, red and green again while the clone is set to the same yellow. If the
        // two shared a mesh, one would show the other's colour or position.
        for (var i = 0; i < 3; i++)
        {
            _inner.Color = Color.FromHex(i % 2 == 0 ? "#00FF00" : "#FF0000");
            copy.Color = Color.FromHex("#FFFF00");
            var commands = _scene.Frame().Commands.Cast<QuadsDraw>().ToArray();
            Assert.Equal(new[] { i % 2 == 0 ? "#00FF00FF" : "#FF0000FF", "#FFFF00FF", "#0000FFFF" }, commands.Select(q => q.Vertices[0].Color.ToHex()));
            Assert.Equal(new[] { 10f, 100f, 250f }, commands.Select(q => q.Vertices[0].Position.X));
        }
    }

    [Fact]
    public void A_canvas_scale_set_after_the_first_frame_shows_in_the_next_one()
    {
        var scaling = _scene.CanvasObject.AddComponent<CanvasScaling>();
        scaling.Mode = ScalingMode.ConstantPixelSize;
        _scene.Frame();

        // Inner's top-left corner at canvas (10, 30) doubles to (20, 60), which is screen (20,
        // 240).
        scaling.ScaleFactor = 2f;
        var inner = _scene.Frame().Commands.Cast<QuadsDraw>().First();

        Assert.Equal(new Vector2(20, 240), inner.Vertices[0].Position);
        Assert.Equal(2f, _scene.Canvas.ScaleFactor);
    }

    [Fact]
    public void An_unchanged_frame_hands_back_the_same_snapshot_and_allocates_nothing()
    {
        var before = _scene.Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var after = _scene.Frame();
        // Read before the assertions, whose own allocations would otherwise be counted.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Same(before, after);
        // The object is the same, but its frame number must still move on with the clock.
        Assert.Equal(_scene.Loop.Clock.FrameCount, after.Frame);
        Assert.Equal(0, allocated);
        Assert.Equal("Inner", _scene.UI.HitTest(new Vector2(15, 285))?.Name);
    }

    [Fact]
    public void Quads_of_one_texture_in_a_row_share_a_batch_and_a_text_or_another_texture_starts_a_new_one()
    {
        // A scene of its own keeps the fixture's two images out of the batches.
        var scene = new UITestScene();
        var first = new Texture(4, 4);
        // Same size as the first, so the split between C and D must come from the texture's
        // identity.
        var second = new Texture(4, 4);
        scene.Image("A", 0, 0, 10, 10, Color.White).Sprite = Sprite.FromTexture(first);
        var sliced = scene.Image("B", 20, 0, 30, 30, Color.White);
        sliced.Sprite = new Sprite(first, new Rect(0, 0, 4, 4), Vector2.Zero, border: new Vector4(1, 1, 1, 1));
        sliced.Kind = ImageKind.Sliced;
        // The text stands between B and C in the hierarchy, so C cannot join the earlier batch
        // although it has the same texture.
        var text = UITestScene.Box("Text", scene.CanvasObject, 0, 100, 100, 20).AddComponent<TextWidget>();
        text.Text = "ab";
        scene.Image("C", 60, 0, 10, 10, Color.White).Sprite = Sprite.FromTexture(first);
        scene.Image("D", 80, 0, 10, 10, Color.White).Sprite = Sprite.FromTexture(second);
        scene.Image("E", 100, 0, 10, 10, Color.White);

        var snapshot = scene.Frame();

        // A has 4 vertices and B, sliced into 9 quads, has 36, which makes 40. The text adds none
        // to the shared vertices, so C starts at 40, D at 44 and E, which has no texture, at 48.
        Assert.Equal(new[]
        {
            (DrawBatchKind.Quads, first, 0, 40),
            (DrawBatchKind.Command, null, 40, 0),
            (DrawBatchKind.Quads, first, 40, 4),
            (DrawBatchKind.Quads, second, 44, 4),
            (DrawBatchKind.Quads, null, 48, 4),
        }, snapshot.Batches.Select(b => (b.Kind, b.Texture, b.FirstVertex, b.VertexCount)));
        // Commands 0 and 1 are A and B, merged into batch 0, so the text is command 2 but batch 1.
        Assert.Same(snapshot.Commands[2], snapshot.Batches[1].Command);
        var vertices = snapshot.Commands.OfType<QuadsDraw>().SelectMany(q => q.Vertices);
        Assert.Equal(vertices, snapshot.Vertices.ToArray());
    }
}
