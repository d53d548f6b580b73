using System.Text;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The digests of a script set's file list, taken only when the list is the one an accepted statement covers. Lines follow
/// the file-list rules: path, the last space, 32 upper-case hex digits; shorter lines and lines without a
/// space are skipped.
/// </summary>
public sealed class SignedFileList
{
    private readonly Dictionary<string, string> _digests;

    private SignedFileList(Dictionary<string, string> digests) => _digests = digests;

    /// <summary>Reads "files.dat" from <paramref name="folder"/>; null when it is missing or is not the list that
    /// <paramref name="statement"/> covers.</summary>
    public static SignedFileList Load(string folder, FileStatement statement)
    {
        var listPath = Path.Combine(folder, ScriptSetLayout.FileListName);
        if (statement is null || !File.Exists(listPath))
            return null;
        var list = File.ReadAllBytes(listPath);
        return FileStatement.Digest(list) == statement.Sha256 ? new SignedFileList(Parse(list)) : null;
    }

    /// <summary>True when the file's MD5 equals the signed digest of <paramref name="relativePath"/>.</summary>
    public bool Matches(string relativePath, string filePath) =>
        _digests.TryGetValue(relativePath, out var digest) && File.Exists(filePath) && Md5Hex(filePath) == digest;

    /// <summary>The file's MD5 as the file list writes it: 32 upper-case hexadecimal digits.</summary>
    public static string Md5Hex(string filePath) => Md5Digest.OfFile(filePath, upperCase: true);

    private static Dictionary<string, string> Parse(byte[] list)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        using var reader = new StringReader(Encoding.UTF8.GetString(list).TrimStart('\uFEFF'));
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            var space = line.LastIndexOf(' ');
            if (line.Length <= 32 || space < 0)
                continue;
            digests.TryAdd(line[..space], line[(space + 1)..]);
        }
        return digests;
    }
}
