using System.Numerics;
using Raylib_cs;

namespace Veltra.Bench.Frame;

/// <summary>
/// The reference of the window benchmark: a bare Raylib program drawing the sprite screen's quads and texts
/// itself (one <c>DrawTexturePro</c> per sprite from the same four quarters of a 128 x 128 texture, one
/// <c>DrawTextEx</c> per text), one frame per call. Texture and font are sampled as the engine's are
/// (bilinear, the machine's default font rasterised at 64 pixels), so both draw the same pixels.
/// </summary>
internal sealed class BareRaylibSprites : IDisposable
{
    private readonly Texture2D _texture;
    private readonly Font _font;
    private readonly Rectangle[] _sources = new Rectangle[4];
    private readonly Rectangle[] _cells = new Rectangle[SpriteScreen.SpriteCount];

    public BareRaylibSprites()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(SpriteScreen.Width, SpriteScreen.Height, "bare sprites");
        var image = Raylib.GenImageColor(128, 128, Color.White);
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Repeat);
        _font = LoadFont();
        for (var i = 0; i < _sources.Length; i++)
            _sources[i] = new Rectangle(i % 2 * 64, i / 2 * 64, 64, 64);
        for (var i = 0; i < _cells.Length; i++)
        {
            var left = i % SpriteScreen.Columns * SpriteScreen.CellWidth;
            var top = SpriteScreen.Height - (i / SpriteScreen.Columns + 1) * SpriteScreen.CellHeight;
            _cells[i] = new Rectangle(left, top, SpriteScreen.CellWidth, SpriteScreen.CellHeight);
        }
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        for (var i = 0; i < _cells.Length; i++)
            Raylib.DrawTexturePro(_texture, _sources[i % _sources.Length], _cells[i], Vector2.Zero, 0f, Color.White);
        for (var i = 0; i < SpriteScreen.Texts.Length; i++)
            Raylib.DrawTextEx(_font, SpriteScreen.Texts[i], new Vector2(20, 20 + i * 50), 32, 0f, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>The machine's default font as the window loads it: rasterised at 64 pixels, sampled bilinearly.</summary>
    internal static Font LoadFont()
    {
        var fontFile = Engine.Graphics.SystemFonts.FindDefault();
        var font = fontFile is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontFile, 64, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    internal static void Close(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            Raylib.UnloadFont(font);
        Raylib.CloseWindow();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_texture);
        Close(_font);
    }
}
