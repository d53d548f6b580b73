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
        _textures.EndFrame();
    }

    /// <summary>How many textures have a GPU copy.</summary>
    public int UploadedTextureCount => _textures.Count;

    // Raylib's quads run counter-clockwise on the screen: top-left, bottom-left, bottom-right, top-right.
    private static readonly int[] s_quadOrder = { 0, 3, 2, 1 };
    private static readonly int[] s_triangleOrder = { 0, 1, 2 };

    private void DrawQuads(QuadsDraw quads) => DrawShapes(quads.Texture, DrawMode.Quads, quads.Vertices, s_quadOrder);

    private void DrawTriangles(TrianglesDraw triangles) => DrawShapes(triangles.Texture, DrawMode.Triangles, triangles.Vertices, s_triangleOrder);

    /// <summary>Sends the vertices shape by shape, each shape's corners in <paramref name="order"/>.</summary>
    private void DrawShapes(Engine.Graphics.Texture texture, DrawMode mode, IReadOnlyList<DrawVertex> vertices, int[] order)
    {
        Rlgl.CheckRenderBatchLimit(vertices.Count);
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(mode);
        for (var first = 0; first + order.Length <= vertices.Count; first += order.Length)
        {
            foreach (var corner in order)
                Vertex(vertices[first + corner]);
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
