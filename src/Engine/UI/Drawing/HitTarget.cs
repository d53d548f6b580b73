using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>A widget that takes pointer input, as it was laid out for the last snapshot, and the clip it was drawn in (screen pixels).</summary>
internal readonly record struct HitTarget(UIGraphic Graphic, Matrix3x2 ScreenToLocal, Rect LocalRect, Rect? Clip = null)
{
    public bool Contains(Vector2 screenPoint) =>
        (Clip is not { } clip || clip.Contains(screenPoint)) && LocalRect.Contains(Vector2.Transform(screenPoint, ScreenToLocal));
}
