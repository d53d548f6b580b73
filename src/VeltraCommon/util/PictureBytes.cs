namespace VeltraCommon.Util;

/// <summary>Tells pictures from other bytes by their first bytes.</summary>
public static class PictureBytes
{
    public static bool IsPngOrJpg(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
        || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>A PNG, a JPG, or a scrambled picture.</summary>
    public static bool IsPicture(byte[] bytes) => bytes != null && (IsPngOrJpg(bytes) || ImageScrambling.IsScrambled(bytes));
}
