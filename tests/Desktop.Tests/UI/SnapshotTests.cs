/*
 * Checks what a frame's snapshot holds: the draw commands, their order, pixel positions, colours
 * and texture coordinates. Most tests add widgets to the shared canvas, run a frame and read the
 * commands back; the text layout test asks the widget for its mesh directly, where y still runs
 * up. Two private classes plug into mesh building: ShiftRight alters a finished text mesh and
 * counts its runs, and BrokenWidget fails halfway through.
 */
using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

public class SnapshotTests
{
    private readonly UITestScene _scene = new();

    [Fact]
    public void Widgets_are_drawn_in_hierarchy_order_in_screen_pixels()
    {
        var back = _scene.Image("Back", 0, 0, 400, 300, Color.FromHex("#202020"));
        var red = _scene.Image("Red", 50, 100, 100, 50, Color.FromHex("#FF0000"));
        var hidden = _scene.Image("Hidden", 0, 0, 10, 10, Color.White);
        // An inactive object must leave no command at all, since the collection check below
        // accepts exactly three.
        hidden.SceneObject.SetActive(false);
        var text = UITestScene.Box("Title", _scene.CanvasObject, 0, 250, 400, 50).AddComponent<TextWidget>();
        text.Text = "Hi";
        text.FontSize = 20;

        var snapshot = _scene.Frame();

        Assert.Collection(snapshot.Commands,
            c => Assert.Equal(back.Color, ((QuadsDraw)c).Vertices[0].Color),
            c =>
            {
                var quad = (QuadsDraw)c;
                Assert.Null(quad.Texture);
                // Canvas (50, 100) is 100 pixels above the bottom edge of a 300-pixel screen.
                Assert.Equal(new Vector2(50, 150), quad.Vertices[0].Position);
                // Vertex 2 is the corner opposite vertex 0: 100 pixels to the right and 50 down.
                Assert.Equal(new Vector2(150, 200), quad.Vertices[2].Position);
                Assert.Equal(red.Color, quad.Vertices[0].Color);
            },
            c =>
            {
                var glyphs = ((TextDraw)c).Glyphs;
                Assert.Equal(new[] { 'H', 'i' }, glyphs.Select(g => (char)g.Codepoint));
                // The title's box spans canvas y 250 to 300, so its top is the top of the screen.
                Assert.Equal(new Vector2(0, 0), glyphs[0].TopLeft);
                Assert.Equal(20f, glyphs[0].Size, 3);
                Assert.True(glyphs[1].TopLeft.X > glyphs[0].TopLeft.X);
            });
        Assert.Equal(new Vector2(400, 300), snapshot.ScreenSize);
    }

