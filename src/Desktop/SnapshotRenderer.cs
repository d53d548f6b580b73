using System.Numerics;
using Raylib_cs;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>Draws a <see cref="DrawSnapshot"/> with Raylib; it reads the snapshot and nothing else of the engine.</summary>
internal sealed class SnapshotRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly Dictionary<int, string> _glyphTexts = new();

    public void Draw(DrawSnapshot snapshot)
    {
        Raylib.ClearBackground(Native.ToNative(snapshot.ClearColor));
        foreach (var command in snapshot.Commands)
        {
            switch (command)
            {
                case QuadsDraw quads:
                    DrawQuads(quads);
                    break;
                case TrianglesDraw triangles:
                    DrawTriangles(triangles);
                    break;
                case TextDraw text:
                    DrawText(text);
                    break;
            }
        }
    }

    private void DrawQuads(QuadsDraw quads)
    {
        var vertices = quads.Vertices;
        Rlgl.CheckRenderBatchLimit(vertices.Count);
        Rlgl.SetTexture(TextureId(quads.Texture));
        Rlgl.Begin(DrawMode.Quads);
        for (var q = 0; q + 3 < vertices.Count; q += 4)
        {
            // Raylib's quads run counter-clockwise on the screen: top-left, bottom-left, bottom-right, top-right.
            Vertex(vertices[q]);
            Vertex(vertices[q + 3]);
            Vertex(vertices[q + 2]);
            Vertex(vertices[q + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawTriangles(TrianglesDraw triangles)
    {
        var vertices = triangles.Vertices;
        Rlgl.CheckRenderBatchLimit(vertices.Count);
        Rlgl.SetTexture(TextureId(triangles.Texture));
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i + 2 < vertices.Count; i += 3)
        {
            Vertex(vertices[i]);
            Vertex(vertices[i + 1]);
            Vertex(vertices[i + 2]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private uint TextureId(Engine.Graphics.Texture texture) => texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(texture).Id;

    private static void Vertex(DrawVertex v)
    {
        var c = Native.ToNative(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(TextDraw text)
    {
        var font = _fonts.Get(text.Font, text.Glyphs);
        foreach (var glyph in text.Glyphs)
        {
            if (!_glyphTexts.TryGetValue(glyph.Codepoint, out var s))
                _glyphTexts[glyph.Codepoint] = s = char.ConvertFromUtf32(glyph.Codepoint);
            Raylib.DrawTextPro(font, s, glyph.TopLeft, Vector2.Zero, glyph.RotationDegrees, glyph.Size, 0f, Native.ToNative(glyph.Color));
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }
}
