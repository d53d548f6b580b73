using System.Numerics;
using System.Runtime.InteropServices;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// The mesh of a widget as quads of four vertices each, in the order top-left, top-right,
/// bottom-right, bottom-left. The triangle stream holds six vertices per quad: builder vertices
/// 0, 1, 2, 2, 3, 0 of that quad.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<UIVertex> _vertices = new();

    /// <summary>The widget that builds into this builder again and again (a builder made elsewhere has none).</summary>
    internal UIGraphic? Owner { get; init; }

    public int VertexCount => _vertices.Count;

    public int QuadCount => _vertices.Count / 4;

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    public void AddVertex(UIVertex vertex) => _vertices.Add(vertex);

    /// <summary>Adds a quad over <paramref name="rect"/> with texture coordinates from <paramref name="uvTopLeft"/> to <paramref name="uvBottomRight"/>.</summary>
    public void AddQuad(Rect rect, Color color, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        _vertices.Add(new UIVertex(new Vector3(rect.X, rect.Y + rect.Height, 0), color, uvTopLeft));
        _vertices.Add(new UIVertex(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0), color, new Vector2(uvBottomRight.X, uvTopLeft.Y)));
        _vertices.Add(new UIVertex(new Vector3(rect.X + rect.Width, rect.Y, 0), color, uvBottomRight));
        _vertices.Add(new UIVertex(new Vector3(rect.X, rect.Y, 0), color, new Vector2(uvTopLeft.X, uvBottomRight.Y)));
    }

    /// <summary>Writes the six-per-quad triangle stream into <paramref name="stream"/> (cleared first).</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (var q = 0; q + 3 < _vertices.Count; q += 4)
        {
            stream.Add(_vertices[q]);
            stream.Add(_vertices[q + 1]);
            stream.Add(_vertices[q + 2]);
            stream.Add(_vertices[q + 2]);
            stream.Add(_vertices[q + 3]);
            stream.Add(_vertices[q]);
        }
    }

    public void Clear() => _vertices.Clear();

    /// <summary>Writes the whole quads placed on the screen by <paramref name="toScreen"/> into <paramref name="into"/> (<see cref="QuadCount"/> × 4 vertices).</summary>
    internal void WriteScreenQuads(Matrix3x2 toScreen, Span<DrawVertex> into)
    {
        var vertices = CollectionsMarshal.AsSpan(_vertices)[..(QuadCount * 4)];
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            into[i] = new DrawVertex(Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), toScreen), v.Uv, v.Color);
        }
    }
}
