using Veltra.Engine.App;
using VeltraCommon;
using VeltraCommon.Util;

namespace Game_Logic.VeltraBase.Launcher.Profiles;

/// <summary>Where the profiles are read from, and reading one.</summary>
internal static class ProfileFiles
{
    public static string Root(string strAssetRootPath) =>
        string.IsNullOrEmpty(strAssetRootPath) ? AppFolders.AssetFolder : strAssetRootPath;

    /// <summary>The file's content (hex-unpacked); null when it is empty, missing or unreadable.</summary>
    public static byte[] Read(string path)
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
