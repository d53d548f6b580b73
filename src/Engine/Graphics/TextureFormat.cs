namespace Veltra.Engine.Graphics;

/// <summary>
/// The pixel format a texture was asked for. Pixels are always kept as 8-bit RGBA; decoding a
/// picture sets <see cref="Rgba32"/>, the format of the decoded pixels.
/// </summary>
public enum TextureFormat
{
    Rgba32,
    Etc2Rgba8,
}
