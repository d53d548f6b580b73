using System.Numerics;
using Raylib_cs;
using Veltra.Engine.UI;
using EngineColor = Veltra.Engine.Graphics.Color;

namespace Veltra.Desktop;

/// <summary>
/// The glyphs of texts as textured quads over their font's atlas, in one reused vertex buffer, so they are
/// drawn like sprites (one draw call per text) instead of one call per glyph. A glyph covers its atlas cell
/// with the font's padding around it, scaled from the atlas size to the glyph's size, placed by the glyph's
/// offsets from its top-left corner and turned with the top edge; the colour is taken to 8 bits a channel, as
/// a per-glyph draw would have it.
/// </summary>
internal sealed unsafe class GlyphQuads
{
    private DrawVertex[] _vertices = new DrawVertex[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Adds a quad for each glyph of <paramref name="glyphs"/> drawn with <paramref name="font"/>.</summary>
    public void Add(Font font, IReadOnlyList<GlyphDraw> glyphs)
    {
        if (Count + glyphs.Count * 4 > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, Count + glyphs.Count * 4));
        var atlas = new Vector2(font.Texture.Width, font.Texture.Height);
        float padding = font.GlyphPadding;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            var index = Raylib.GetGlyphIndex(font, glyph.Codepoint);
            var cell = font.Recs[index];
            var info = font.Glyphs[index];
            var scale = glyph.Size / font.BaseSize;
            var rotation = glyph.RotationDegrees * (MathF.PI / 180f);
            var (sin, cos) = rotation == 0f ? (0f, 1f) : MathF.SinCos(rotation);
            var across = new Vector2(cos, sin);
            var down = new Vector2(-sin, cos);
            var offset = new Vector2(info.OffsetX - padding, info.OffsetY - padding) * scale;
            var size = new Vector2(cell.Width + 2 * padding, cell.Height + 2 * padding);
            var topLeft = glyph.TopLeft + across * offset.X + down * offset.Y;
            var right = across * (size.X * scale);
            var bottom = down * (size.Y * scale);
            var uvMin = new Vector2(cell.X - padding, cell.Y - padding) / atlas;
            var uvMax = uvMin + size / atlas;
            var color = Quantised(glyph.Color);
            _vertices[Count++] = new DrawVertex(topLeft, uvMin, color);
            _vertices[Count++] = new DrawVertex(topLeft + right, new Vector2(uvMax.X, uvMin.Y), color);
            _vertices[Count++] = new DrawVertex(topLeft + right + bottom, uvMax, color);
            _vertices[Count++] = new DrawVertex(topLeft + bottom, new Vector2(uvMin.X, uvMax.Y), color);
        }
    }

    private static EngineColor Quantised(EngineColor c) => new(
        EngineColor.ToByte(c.R) / 255f, EngineColor.ToByte(c.G) / 255f, EngineColor.ToByte(c.B) / 255f, EngineColor.ToByte(c.A) / 255f);
}
