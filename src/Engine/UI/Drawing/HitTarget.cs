using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>A widget that takes pointer input, as it was laid out for the last snapshot.</summary>
internal readonly record struct HitTarget(UIGraphic Graphic, Matrix3x2 ScreenToLocal, Rect LocalRect)
{
    public bool Contains(Vector2 screenPoint) => LocalRect.Contains(Vector2.Transform(screenPoint, ScreenToLocal));
}
