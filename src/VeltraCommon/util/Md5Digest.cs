using System.Security.Cryptography;

namespace VeltraCommon.Util;

/// <summary>MD5 digests written as 32 hexadecimal digits, lower case unless asked otherwise.</summary>
public static class Md5Digest
{
    public static string OfBytes(ReadOnlySpan<byte> data, bool upperCase = false) => Write(MD5.HashData(data), upperCase);

    /// <summary>Digest of a stream read from its current position to the end, without loading it whole.</summary>
    public static string OfStream(Stream stream, bool upperCase = false) => Write(MD5.HashData(stream), upperCase);

    /// <summary>Digest of a file's bytes; opening or reading failures reach the caller.</summary>
    public static string OfFile(string path, bool upperCase = false)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return OfStream(stream, upperCase);
    }

    private static string Write(byte[] digest, bool upperCase) =>
        upperCase ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest);
}
