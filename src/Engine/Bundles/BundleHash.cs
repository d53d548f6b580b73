/*
 * Keeps the hash as two 64-bit halves, the high half first in bytes and in text alike, so
 * FromBytes, ToString and Parse agree on the order of digits.
 */
using System.Globalization;

namespace Veltra.Engine.Bundles;

/// <summary>A 128-bit content hash of a bundle, written as 32 lower-case hexadecimal digits.</summary>
public readonly record struct BundleHash(ulong High, ulong Low)
{
    public bool IsValid => High != 0 || Low != 0;

    public static BundleHash FromBytes(ReadOnlySpan<byte> sixteenBytes)
    {
        if (sixteenBytes.Length != 16)
            throw new ArgumentException("A bundle hash has 16 bytes.", nameof(sixteenBytes));
        // Big-endian reading makes the text follow the byte order: a first byte of 0x0A prints as
        // the leading digits "0a".
        return new BundleHash(
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteenBytes),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(sixteenBytes[8..]));
    }

    /// <summary>Parses 32 hexadecimal digits; anything else gives the zero (invalid) hash.</summary>
    public static BundleHash Parse(string? text)
    {
        // The length test comes first, so both slices hold 16 characters; AllowHexSpecifier takes
        // either letter case but no sign or "0x".
        if (text is null || text.Length != 32
            || !ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)
            || !ulong.TryParse(text.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
            return default;
        return new BundleHash(high, low);
    }

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
