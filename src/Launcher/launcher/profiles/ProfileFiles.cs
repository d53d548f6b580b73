using Veltra.Engine.App;
using VeltraCommon;
using VeltraCommon.Util;

namespace Game_Logic.VeltraBase.Launcher.Profiles;

/// <summary>Where the profiles are read from, and reading one.</summary>
internal static class ProfileFiles
{
    public static string Root(string strAssetRootPath) =>
        string.IsNullOrEmpty(strAssetRootPath) ? AppFolders.AssetFolder : strAssetRootPath;

    /// <summary>Hands the file's content to <paramref name="parse"/>, or logs "read {path} error".</summary>
    public static void ParseFile(string path, Action<byte[]> parse) => ParseOrLog(Read(path), path, parse);

    /// <summary>Hands the built-in resource's content to <paramref name="parse"/>, or logs "read {name} error".</summary>
    public static void ParseResource(string resourceName, Action<byte[]> parse) =>
        ParseOrLog(FileTools.GetFileContent(resourceName), resourceName, parse);

    private static void ParseOrLog(byte[] bytes, string source, Action<byte[]> parse)
    {
        if (bytes != null)
            parse(bytes);
        else
            Debugger.LogError("read " + source + " error");
    }

    /// <summary>The file's content (hex-unpacked); null when it is empty, missing or unreadable.</summary>
    private static byte[] Read(string path)
    {
        try
        {
            return FileTools.GetFileContentNoResource(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning(e.Message);
            return null;
        }
    }
}
