using System.Numerics;
using Raylib_cs;
using Veltra.Engine.UI;
using Veltra.TestSupport;
using EngineColor = Veltra.Engine.Graphics.Color;
using EngineFont = Veltra.Engine.Graphics.Font;
using EngineRect = Veltra.Engine.Graphics.Rect;

namespace Veltra.Desktop.Tests;

/// <summary>
/// Texts drawn by the window, in a real window on a virtual display, against the same snapshot drawn with one
/// Raylib call per glyph and per rectangle through Raylib's own batch, which keeps the drawing order by itself.
/// </summary>
public sealed class TextPixelTests
{
    private const int Width = 320;
    private const int Height = 240;

    /// <summary>Glyphs along a line from <paramref name="start"/>, <paramref name="size"/> high, the line turned by <paramref name="degrees"/>.</summary>
    private static GlyphDraw[] Line(string text, Vector2 start, float size, float degrees, EngineColor color)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        var across = new Vector2(cos, sin);
        var down = new Vector2(-sin, cos);
        var glyphs = new List<GlyphDraw>();
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToArray();
        for (var i = 0; i < codepoints.Length; i++)
        {
            var topLeft = start + across * (i * size * 0.6f);
            glyphs.Add(new GlyphDraw(codepoints[i], topLeft, topLeft + across * size * 0.6f, topLeft + down * size, color));
        }
        return glyphs.ToArray();
    }

    private static QuadsDraw Box(float x, float y, float w, float h, string hex)
    {
        var color = EngineColor.FromHex(hex);
        return new QuadsDraw(null, new[]
        {
            new DrawVertex(new Vector2(x, y), Vector2.Zero, color), new DrawVertex(new Vector2(x + w, y), new Vector2(1, 0), color),
            new DrawVertex(new Vector2(x + w, y + h), Vector2.One, color), new DrawVertex(new Vector2(x, y + h), new Vector2(0, 1), color),
        });
    }

    /// <summary>
    /// Texts of several sizes, turned, tinted and half transparent, with characters beyond Latin-1 (the font is loaded
    /// again with them) and one the font lacks; one text under a box drawn after it, one over a box, one clipped.
    /// </summary>
    private static DrawCommand[] Scene(EngineFont font) => new DrawCommand[]
    {
        new TextDraw(font, Line("Veltra 0123", new Vector2(8, 6), 32, 0, EngineColor.White)),
        new TextDraw(font, Line("small text, 11 px", new Vector2(8, 44), 11, 0, EngineColor.FromHex("#FFD040"))),
        new TextDraw(font, Line("turned", new Vector2(150, 60), 24, 30, EngineColor.White)),
        new TextDraw(font, Line("upright", new Vector2(300, 40), 20, 90, EngineColor.FromHex("#80FF80"))),
        new TextDraw(font, Line("half", new Vector2(8, 64), 28, 0, EngineColor.FromHex("#FFFFFF80"))),
        new TextDraw(font, Line("ΩЖ€ \u4E00!", new Vector2(8, 100), 26, 0, EngineColor.White)),
        Box(100, 96, 40, 30, "#2040C0"),
        new TextDraw(font, Line("over", new Vector2(96, 100), 24, 0, EngineColor.White)),
        new TextDraw(font, Line("under", new Vector2(8, 140), 30, 0, EngineColor.White)),
        Box(40, 136, 50, 40, "#C03020"),
        new ClipDraw(new EngineRect(160, 150, 60, 30)),
        new TextDraw(font, Line("clipped text", new Vector2(150, 146), 28, 0, EngineColor.White)),
        new ClipDraw(null),
        new TextDraw(font, Line("-3°", new Vector2(200, 200), 22, -3, EngineColor.FromHex("#40E0FF"))),
    };

    /// <summary>What the commands were drawn as, one Raylib call per glyph or rectangle, as the window drew texts before.</summary>
    private static void DrawOneByOne(FontCache fonts, IEnumerable<DrawCommand> commands)
    {
        Raylib.ClearBackground(Color.Black);
        foreach (var command in commands)
        {
            switch (command)
            {
                case QuadsDraw box:
                    var min = box.Vertices[0].Position;
                    Raylib.DrawRectangleV(min, box.Vertices[2].Position - min, Native.ToNative(box.Vertices[0].Color));
                    break;
                case ClipDraw { ScreenRect: { } r }:
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                    break;
                case ClipDraw:
                    Raylib.EndScissorMode();
                    break;
                case TextDraw text:
                    var font = fonts.Get(text.Font, text.Glyphs);
                    foreach (var glyph in text.Glyphs)
                    {
                        Rlgl.PushMatrix();
                        Rlgl.Translatef(glyph.TopLeft.X, glyph.TopLeft.Y, 0f);
                        Rlgl.Rotatef(glyph.RotationDegrees, 0f, 0f, 1f);
                        Raylib.DrawTextCodepoint(font, glyph.Codepoint, Vector2.Zero, glyph.Size, Native.ToNative(glyph.Color));
                        Rlgl.PopMatrix();
                    }
                    break;
            }
        }
    }

    private static Color[] Shoot(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var pixels = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                pixels[y * Width + x] = Raylib.GetImageColor(image, x, y);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return pixels;
    }

    private static int Differing(Color[] a, Color[] b, int tolerance) => a.Zip(b).Count(p =>
        Math.Abs(p.First.R - p.Second.R) > tolerance || Math.Abs(p.First.G - p.Second.G) > tolerance || Math.Abs(p.First.B - p.Second.B) > tolerance);

    [SkippableFact]
    public void Texts_drawn_as_batched_quads_give_the_pixels_of_glyph_by_glyph_drawing()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "texts");
        try
        {
            Rlgl.DisableBackfaceCulling();
            var commands = Scene(EngineFont.Default);
            var snapshot = new DrawSnapshot(0, new Vector2(Width, Height), EngineColor.Black, commands);
            using var renderer = new SnapshotRenderer();
            var drawn = Shoot(() => renderer.Draw(snapshot));
            // Drawn twice from the same snapshot: the glyph quads made for it are drawn again as they were.
            var again = Shoot(() => renderer.Draw(snapshot));
            using var fonts = new FontCache();
            foreach (var text in commands.OfType<TextDraw>())
                fonts.Get(text.Font, text.Glyphs);
            var reference = Shoot(() => DrawOneByOne(fonts, commands));

            var lit = reference.Count(p => p.R > 128 && p.G > 128 && p.B > 128);
            Assert.True(lit > 1000, $"only {lit} bright pixels: the reference drew no texts");
            Assert.Equal(0, Differing(drawn, again, 0));
            // Turned glyphs may differ by a level here and there: Raylib turns their corners with its own float
            // matrix, the quads with the sine and cosine of the same angle.
            Assert.Equal(0, Differing(drawn, reference, 2));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
