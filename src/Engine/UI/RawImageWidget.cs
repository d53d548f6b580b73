using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>Draws a whole texture (or the part <see cref="UvRect"/> selects), tinted by <see cref="UIGraphic.Color"/>.</summary>
public sealed class RawImageWidget : UIGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set => Change(ref _texture, value);
    }

    /// <summary>The part of the texture shown, in 0..1 coordinates from the bottom-left corner.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set => Change(ref _uvRect, value);
    }

    protected override void BuildMesh(MeshBuilder mesh, Rect rect) =>
        mesh.AddQuad(rect, Color, new Vector2(_uvRect.X, 1f - _uvRect.Y - _uvRect.Height), new Vector2(_uvRect.X + _uvRect.Width, 1f - _uvRect.Y));

    protected internal override DrawCommand? CreateDrawCommand(MeshBuilder mesh, Matrix3x2 toScreen) => QuadsOf(_texture, mesh, toScreen);

    protected override bool DrawsMeshQuads(out Texture? texture)
    {
        texture = _texture;
        return true;
    }
}
