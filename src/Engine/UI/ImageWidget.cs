using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>Draws a sprite, tinted by <see cref="UIGraphic.Color"/>; without a sprite, a plain rectangle of that colour.</summary>
public sealed class ImageWidget : UIGraphic
{
    private Sprite? _sprite;
    private ImageKind _kind;

    public Sprite? Sprite
    {
        get => _sprite;
        set => Change(ref _sprite, value);
    }

    public ImageKind Kind
    {
        get => _kind;
        set => Change(ref _kind, value);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (the anchors collapse onto the lower one).</summary>
    public void SetNativeSize()
    {
        var rect = UIRect;
        if (_sprite is null || rect is null)
            return;
        rect.AnchorMax = rect.AnchorMin;
        rect.Size = _sprite.Rect.Size;
    }

    protected override void BuildMesh(MeshBuilder mesh, Rect rect)
    {
        var (uvMin, uvMax) = _sprite?.UvBounds ?? (Vector2.Zero, Vector2.One);
        if (_kind == ImageKind.Sliced && _sprite != null && _sprite.Border != Vector4.Zero)
            AddSlices(_sprite, mesh, rect, uvMin, uvMax);
        else
            mesh.AddQuad(rect, Color, uvMin, uvMax);
    }

    protected internal override DrawCommand? CreateDrawCommand(MeshBuilder mesh, Matrix3x2 toScreen) => QuadsOf(_sprite?.Texture, mesh, toScreen);

    protected override bool DrawsMeshQuads(out Texture? texture)
    {
        texture = _sprite?.Texture;
        return true;
    }

    private void AddSlices(Sprite sprite, MeshBuilder mesh, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        var border = sprite.Border; // left, bottom, right, top in pixels
        var size = sprite.Rect.Size;
        // Borders larger than the rectangle shrink in proportion, so the corners never overlap.
        var fitX = MathF.Min(1f, rect.Width / MathF.Max(border.X + border.Z, 1e-6f));
        var fitY = MathF.Min(1f, rect.Height / MathF.Max(border.Y + border.W, 1e-6f));
        float[] xs = { rect.X, rect.X + border.X * fitX, rect.X + rect.Width - border.Z * fitX, rect.X + rect.Width };
        float[] ys = { rect.Y, rect.Y + border.Y * fitY, rect.Y + rect.Height - border.W * fitY, rect.Y + rect.Height };
        var uvSpan = uvMax - uvMin;
        float[] us = { uvMin.X, uvMin.X + uvSpan.X * border.X / size.X, uvMax.X - uvSpan.X * border.Z / size.X, uvMax.X };
        // v runs from the top row, so the bottom border sits next to uvMax.Y.
        float[] vs = { uvMax.Y, uvMax.Y - uvSpan.Y * border.Y / size.Y, uvMin.Y + uvSpan.Y * border.W / size.Y, uvMin.Y };
        for (var row = 2; row >= 0; row--)
        {
            for (var column = 0; column < 3; column++)
            {
                var cell = Rect.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]));
                if (cell.Width > 0 && cell.Height > 0)
                    mesh.AddQuad(cell, Color, new Vector2(us[column], vs[row + 1]), new Vector2(us[column + 1], vs[row]));
            }
        }
    }
}
