namespace Veltra.Engine.Graphics;

/// <summary>Colours as 8-bit channels, the way pixels and GPUs store them.</summary>
public static class ColorBytes
{
    /// <summary>The channel as a byte, rounded and clamped to 0..255.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
