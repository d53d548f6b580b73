using System.Buffers.Binary;

namespace VeltraCommon.Util;

/// <summary>
/// The light scrambling of shipped images: a 12-byte header ("vemo", 2000 little-endian, 4 bytes
/// not examined) before the picture, whose bytes at every 1024th offset are exclusive-or-ed with
/// one mask byte. The game reads it and the build tools write it, so both take the layout from here.
/// </summary>
public static class ImageScrambling
{
    public const int HeaderLength = 12;
    public const int Version = 2000;
    public const int Stride = 1024;

    /// <summary>The mask byte; the build that scrambles shipped images must use the same value.</summary>
    public const byte MaskByte = 0x5A;

    private static ReadOnlySpan<byte> Magic => "vemo"u8;

    public static bool IsScrambled(byte[] buffer) =>
        buffer != null && buffer.Length > HeaderLength && buffer.AsSpan(0, 4).SequenceEqual(Magic)
        && BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(4)) == Version;

    /// <summary>The header followed by the picture with every 1024th byte masked.</summary>
    public static byte[] Scramble(byte[] picture, byte mask = MaskByte)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var result = new byte[HeaderLength + picture.Length];
        Magic.CopyTo(result);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), Version);
        picture.CopyTo(result, HeaderLength);
        ToggleMask(result.AsSpan(HeaderLength), mask);
        return result;
    }

    /// <summary>The picture of a scrambled buffer (a new buffer); check <see cref="IsScrambled"/> first.</summary>
    public static byte[] Unscramble(byte[] buffer, byte mask = MaskByte)
    {
        var body = buffer.AsSpan(HeaderLength).ToArray();
        ToggleMask(body, mask);
        return body;
    }

    private static void ToggleMask(Span<byte> body, byte mask)
    {
        for (var i = 0; i < body.Length; i += Stride)
            body[i] ^= mask;
    }
}
