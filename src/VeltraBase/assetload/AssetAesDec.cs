using System.Text;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Prefixed bundle files: the bundle data is preceded by the UTF-8 bytes of the file's own name,
/// so the file does not open as a bundle from its first byte. Readers skip that many bytes.
/// </summary>
public static class AssetAesDec
{
    /// <summary>Bytes to skip at the start of the bundle file at <paramref name="path"/>: the UTF-8 length of its own name.</summary>
    public static int GetAssetOffset(string path) => Encoding.UTF8.GetByteCount(OwnName(path));

    /// <summary>The UTF-8 bytes of <paramref name="key"/> followed by <paramref name="data"/>.</summary>
    public static byte[] Encrypt(byte[] data, string key)
    {
        data ??= Array.Empty<byte>();
        var prefix = Encoding.UTF8.GetBytes(key ?? "");
        var result = new byte[prefix.Length + data.Length];
        prefix.CopyTo(result, 0);
        data.CopyTo(result, prefix.Length);
        return result;
    }

    /// <summary><paramref name="data"/> without its first n bytes, n being the UTF-8 length of <paramref name="key"/>
    /// (an empty array when the data is shorter than that).</summary>
    public static byte[] Decrypt(byte[] data, string key)
    {
        data ??= Array.Empty<byte>();
        var skip = Encoding.UTF8.GetByteCount(key ?? "");
        return skip >= data.Length ? Array.Empty<byte>() : data.AsSpan(skip).ToArray();
    }

    private static string OwnName(string path)
    {
        path ??= "";
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
