using System.Numerics;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Veltra.Bench.Frame;

/// <summary>
/// The irreducible work of a frame of the sprite screen: screen positions and texture coordinates of
/// the same number of rectangles, written into one reused array of the snapshot's vertex type.
/// </summary>
internal sealed class HandWrittenQuads
{
    private readonly (Vector2 TopLeft, Vector2 BottomRight)[] _uvs;
    private readonly DrawVertex[] _vertices;

    public HandWrittenQuads(Sprite[] sprites, int quadCount)
    {
        _uvs = sprites.Select(s => s.UvBounds).ToArray();
        _vertices = new DrawVertex[quadCount * 4];
    }

    public DrawVertex[] Vertices => _vertices;

    /// <summary>Canvas space grows upwards from the bottom-left corner, the screen downwards from the top-left.</summary>
    public DrawVertex[] Compute(float offset = 0f)
    {
        var color = Color.White;
        for (var i = 0; i < _vertices.Length / 4; i++)
        {
            var cell = i % SpriteScreen.SpriteCount;
            var left = cell % SpriteScreen.Columns * SpriteScreen.CellWidth + offset;
            var bottom = cell / SpriteScreen.Columns * SpriteScreen.CellHeight;
            var right = left + SpriteScreen.CellWidth;
            var top = SpriteScreen.Height - (bottom + SpriteScreen.CellHeight);
            var low = SpriteScreen.Height - bottom;
            var (uvTopLeft, uvBottomRight) = _uvs[cell % _uvs.Length];
            var v = i * 4;
            _vertices[v] = new DrawVertex(new Vector2(left, top), uvTopLeft, color);
            _vertices[v + 1] = new DrawVertex(new Vector2(right, top), new Vector2(uvBottomRight.X, uvTopLeft.Y), color);
            _vertices[v + 2] = new DrawVertex(new Vector2(right, low), uvBottomRight, color);
            _vertices[v + 3] = new DrawVertex(new Vector2(left, low), new Vector2(uvTopLeft.X, uvBottomRight.Y), color);
        }
        return _vertices;
    }
}
