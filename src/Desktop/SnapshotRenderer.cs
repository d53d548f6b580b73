using System.Numerics;
using Raylib_cs;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;

namespace Veltra.Desktop;

/// <summary>Draws a <see cref="DrawSnapshot"/> with Raylib; it reads the snapshot and nothing else of the engine.</summary>
internal sealed class SnapshotRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly Dictionary<int, string> _glyphTexts = new();
    private readonly HashSet<Type> _unknownCommands = new();
    private bool _clipping;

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
                case ClipDraw clip:
                    Clip(clip.ScreenRect);
                    break;
                default:
                    // A command type added to the engine without drawing here: said once, then skipped quietly.
                    if (command != null && _unknownCommands.Add(command.GetType()))
                        Log.Warning($"SnapshotRenderer: no drawing for {command.GetType().Name} commands; they are skipped");
                    break;
            }
        }
        Clip(null);
        _textures.EndFrame();
    }

    /// <summary>Types of command met that this renderer cannot draw.</summary>
    public IReadOnlyCollection<Type> UnknownCommandTypes => _unknownCommands;

    /// <summary>How many textures have a GPU copy.</summary>
    public int UploadedTextureCount => _textures.Count;

    // Raylib's quads run counter-clockwise on the screen: top-left, bottom-left, bottom-right, top-right.
    private static readonly int[] s_quadOrder = { 0, 3, 2, 1 };
    private static readonly int[] s_triangleOrder = { 0, 1, 2 };

    private void DrawQuads(QuadsDraw quads) => DrawShapes(quads.Texture, DrawMode.Quads, quads.Vertices, s_quadOrder, quads.Material);

    private void DrawTriangles(TrianglesDraw triangles) =>
        DrawShapes(triangles.Texture, DrawMode.Triangles, triangles.Vertices, s_triangleOrder, triangles.Material);

    private void Clip(Rect? rect)
    {
        if (_clipping)
            Raylib.EndScissorMode();
        _clipping = rect.HasValue;
        if (rect is { } r)
        {
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
        }
    }

    /// <summary>Sends the vertices shape by shape, each shape's corners in <paramref name="order"/>, with the material's tint and texture placement.</summary>
    private void DrawShapes(Engine.Graphics.Texture texture, DrawMode mode, IReadOnlyList<DrawVertex> vertices, int[] order, MaterialState? material)
    {
        Rlgl.CheckRenderBatchLimit(vertices.Count);
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(mode);
        for (var first = 0; first + order.Length <= vertices.Count; first += order.Length)
        {
            foreach (var corner in order)
                Vertex(vertices[first + corner], material);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private uint TextureId(Engine.Graphics.Texture texture) => texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(texture).Id;

    private static void Vertex(DrawVertex v, MaterialState? material)
    {
        var c = Native.ToNative(material is { } m ? v.Color * m.Tint : v.Color);
        var uv = material is { } placed ? placed.TransformUv(v.Uv) : v.Uv;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(TextDraw text)
    {
        var font = _fonts.Get(text.Font, text.Glyphs);
        foreach (var glyph in text.Glyphs)
        {
            if (!_glyphTexts.TryGetValue(glyph.Codepoint, out var s))
                _glyphTexts[glyph.Codepoint] = s = char.ConvertFromUtf32(glyph.Codepoint);
            var colour = text.Material is { } m ? glyph.Color * m.Tint : glyph.Color;
            Raylib.DrawTextPro(font, s, glyph.TopLeft, Vector2.Zero, glyph.RotationDegrees, glyph.Size, 0f, Native.ToNative(colour));
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }
}
