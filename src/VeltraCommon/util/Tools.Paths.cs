using Veltra.Engine.App;

namespace VeltraCommon.Util;

/// <summary>
/// The game's folders on each platform, written with "/" everywhere. On the desktop the engine's data
/// path is the package's asset folder and the rules of the desktop development build apply: the data path
/// is cut before its "/Assets" folder, or before its last "/" when it has none.
/// </summary>
public static partial class Tools
{
    private static string m_strSDResPath;
    private static string m_strSDResFolder;
    private static string m_strCacheResPath;

    private static string DataPath => Slashes(AppFolders.AssetFolder);

    private static string PersistentDataPath => Slashes(AppFolders.PersistentDataFolder);

    /// <summary>The folder above the game's data.</summary>
    public static string GetResPath_Parent() => AppPlatform.Current switch
    {
        PlatformKind.Android => CutBefore(PersistentDataPath, "/Android/data/"),
        PlatformKind.IOS => PersistentDataPath,
        _ => CutBeforeMarker(DataPath, "/Assets"),
    };

    public static string GetInnerPath() =>
        AppPlatform.Current == PlatformKind.IOS ? GetParentPath(DataPath) : DataPath;

    /// <summary>The parent folder's full path; null for a root folder, which has none.</summary>
    public static string GetParentPath(string path)
    {
        var parent = Directory.GetParent(Path.GetFullPath(path).TrimEnd('/', '\\'));
        return parent is null ? null : Slashes(parent.FullName);
    }

    /// <summary>The resource folder on external storage, computed and created on first use unless set.</summary>
    public static string GetSDResPath()
    {
        if (m_strSDResPath != null)
            return m_strSDResPath;
        var basePath = AppPlatform.Current == PlatformKind.Desktop ? DataPath : PersistentDataPath;
        var firstCut = AppPlatform.Current == PlatformKind.Desktop ? CutBeforeMarker(basePath, "/Assets/") : CutBeforeLastSlash(basePath);
        m_strSDResPath = SDResPathBelow(firstCut);
        try
        {
            Directory.CreateDirectory(m_strSDResPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debugger.LogError("Exception=" + e.Message);
            m_strSDResPath = SDResPathBelow(CutBeforeLastSlash(basePath));
            Directory.CreateDirectory(m_strSDResPath);
        }
        Debugger.Log("m_strSDResPath=" + m_strSDResPath);
        return m_strSDResPath;
    }

    public static void SetSDResPath(string strSDResPath) => m_strSDResPath = strSDResPath;

    public static void SetSDResFolder(string folderName) => m_strSDResFolder = folderName;

    /// <summary>The writable cache folder, ending in "/"; by default the persistent data folder.</summary>
    public static string GetCacheResPath() => m_strCacheResPath ??= PersistentDataPath + "/";

    public static void SetCacheResPath(string strCacheResPath) => m_strCacheResPath = strCacheResPath;

    /// <summary>An IPv4 address held lowest byte first, as dotted text.</summary>
    public static string GetStrIP(int iIP)
    {
        var ip = unchecked((uint)iIP);
        return $"{ip & 255}.{(ip >> 8) & 255}.{(ip >> 16) & 255}.{ip >> 24}";
    }

    private static string SDResPathBelow(string parent) =>
        parent + "/" + (string.IsNullOrEmpty(m_strSDResFolder) ? "" : m_strSDResFolder + "/");

    /// <summary>The path before its last <paramref name="marker"/>, or before its last "/" when it has none.</summary>
    private static string CutBeforeMarker(string path, string marker)
    {
        var at = path.LastIndexOf(marker, StringComparison.Ordinal);
        return at > 0 ? path[..at] : CutBeforeLastSlash(path);
    }

    private static string CutBefore(string path, string marker)
    {
        var at = path.IndexOf(marker, StringComparison.Ordinal);
        return at >= 0 ? path[..at] : path;
    }

    private static string CutBeforeLastSlash(string path)
    {
        var at = path.LastIndexOf('/');
        return at >= 0 ? path[..at] : path;
    }

    private static string Slashes(string path) => path?.Replace('\\', '/');
}
