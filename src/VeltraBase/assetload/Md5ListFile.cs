using VeltraBase.AssetLoad.VO;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The MD5 list of a bundle set: per line a bundle name, one space and 32 hexadecimal characters, split at
/// the last space. Lines without a space or with another length after it are skipped; the first valid line
/// of a name wins. The list and its lines are capped, as a server sends it.
/// </summary>
public static class Md5ListFile
{
    public const int HashLength = 32;

    /// <summary>A longer MD5 list is refused, while it arrives and on disk; far above any real set.</summary>
    public static long MaxBytes { get; set; } = 16L << 20;

    /// <summary>An MD5 list with a longer line is refused as a whole; far above any real bundle name.</summary>
    public static int MaxLineLength { get; set; } = 16 << 10;

    /// <summary>
    /// Adds the accepted lines of the file to <paramref name="into"/>; opening or reading failures reach the caller,
    /// and a list above the caps is refused whole with <see cref="InvalidDataException"/>.
    /// </summary>
    public static void Read(string path, Dictionary<string, AssetBundleData> into)
    {
        foreach (var line in ListFileLines.Read(path, MaxBytes, MaxLineLength))
            Add(line, into);
    }

    public static void Add(string line, Dictionary<string, AssetBundleData> into)
    {
        var space = line.LastIndexOf(' ');
        if (space < 0 || line.Length - space - 1 != HashLength)
            return;
        var name = line[..space];
        into.TryAdd(name, AssetBundleData.Of(name, line[(space + 1)..]));
    }

    /// <summary>One line of the list for a bundle.</summary>
    public static string Line(string name, string hash) => name + " " + hash;
}
