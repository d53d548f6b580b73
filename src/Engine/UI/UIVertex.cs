using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>One corner of a widget's mesh: position in the widget's own space, colour, texture coordinate (v from the top).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
