using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// One glyph of a text: its box's top-left, top-right and bottom-left corners on the screen.
/// The glyph is drawn at the top-left corner, as high as the box, turned along the top edge.
/// </summary>
public readonly record struct GlyphDraw(int Codepoint, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomLeft, Color Color)
{
    public float Size => Vector2.Distance(TopLeft, BottomLeft);

    /// <summary>Clockwise turn of the top edge on the screen, in degrees.</summary>
    public float RotationDegrees => MathF.Atan2(TopRight.Y - TopLeft.Y, TopRight.X - TopLeft.X) * (180f / MathF.PI);
}
