/*
 * Follows clips and materials from the scene to the pixels. Two tests read the draw commands of a
 * frame directly, checking the order of clip commands, pointer hits, and when a widget's command
 * is rebuilt or reused. The last test runs the same scene type in a real window on a virtual
 * display and samples the saved screenshot. Canvas y counts up from the bottom and screen y down
 * from the top, so on this 240 high screen one is 240 minus the other.
 */
using System.Numerics;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.UI;

/// <summary>Clip rectangles and material values in the snapshot, and how the window draws them.</summary>
public sealed class ClipAndMaterialTests : IDisposable
{
    /// <summary>
    /// The window test opens its window at this same size, so canvas units and screenshot pixels
    /// match one to one.
    /// </summary>
    private readonly UITestScene _scene = new(320, 240);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own scene and
    /// folder, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("veltra-clip-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Clips_nest_as_intersections_are_undone_after_their_subtree_and_bound_the_pointer()
    {
        var outer = UITestScene.Box("Outer", _scene.CanvasObject, 0, 0, 200, 200);
        outer.AddComponent<UIClip>();
        // Placed relative to Outer and reaching 100 units beyond it on two sides, so the expected
        // inner clip is the 100 × 100 overlap and not the full 200 × 200.
        var inner = UITestScene.Box("Inner", outer, 100, 100, 200, 200);
        inner.AddComponent<UIClip>();
        var wide = _scene.Image("Wide", 0, 0, 300, 100, Color.White, inner);
        _scene.Image("After", 0, 0, 10, 10, Color.White);

        var commands = _scene.Frame().Commands;

        // Canvas (0..200, 0..200) is screen (0..200, 40..240); the inner part (100..200, 100..200) is screen (100..200, 40..140).
        Assert.Equal(new[] { "clip 0,40 200x200", "clip 100,40 100x100", "quads", "clip 0,40 200x200", "clip none", "quads" },
            commands.Select(Describe));
        // The wide image runs beyond the clips; the pointer only hits it inside them.
        Assert.Same(wide.SceneObject, _scene.UI.HitTest(new Vector2(150, 100)));
        // Wide spans screen x 100 to 400 and y 40 to 140, so this point lies on the widget itself;
        // only the clip edge at x 200 keeps it from being hit.
        Assert.Null(_scene.UI.HitTest(new Vector2(250, 100)));
    }

    /// <summary>
    /// Turns commands into short text so that a whole frame compares as one list. A ClipDraw with a
    /// null rectangle fails the first pattern and reaches the second, which stands for clipping
    /// switched off.
    /// </summary>
    private static string Describe(DrawCommand command) => command switch
    {
        ClipDraw { ScreenRect: { } r } => $"clip {r.X},{r.Y} {r.Width}x{r.Height}",
        ClipDraw => "clip none",
        QuadsDraw => "quads",
        _ => command.GetType().Name,
    };

    [Fact]
    public void A_material_change_draws_the_widget_anew_with_tinted_moved_vertices_and_an_unchanged_one_keeps_its_command()
    {
        var material = new Material("scroll", Material.ColorProperty, Material.MainTextureProperty);
        var image = _scene.Image("Image", 0, 0, 10, 10, Color.White);
        image.Material = material;
        var first = (QuadsDraw)_scene.Frame().Commands[0];
        Assert.Equal(Vector2.Zero, first.Vertices[0].Uv);
        // Checked by reference: a widget with nothing changed hands out the very same command
        // object.
        Assert.Same(first, _scene.Frame().Commands[0]);

        material.SetTextureOffset(Material.MainTextureProperty, new Vector2(0.5f, 0));
        material.SetTextureScale(Material.MainTextureProperty, new Vector2(2, 1));
        material.SetColor(Material.ColorProperty, Color.FromHex("#FF0000"));
        var second = (QuadsDraw)_scene.Frame().Commands[0];
        Assert.Equal(new Vector2(0.5f, 0), second.Vertices[0].Uv);
        // Coordinates are scaled first and then offset: the corner (1, 1) becomes (1 × 2 + 0.5, 1
        // × 1 + 0) = (2.5, 1), while (0, 0) only takes the offset.
        Assert.Equal(new Vector2(2.5f, 1), second.Vertices[2].Uv);
        Assert.Equal(Color.FromHex("#FF0000"), second.Vertices[0].Color);
        // Setting a value the material already holds must not count as a change, so the command
        // object is kept.
        material.SetColor(Material.ColorProperty, Color.FromHex("#FF0000"));
        Assert.Same(second, _scene.Frame().Commands[0]);
    }

