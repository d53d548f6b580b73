using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Skeletal;

/// <summary>
/// A rectangle that a slot shows: a sprite (or, without one, a plain quad of the slot's colour) of
/// <see cref="Width"/> × <see cref="Height"/> centred at (<see cref="X"/>, <see cref="Y"/>) of its bone and turned by
/// <see cref="Rotation"/> degrees. Its corners in bone space are worked out once.
/// </summary>
public sealed class RegionAttachment
{
    private readonly Vector2[] _corners = new Vector2[4];

    internal RegionAttachment(string name, Sprite? sprite, float x, float y, float rotation, float width, float height)
    {
        Name = name;
        Sprite = sprite;
        X = x;
        Y = y;
        Rotation = rotation;
        Width = width;
        Height = height;
        var turn = Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(x, y);
        var hw = width / 2f;
        var hh = height / 2f;
        _corners[0] = Vector2.Transform(new Vector2(-hw, hh), turn);
        _corners[1] = Vector2.Transform(new Vector2(hw, hh), turn);
        _corners[2] = Vector2.Transform(new Vector2(hw, -hh), turn);
        _corners[3] = Vector2.Transform(new Vector2(-hw, -hh), turn);
        (UvTopLeft, UvBottomRight) = sprite?.UvBounds ?? (Vector2.Zero, Vector2.One);
    }

    public string Name { get; }

    public Sprite? Sprite { get; }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float Width { get; }

    public float Height { get; }

    public Vector2 UvTopLeft { get; }

    public Vector2 UvBottomRight { get; }

    /// <summary>Corner <paramref name="index"/> in bone space: 0 top-left, 1 top-right, 2 bottom-right, 3 bottom-left (before turning).</summary>
    public Vector2 Corner(int index) => _corners[index];

    public override string ToString() => Name;
}
