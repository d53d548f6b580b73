using System.Numerics;
using Raylib_cs;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.UI;

namespace Veltra.Bench.Frame;

/// <summary>
/// A 1280x720 screen of nothing but text: <see cref="Lines"/> text widgets of one line each in the machine's
/// default font, in a fresh loop on the manual clock; and the same lines drawn by a bare Raylib program with
/// one <c>DrawTextEx</c> each, the font rasterised at 64 pixels and sampled bilinearly as the window's is.
/// </summary>
internal sealed class TextScreen
{
    public const int Lines = 30;
    public const int Size = 20;
    public const string Line = "The quick brown fox jumps over the lazy dog 0123";

    public TextScreen()
    {
        ScreenSettings.Reset();
        ScreenSettings.Width = SpriteScreen.Width;
        ScreenSettings.Height = SpriteScreen.Height;
        Loop = GameLoop.CreateManual(out _);
        Ui = UISystem.Of(Loop);
        var canvas = new SceneObject("UI Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Lines; i++)
        {
            var label = new SceneObject("Line" + i, canvas);
            var rect = label.AddComponent<UIRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.Size = new Vector2(SpriteScreen.Width - 20, Size + 4);
            rect.AnchoredPosition = new Vector2(10, SpriteScreen.Height - (i + 1) * (Size + 4));
            var text = label.AddComponent<TextWidget>();
            text.Text = Line;
            text.FontSize = Size;
            text.ReceivesPointer = false;
        }
    }

    public GameLoop Loop { get; }

    public UISystem Ui { get; }

    public DrawSnapshot Frame()
    {
        Loop.Tick();
        return Ui.BuildSnapshot();
    }

    /// <summary>The bare program's frame: the same lines, one <c>DrawTextEx</c> each.</summary>
    public sealed class Bare : IDisposable
    {
        private readonly Font _font;
        private readonly List<(int Codepoint, Vector2 Position)> _glyphs = new();

        public Bare()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(SpriteScreen.Width, SpriteScreen.Height, "bare texts");
            _font = BareRaylibSprites.LoadFont();
            // The same lines' glyphs, placed by the font's advances as DrawTextEx places them.
            var scale = (float)Size / _font.BaseSize;
            for (var i = 0; i < Lines; i++)
            {
                var x = 10f;
                foreach (var c in Line)
                {
                    if (c != ' ')
                        _glyphs.Add((c, new Vector2(x, i * (Size + 4))));
                    x += Raylib.GetGlyphInfo(_font, c).AdvanceX * scale;
                }
            }
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (var i = 0; i < Lines; i++)
                Raylib.DrawTextEx(_font, Line, new Vector2(10, i * (Size + 4)), Size, 0f, Color.White);
            Raylib.EndDrawing();
        }

        /// <summary>The same glyphs with one <c>DrawTextCodepoint</c> call each from here.</summary>
        public void FrameGlyphByGlyph()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            foreach (var (codepoint, position) in _glyphs)
                Raylib.DrawTextCodepoint(_font, codepoint, position, Size, Color.White);
            Raylib.EndDrawing();
        }

        public void Dispose() => BareRaylibSprites.Close(_font);
    }
}
