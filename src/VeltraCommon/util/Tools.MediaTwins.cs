namespace VeltraCommon.Util;

/// <summary>
/// Media files may be stored under a shortened twin name: every ending below pairs with its twin and the
/// other way round. Endings are tested in this order, case-sensitively; the first that matches decides.
/// </summary>
public static partial class Tools
{
    private static readonly (string Ending, string Twin)[] MediaTwins =
    [
        (".txt", ".bin"), (".bin", ".txt"),
        (".png", ".gf"), (".gf", ".png"),
        (".jpg", ".jp"), (".jp", ".jpg"),
        (".gif", ".fig"), (".fig", ".gif"),
        (".mp3", ".m3"), (".m3", ".mp3"),
        (".mp4", ".m4"), (".m4", ".mp4"),
    ];

    /// <summary>The path with its ending replaced by the twin ending; null when no ending of the table matches.</summary>
    public static string replaceFileNameSuffix(string filePath)
    {
        if (filePath is null)
            return null;
        foreach (var (ending, twin) in MediaTwins)
        {
            if (filePath.EndsWith(ending, StringComparison.Ordinal))
                return filePath[..^ending.Length] + twin;
        }
        return null;
    }

    /// <summary>True when the file or its twin exists.</summary>
    public static bool findFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return false;
        var twin = replaceFileNameSuffix(filePath);
        return File.Exists(filePath) || (twin != null && File.Exists(twin));
    }
}
