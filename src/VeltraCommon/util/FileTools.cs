using System.Text;
using Veltra.Engine.App;

namespace VeltraCommon.Util;

/// <summary>
/// Whole-content loading of files and built-in resources, and whole-content writes. The loaders
/// that serve configuration files also undo the hex packing, so such files may ship either way.
/// </summary>
public static partial class FileTools
{
    /// <summary>
    /// Whether a file exists. On Android files inside the package's asset folder cannot be checked
    /// as files and count as present.
    /// </summary>
    public static bool Exists(string path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        if (IsInsideAndroidPackage(path))
            return true;
        return File.Exists(path);
    }

    /// <summary>A built-in resource (name without extension), hex-unpacked; null after a log when missing or empty.</summary>
    public static byte[] GetFileContent(string strFilePath)
    {
        var content = GetFileContentWithResourcesLoad(strFilePath);
        if (content is null)
        {
            Debugger.LogError(string.Format("{0}---read fail", strFilePath));
            return null;
        }
        return CheckHexBytes(content);
    }

    /// <summary>
    /// A file's whole content, hex-unpacked; null for an empty file. On Android a path inside the
    /// package is fetched through a web request. A file that cannot be opened raises.
    /// </summary>
    public static byte[] GetFileContentNoResource(string strFilePath)
    {
        var content = IsInsideAndroidPackage(strFilePath)
            ? GetFileContentStreaming(strFilePath)
            : GetFileContentWithFileStream(strFilePath);
        return content is null ? null : CheckHexBytes(content);
    }

    /// <summary>A file's whole content as stored (not unpacked); null for an empty file. Open failures raise.</summary>
    public static byte[] GetFileContentWithFileStream(string strFilePath)
    {
        using var stream = new FileStream(strFilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length == 0)
            return null;
        var content = new byte[stream.Length];
        stream.ReadExactly(content);
        return content;
    }

    /// <summary>A copy of a built-in resource's bytes (not unpacked); null, without a log, when missing or empty.</summary>
    public static byte[] GetFileContentWithResourcesLoad(string strFilePath)
    {
        var resource = BuiltInResources.LoadBytes(strFilePath);
        return resource is { Length: > 0 } ? (byte[])resource.Clone() : null;
    }

    /// <summary>Replaces the file's content with the bytes (created when absent); failures raise, the old file stays intact.</summary>
    public static void SetFileContentWithFileStream(string strFilePath, byte[] pGetByte)
    {
        ArgumentNullException.ThrowIfNull(pGetByte);
        AtomicFile.WriteAllBytes(strFilePath, pGetByte);
    }

    /// <summary>Writes the lines as UTF-8 without byte-order mark, separated by line feeds, with no line end after the last.</summary>
    public static void SetFileContentWithStreamWriter(string strFilePath, List<string> lisContent)
    {
        ArgumentNullException.ThrowIfNull(lisContent);
        AtomicFile.WriteAllBytes(strFilePath, Utf8NoBom.GetBytes(string.Join('\n', lisContent)));
    }

    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>On Android, whether the path lies in the package's read-only asset folder (read through web requests there).</summary>
    public static bool IsInsideAndroidPackage(string path) =>
        AppPlatform.IsAndroid && !string.IsNullOrEmpty(path)
        && path.Replace('\\', '/').StartsWith(AppFolders.AssetFolder.Replace('\\', '/'), StringComparison.Ordinal);
}
