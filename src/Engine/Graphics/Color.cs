/*
 * Holds the colour used for pixels, tints and materials, with conversions to bytes and hex text.
 * FromHex and Parse both rest on TryFromHex, which packs the digits into one number and passes its
 * four bytes to FromBytes. ToHex goes back through ToByte, so a colour made from bytes returns the
 * same bytes, while other channel values are rounded and clamped.
 */
using System.Globalization;
using System.Numerics;

namespace Veltra.Engine.Graphics;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Multiplies channel by channel without clamping, so white leaves the other colour unchanged
    /// and alphas multiply too.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>A channel from 0 to 1 as a byte, rounded and clamped.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color Parse(string text) =>
        TryFromHex(text, out var color) ? color : throw new FormatException($"'{text}' is not a colour of the form #RRGGBB or #RRGGBBAA.");

    public static Color FromHex(string hex) => Parse(hex);

    public static bool TryFromHex(string text, out Color color)
    {
        color = default;
        // Null becomes empty text and fails the length check. Outer whitespace goes first, then
        // every leading '#', so " ##FF8000 " is accepted.
        var hex = text?.Trim().TrimStart('#') ?? "";
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        if (hex.Length == 6)
            value = (value << 8) | 0xFF;
        // Each cast keeps the low byte: FF8000FF gives 255, 128, 0 and 255.
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>"#RRGGBBAA" with each channel rounded to a byte.</summary>
    public string ToHex() => $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}";

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Replaces the record's generated member listing, so text shows clamped, byte-rounded
    /// channels.
    /// </summary>
    public override string ToString() => ToHex();
}