    [Fact]
    public void An_unchanged_widget_keeps_its_command_while_a_moved_or_recoloured_one_is_drawn_anew()
    {
        var still = _scene.Image("Still", 0, 0, 10, 10, Color.White);
        var moved = _scene.Image("Moved", 0, 0, 10, 10, Color.White);
        var recoloured = _scene.Image("Recoloured", 0, 0, 10, 10, Color.White);
        // Copied into an array, so that the next frame cannot change the list it is compared with.
        var first = _scene.Frame().Commands.Cast<QuadsDraw>().ToArray();

        // Moving keeps the rectangle's size, so only the placement changes, not the mesh.
        moved.UIRect.AnchoredPosition = new Vector2(20, 0);
        recoloured.Color = Color.FromHex("#FF0000");
        var second = _scene.Frame().Commands.Cast<QuadsDraw>().ToArray();

        // The same object, not just an equal one: the untouched image's command is reused.
        Assert.Same(first[0], second[0]);
        Assert.Equal(first[1].Vertices.Select(v => v.Position + new Vector2(20, 0)), second[1].Vertices.Select(v => v.Position));
        Assert.All(second[2].Vertices, v => Assert.Equal("#FF0000FF", v.Color.ToHex()));
        Assert.Equal(first[2].Vertices.Select(v => v.Position), second[2].Vertices.Select(v => v.Position));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_transparent_widgets_draw_nothing()
    {
        // Upper is a canvas of its own, outside the scene's canvas. Its widget is added before
        // Bottom, yet it must be drawn last because of its sorting order.
        var upper = new SceneObject("Upper");
        upper.AddComponent<Canvas>().SortingOrder = 5;
        UITestScene.Box("Top", upper, 0, 0, 10, 10).AddComponent<ImageWidget>().Color = Color.FromHex("#00FF00");
        _scene.Image("Bottom", 0, 0, 10, 10, Color.FromHex("#0000FF"));
        // Fully transparent, so two colours are expected from three widgets.
        _scene.Image("Invisible", 0, 0, 10, 10, Color.Clear);

        var colors = _scene.Frame().Commands.Cast<QuadsDraw>().Select(q => q.Vertices[0].Color.ToHex());

        Assert.Equal(new[] { "#0000FFFF", "#00FF00FF" }, colors);
    }

    [Fact]
    public void A_switched_off_canvas_hides_its_tree_also_inside_another_canvas()
    {
        var panel = UITestScene.Box("Panel", _scene.CanvasObject, 0, 0, 100, 100);
        var inner = panel.AddComponent<Canvas>();
        _scene.Image("Inside", 0, 0, 10, 10, Color.FromHex("#FF0000"), panel);
        _scene.Image("Beside", 20, 20, 10, 10, Color.FromHex("#00FF00"));

        // Just the nested Canvas component is switched off; the panel object stays active, yet
        // what lies beneath it must vanish.
        inner.Enabled = false;
        var snapshot = _scene.Frame();

        Assert.Equal(new[] { "#00FF00FF" }, snapshot.Commands.Cast<QuadsDraw>().Select(q => q.Vertices[0].Color.ToHex()));
        // This is canvas (5, 5), which lies in Inside but not in Beside, whose box starts at 20.
        Assert.Null(_scene.UI.HitTest(new Vector2(5, 295)));
        inner.Enabled = true;
        Assert.Equal(2, _scene.Frame().Commands.Count);
        Assert.Equal("Inside", _scene.UI.HitTest(new Vector2(5, 295)).Name);
    }

    [Fact]
    public void Sprites_give_texture_coordinates_and_sliced_images_keep_their_corners()
    {
        var texture = new Texture(100, 100);
        var sprite = new Sprite(texture, new Rect(0, 0, 100, 100), Vector2.Zero, border: new Vector4(10, 10, 10, 10));
        var image = _scene.Image("Frame", 0, 0, 200, 50, Color.White);
        image.Sprite = sprite;

        // Kind has not been set yet: the sprite is stretched over one quad, with coordinates from
        // (0, 0) at the top left to (1, 1) at the bottom right.
        var simple = (QuadsDraw)_scene.Frame().Commands.Single();
        Assert.Same(texture, simple.Texture);
        Assert.Equal(1, simple.QuadCount);
        Assert.Equal(Vector2.Zero, simple.Vertices[0].Uv);
        Assert.Equal(Vector2.One, simple.Vertices[2].Uv);

        image.Kind = ImageKind.Sliced;
        var sliced = (QuadsDraw)_scene.Frame().Commands.Single();
        // The borders cut the image into three columns and three rows. The corners stay 10 pixels
        // wide and high although the 100 x 100 sprite is drawn at 200 x 50.
        Assert.Equal(9, sliced.QuadCount);
        // The top-left slice is 10 × 10 pixels on the screen and shows the top-left tenth of the sprite.
        Assert.Equal(new Vector2(0, 250), sliced.Vertices[0].Position);
        Assert.Equal(new Vector2(10, 260), sliced.Vertices[2].Position);
        Assert.Equal(new Vector2(0.1f, 0.1f), sliced.Vertices[2].Uv);
    }

    [Fact]
    public void Text_has_one_quad_per_character_and_alignment_and_wrapping_place_the_lines()
    {
        var text = UITestScene.Box("Text", _scene.CanvasObject, 0, 0, 100, 100).AddComponent<TextWidget>();
        text.Font = Font.FromBytes(new byte[1], "fixed"); // unreadable: fixed widths of half the size
        text.FontSize = 10;
        text.Text = "ab\ncd";
        var mesh = text.GetMesh(new Rect(0, 0, 100, 100));

        // The line break has a quad too, which keeps quad numbers equal to character positions:
        // 'c' is character 3 and starts at vertex 12.
        Assert.Equal(5 * 4, mesh.VertexCount);
        Assert.Equal(new Vector3(0, 100, 0), mesh.GetVertex(0).Position);
        Assert.Equal(new Vector3(0, 90, 0), mesh.GetVertex(3 * 4).Position); // 'c' starts the second line

        text.Alignment = TextAlignment.MiddleRight;
        text.LineSpacing = 2f;
        mesh = text.GetMesh(new Rect(0, 0, 100, 100));
        // Two lines: 10 + 20 high, centred; each line 10 wide, flush right.
        Assert.Equal(new Vector3(90, 65, 0), mesh.GetVertex(0).Position);
        Assert.Equal(new Vector3(90, 45, 0), mesh.GetVertex(3 * 4).Position);

        text.Alignment = TextAlignment.UpperLeft;
        text.LineSpacing = 1f;
        text.Text = "aaa bbb ccccccc";
        // A character is 5 wide, and 36 / 5 leaves room for 7.
        mesh = text.GetMesh(new Rect(0, 0, 36, 100)); // room for 7 characters
        var lineTops = Enumerable.Range(0, mesh.QuadCount).Select(q => mesh.GetVertex(q * 4).Position.Y).ToArray();
        // "aaa bbb" fills the first line; the space where it breaks stays there as an eighth quad,
        // and the seven c's go to the second line.
        Assert.Equal(new float[] { 100, 100, 100, 100, 100, 100, 100, 100, 90, 90, 90, 90, 90, 90, 90 }, lineTops);
    }

    private sealed class ShiftRight : MeshEffect
    {
        /// <summary>
        /// A plain field: setting it does not mark the mesh as changed, so a caller has to call
        /// Refresh afterwards.
        /// </summary>
        public float By = 5f;
        public int Calls;

        public override void ModifyMesh(MeshBuilder mesh)
        {
            Calls++;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                // Integer division gives the number of the quad, so a glyph's four vertices move
                // together: with By = 5 the glyphs shift by 0, 5 and 10.
                v.Position.X += By * (i / 4);
                mesh.SetVertex(i, v);
            }
        }
    }

