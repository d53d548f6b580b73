namespace VeltraCommon.Util;

/// <summary>
/// The "AFC5" envelope of an encrypted payload: the ASCII magic "AFC5", the key index as two
/// hexadecimal digits, two characters that are not read, then the sealed payload as hexadecimal
/// digits, two per byte.
/// </summary>
public static class Afc5Envelope
{
    public const int HeaderLength = 8;

    /// <summary>True when <paramref name="data"/> is longer than the header and begins with "AFC5".</summary>
    public static bool IsEnvelope(byte[] data) =>
        data is { Length: > HeaderLength } && data.AsSpan().StartsWith("AFC5"u8);

    /// <summary>"AFC5", the key index in upper-case digits, "00" and the sealed payload's digits.</summary>
    public static byte[] Make(int keyIndex, ReadOnlySpan<byte> sealedPayload)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keyIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(keyIndex, 0xFF);
        var envelope = new byte[HeaderLength + 2 * sealedPayload.Length];
        "AFC5"u8.CopyTo(envelope);
        Convert.TryToHexString([(byte)keyIndex, 0], envelope.AsSpan(4), out _);
        Convert.TryToHexString(sealedPayload, envelope.AsSpan(HeaderLength), out _);
        return envelope;
    }
}
