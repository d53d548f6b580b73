using System.Numerics;

namespace Veltra.Engine.Graphics;

/// <summary>
/// The values of a <see cref="Material"/> that reach the drawn vertices, as they were when the widget's
/// draw command was made: a tint on every vertex colour, and an offset and scale of the texture
/// coordinates (u' = u × scale + offset; outside 0..1 the texture's wrap mode decides).
/// </summary>
public readonly record struct MaterialState(Color Tint, Vector2 TextureOffset, Vector2 TextureScale)
{
    public static MaterialState Default { get; } = new(Color.White, Vector2.Zero, Vector2.One);

    public Vector2 TransformUv(Vector2 uv) => uv * TextureScale + TextureOffset;
}
