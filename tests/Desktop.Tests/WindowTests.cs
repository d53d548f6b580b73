/*
 * Runs the drawing code against a real window on an Xvfb display; both tests are skipped where
 * Xvfb is not installed. The first runs a whole scene through DesktopRunner and checks pixels of
 * the screenshot it saves. The second opens a Raylib window itself and drives SnapshotRenderer
 * frame by frame, to see when unused textures leave the graphics card.
 */
using System.Numerics;
using Veltra.Desktop.Tests.UI;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests;

/// <summary>Draws a scene in a real window on a virtual display and checks the saved screenshot.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder, which Dispose
    /// deletes with the screenshot inside.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("veltra-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A widget from outside the engine: a green triangle over the left half of its rectangle.</summary>
    private sealed class TriangleWidget : UIGraphic
    {
        /// <summary>
        /// The corners are bottom left, top left and bottom right, with y up, so the slanted edge
        /// runs from the top left to the bottom right.
        /// </summary>
        protected override void BuildMesh(MeshBuilder mesh, Rect rect)
        {
            var green = Color.FromHex("#00FF00");
            mesh.AddVertex(new UIVertex(new Vector3(rect.X, rect.Y, 0), green, Vector2.Zero));
            mesh.AddVertex(new UIVertex(new Vector3(rect.X, rect.Y + rect.Height, 0), green, Vector2.Zero));
            mesh.AddVertex(new UIVertex(new Vector3(rect.X + rect.Width, rect.Y, 0), green, Vector2.Zero));
        }

        /// <summary>
        /// The mesh holds three loose vertices and no quad, so it is drawn as triangles. The
        /// positions are still in the widget's own units and are taken to screen pixels here; null
        /// means no texture.
        /// </summary>
        protected override DrawCommand CreateDrawCommand(MeshBuilder mesh, Matrix3x2 toScreen) => new TrianglesDraw(null,
            Enumerable.Range(0, mesh.VertexCount).Select(i => mesh.GetVertex(i))
                .Select(v => new DrawVertex(Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), toScreen), v.Uv, v.Color)).ToArray());
    }

    [SkippableFact]
    public void The_window_draws_a_template_with_an_image_and_a_text_into_the_screenshot()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        // Must be running before a window is opened, and stays up until the test ends.
        using var display = XvfbServer.Start();
        // The same size as the window below, so that a canvas unit is one pixel.
        var scene = new UITestScene(320, 240);
        Templates.InstantiateJson("""
            {
              "name": "Content",
              "components": [ { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Size": [0, 0] } ],
              "children": [
                {
                  "name": "Picture",
                  "components": [
                    { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [40, 40], "Size": [100, 80] },
                    { "type": "ImageWidget", "Color": "#FF8000" }
                  ]
                },
                {
                  "name": "Title",
                  "components": [
                    { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [160, 160], "Size": [160, 60] },
                    { "type": "TextWidget", "Text": "Veltra", "FontSize": 40, "Color": "#FFFFFF" }
                  ]
                }
              ]
            }
            """, scene.CanvasObject);
        UITestScene.Box("Triangle", scene.CanvasObject, 200, 20, 100, 100).AddComponent<TriangleWidget>();
        var path = Path.Combine(_folder, "shot.png");

        // Runs three frames, writes the screenshot and returns an exit code, 0 for success.
        var exitCode = DesktopRunner.Run(scene.Loop, new DesktopOptions { Width = 320, Height = 240, Frames = 3, ScreenshotPath = path });

        Assert.Equal(0, exitCode);
        var shot = Texture.Decode(File.ReadAllBytes(path));
        Assert.Equal((320, 240), (shot.Width, shot.Height));
        // The image spans canvas (40..140, 40..120): screen x 40..140, y 120..200.
        Graphics.TextureTests.AssertNear(Color.FromHex("#FF8000"), shot.GetPixel(90, 160), 2);
        // This corner lies outside the three widgets, so it shows the plain background.
        Graphics.TextureTests.AssertNear(Color.Black, shot.GetPixel(10, 10), 0);
        // The text's box is screen x 160..320, y 20..80; some of its pixels are lit.
        var lit = 0;
        for (var y = 20; y < 80; y++)
            for (var x = 160; x < 320; x++)
                lit += shot.GetPixel(x, y).R > 0.5f ? 1 : 0;
        // The box has 9600 pixels. At least 100 lit ones show that glyphs were drawn; more than
        // half would mean a filled block instead of letters.
        Assert.InRange(lit, 100, 160 * 60 / 2);
        // The triangle's corner at canvas (200, 20) is screen (200, 220); its hypotenuse runs to (300, 220) and (200, 120).
        Graphics.TextureTests.AssertNear(Color.FromHex("#00FF00"), shot.GetPixel(210, 210), 0);
        // Inside the triangle's box but beyond its slanted edge: 90 across plus 90 up is more than
        // 100, while the green pixel has 10 plus 10.
        Graphics.TextureTests.AssertNear(Color.Black, shot.GetPixel(290, 130), 0);
        Assert.Equal(3, scene.Loop.Clock.FrameCount);
    }

    [SkippableFact]
    public void Textures_left_undrawn_give_their_gpu_copies_back()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Opened before the renderer is made, since textures can be uploaded only while a window's
        // graphics context exists.
        Raylib_cs.Raylib.InitWindow(64, 64, "texture cache");
        try
        {
            // Declared inside the try block, so it is disposed before the finally block closes the
            // window and takes the context away.
            using var renderer = new SnapshotRenderer();
            var kept = new Texture(2, 2) { Name = "kept" };
            var dropped = new Texture(2, 2) { Name = "dropped" };
            // Draws one complete frame with an 8 x 8 quad for each given texture; a texture left
            // out counts as idle for that frame.
            void Draw(params Texture[] textures)
            {
                var quads = textures.Select(t => new QuadsDraw(t, new[]
                {
                    new DrawVertex(new Vector2(0, 0), Vector2.Zero, Color.White), new DrawVertex(new Vector2(8, 0), Vector2.UnitX, Color.White),
                    new DrawVertex(new Vector2(8, 8), Vector2.One, Color.White), new DrawVertex(new Vector2(0, 8), new Vector2(0, 1), Color.White),
                }));
                Raylib_cs.Raylib.BeginDrawing();
                renderer.Draw(new DrawSnapshot(0, new Vector2(64, 64), Color.Black, quads.ToArray()));
                Raylib_cs.Raylib.EndDrawing();
            }

            Draw(kept, dropped);
            // Starting at 1 leaves dropped idle for one frame less than the limit: with a limit of
            // 3 this draws twice, and both textures are still uploaded.
            for (var frame = 1; frame < TextureCache.IdleFramesBeforeRelease; frame++)
                Draw(kept);
            Assert.Equal(2, renderer.UploadedTextureCount);
            // This frame reaches the limit, so the copy of dropped is released while kept, drawn
            // throughout, stays.
            Draw(kept);
            Assert.Equal(1, renderer.UploadedTextureCount);
            // A released texture is still usable: drawing it again uploads it anew.
            Draw(kept, dropped);
            Assert.Equal(2, renderer.UploadedTextureCount);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
