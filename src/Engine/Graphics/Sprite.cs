using System.Numerics;

namespace Veltra.Engine.Graphics;

/// <summary>
/// A picture cut from a texture: a rectangle in texture pixels with its origin at the texture's
/// bottom-left corner, a pivot (0..1 within the rectangle) and optional nine-slice borders.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {rect} lies outside the {texture.Width}x{texture.Height} texture.");
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite over the whole texture with its pivot at the bottom-left corner.</summary>
    public static Sprite FromTexture(Texture texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);

    public string Name { get; set; } = "";

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: x = left, y = bottom, z = right, w = top.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates (0..1, v from the top row) of the rectangle's top-left and bottom-right corners.</summary>
    public (Vector2 TopLeft, Vector2 BottomRight) UvBounds =>
        (new Vector2(Rect.X / Texture.Width, 1f - (Rect.Y + Rect.Height) / Texture.Height),
         new Vector2((Rect.X + Rect.Width) / Texture.Width, 1f - Rect.Y / Texture.Height));

    /// <summary>A new sprite over the same texture and rectangle, with its own name.</summary>
    public Sprite Copy(string name) => new(Texture, Rect, Pivot, PixelsPerUnit, Border) { Name = name };

    public override string ToString() => Name;
}
