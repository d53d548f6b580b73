using VeltraBase.AssetLoad.VO;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The MD5 list of a bundle set: per line a bundle name, one space and 32 hexadecimal characters, split at
/// the last space. Lines without a space or with another length after it are skipped; the first valid line
/// of a name wins.
/// </summary>
public static class Md5ListFile
{
    public const int HashLength = 32;

    /// <summary>Adds the accepted lines of the file to <paramref name="into"/>; opening or reading failures reach the caller.</summary>
    public static void Read(string path, Dictionary<string, AssetBundleData> into)
    {
        foreach (var line in File.ReadLines(path))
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
