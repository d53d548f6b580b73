using System.Text;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The file operations of the bundle loader: a relative name inside a folder. Names come from configuration and
/// from lists a server sends, so each operation refuses, with a warning, a name that would leave its folder.
/// </summary>
public static partial class AssetUtil
{
    /// <summary>Output of <see cref="GetAssetHash"/> for a missing file.</summary>
    public const string MissingFileHash = "1111";

    /// <summary>Output of <see cref="GetAssetHash"/> for an unreadable file.</summary>
    public const string UnreadableFileHash = "2222";

    public static bool Exists(string assetBundlePath, string assetBundleName) =>
        Inside(nameof(Exists), assetBundlePath, assetBundleName) is { } path && File.Exists(path);

    /// <summary>Writes the file whole, creating missing folders; failures, and a name outside the folder, reach the caller.</summary>
    public static void SaveAssetBundle(byte[] assetBundleData, string assetBundlePath, string assetBundleName)
    {
        var path = Inside(nameof(SaveAssetBundle), assetBundlePath, assetBundleName, out var refusal)
            ?? throw new ArgumentException(refusal, nameof(assetBundleName));
        Directory.CreateDirectory(assetBundlePath);
        WriteWhole(path, assetBundleData ?? Array.Empty<byte>());
    }

    /// <summary>Deletes the file; a missing file is no error, a failure is a warning.</summary>
    public static void Delete(string assetBundlePath, string assetBundleName)
    {
        if (Inside(nameof(Delete), assetBundlePath, assetBundleName) is not { } path)
            return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("AssetUtil Delete Exception :" + e.Message);
        }
    }

    /// <summary>
    /// The file's MD5 in lower-case hexadecimal, <see cref="MissingFileHash"/> or <see cref="UnreadableFileHash"/>
    /// (a name outside the folder too).
    /// </summary>
    public static void GetAssetHash(string assetBundlePath, string assetBundleName, out string hash)
    {
        if (Inside(nameof(GetAssetHash), assetBundlePath, assetBundleName) is not { } path)
        {
            hash = UnreadableFileHash;
            return;
        }
        if (!File.Exists(path))
        {
            hash = MissingFileHash;
            return;
        }
        try
        {
            hash = Md5Digest.OfFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            hash = UnreadableFileHash;
            Log.Warning("AssetUtil GetAssetHash Exception :" + e.Message);
        }
    }

    /// <summary>Appends the line to the file when <see cref="EnableWriterLog"/> is on; failures are warnings.</summary>
    public static void WriterLog(string date, string filePath, string fileName)
    {
        if (!EnableWriterLog || Inside(nameof(WriterLog), filePath, fileName) is not { } path)
            return;
        try
        {
            Directory.CreateDirectory(filePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, date + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("AssetUtil WriterLog Exception :" + e.Message);
        }
    }

    /// <summary>The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null after a warning.</summary>
    private static string Inside(string operation, string folder, string name) => Inside(operation, folder, name, out _);

    private static string Inside(string operation, string folder, string name, out string refusal)
    {
        var path = ContainedPath.Resolve(folder, name);
        refusal = path == null ? "AssetUtil " + operation + " refused \"" + name + "\": it is not a file name inside " + folder : null;
        if (refusal != null)
            Log.Warning(refusal);
        return path;
    }

    /// <summary>
    /// Writes a temporary file beside the target and renames it over the target, so a reader never sees half
    /// a file and a failed write leaves the old one. Folders are created; failures reach the caller.
    /// </summary>
    internal static void WriteWhole(string path, byte[] content)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".part";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush();
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