    [Fact]
    public void Mesh_effects_move_the_glyphs_and_run_only_when_the_mesh_is_rebuilt()
    {
        var text = UITestScene.Box("Text", _scene.CanvasObject, 0, 0, 100, 20).AddComponent<TextWidget>();
        text.Font = Font.FromBytes(new byte[1], "fixed");
        text.FontSize = 10;
        text.Text = "abc";
        var effect = text.SceneObject.AddComponent<ShiftRight>();

        var glyphs = ((TextDraw)_scene.Frame().Commands.Single()).Glyphs;
        // Nothing has changed since the last frame, so this one must not run the effect again.
        _scene.Frame();

        // Glyphs 5 wide stand at 0, 5 and 10 before the shifts of 0, 5 and 10 are added.
        Assert.Equal(new float[] { 0, 10, 20 }, glyphs.Select(g => g.TopLeft.X));
        Assert.Equal(1, effect.Calls);
        effect.By = 1f;
        effect.Refresh();
        glyphs = ((TextDraw)_scene.Frame().Commands.Single()).Glyphs;
        // Rebuilt from the plain layout, not from the shifted mesh: 0, 5 + 1 and 10 + 2.
        Assert.Equal(new float[] { 0, 6, 12 }, glyphs.Select(g => g.TopLeft.X));
        var stream = new List<UIVertex>();
        text.GetMesh(new Rect(0, 0, 100, 20)).GetTriangleStream(stream);
        // Three glyphs of two triangles with three vertices each.
        Assert.Equal(18, stream.Count);
    }

    /// <summary>
    /// Adds a quad before it throws, so a half-built mesh exists at the moment of failure.
    /// CreateDrawCommand throws as well if it is handed that quad, so the test passes only when the
    /// mesh is emptied after a failed build.
    /// </summary>
    private sealed class BrokenWidget : UIGraphic
    {
        public int Builds;

        protected override void BuildMesh(MeshBuilder mesh, Rect rect)
        {
            Builds++;
            mesh.AddQuad(rect, Color, Vector2.Zero, Vector2.One);
            throw new InvalidOperationException("widget failed");
        }

        protected override DrawCommand CreateDrawCommand(MeshBuilder mesh, Matrix3x2 toScreen) =>
            mesh.QuadCount == 0 ? null : throw new InvalidOperationException("half-built mesh drawn");
    }

    [Fact]
    public void A_widget_that_fails_to_build_is_logged_once_and_drawn_as_nothing_while_the_rest_is_drawn()
    {
        using var log = Veltra.Engine.Logging.Log.Capture();
        var broken = UITestScene.Box("Broken", _scene.CanvasObject, 0, 0, 10, 10).AddComponent<BrokenWidget>();
        _scene.Image("Fine", 0, 0, 10, 10, Color.FromHex("#00FF00"));

        _scene.Frame();
        // The second frame shows that the failed build is not tried again, and not logged again,
        // while the widget stays unchanged.
        var snapshot = _scene.Frame();

        Assert.Equal("#00FF00FF", ((QuadsDraw)snapshot.Commands.Single()).Vertices[0].Color.ToHex());
        Assert.Equal(1, broken.Builds);
        Assert.Equal(new[] { "widget failed" }, log.Messages(Veltra.Engine.Logging.LogLevel.Exception));
        // A change of colour asks for a new mesh, so the build gets one more try.
        broken.Color = Color.FromHex("#FF0000");
        _scene.Frame();
        Assert.Equal(2, broken.Builds);
    }
}