    /// <summary>
    /// Private to this test class, so the renderer cannot have a case for it.
    /// </summary>
    private sealed record UnknownDraw : DrawCommand;

    /// <summary>A widget of a kind the window has no drawing for.</summary>
    private sealed class UnknownWidget : UIGraphic
    {
        /// <summary>
        /// The mesh stays empty, and the widget still puts a command into the snapshot through the
        /// override below.
        /// </summary>
        protected override void BuildMesh(MeshBuilder mesh, Rect rect) { }

        protected override DrawCommand CreateDrawCommand(MeshBuilder mesh, Matrix3x2 toScreen) => new UnknownDraw();
    }

    [SkippableFact]
    public void The_window_clips_draws_material_tint_and_texture_offset_and_names_an_unknown_command_once()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        // The display has to be running before the runner opens its window, and the log capture
        // has to be open before the warning is written.
        using var display = XvfbServer.Start();
        using var log = Log.Capture();
        // Left half red, right half blue.
        var texture = new Texture(2, 1) { Filter = TextureFilter.Point };
        texture.SetPixel(0, 0, Color.FromHex("#FF0000"));
        texture.SetPixel(1, 0, Color.FromHex("#0000FF"));
        var clip = UITestScene.Box("Clip", _scene.CanvasObject, 0, 0, 100, 240);
        clip.AddComponent<UIClip>();
        _scene.Image("Clipped", 0, 0, 320, 60, Color.FromHex("#00FF00"), clip);
        var tinted = _scene.Image("Tinted", 120, 100, 60, 60, Color.White);
        tinted.Material = new Material("tint", Material.ColorProperty);
        tinted.Material.SetColor(Material.ColorProperty, Color.FromHex("#FFFF00"));
        var scrolled = UITestScene.Box("Scrolled", _scene.CanvasObject, 200, 100, 100, 60).AddComponent<RawImageWidget>();
        scrolled.Texture = texture;
        scrolled.Material = new Material("scroll", Material.MainTextureProperty);
        // The texture's u now runs from 0.5 to 1.5 across the widget, so its right half depends on
        // the texture repeating. At screen x 285, u is 0.85 + 0.5 = 1.35, which wraps to 0.35, in
        // the red half.
        scrolled.Material.SetTextureOffset(Material.MainTextureProperty, new Vector2(0.5f, 0));
        UITestScene.Box("Unknown", _scene.CanvasObject, 0, 0, 10, 10).AddComponent<UnknownWidget>();
        var path = Path.Combine(_folder, "shot.png");

        // Several frames are run so that a warning repeated per frame would show up as more than
        // one log entry.
        Assert.Equal(0, DesktopRunner.Run(_scene.Loop, new DesktopOptions { Width = 320, Height = 240, Frames = 3, ScreenshotPath = path }));

        var shot = Texture.Decode(File.ReadAllBytes(path));
        // Screen y 210 is canvas y 30, inside the 60 high green image. That image is 320 wide, so
        // the black pixel at x 150 in the next check comes from the clip ending at x 100.
        Graphics.TextureTests.AssertNear(Color.FromHex("#00FF00"), shot.GetPixel(50, 210), 2);
        Graphics.TextureTests.AssertNear(Color.Black, shot.GetPixel(150, 210), 0);
        Graphics.TextureTests.AssertNear(Color.FromHex("#FFFF00"), shot.GetPixel(150, 110), 2);
        // Shifted by half the texture, the halves swap places.
        Graphics.TextureTests.AssertNear(Color.FromHex("#0000FF"), shot.GetPixel(215, 110), 2);
        Graphics.TextureTests.AssertNear(Color.FromHex("#FF0000"), shot.GetPixel(285, 110), 2);
        Assert.Single(log.Messages(LogLevel.Warning), m => m == "SnapshotRenderer: no drawing for UnknownDraw commands; they are skipped");
    }
}
