namespace Veltra.Engine.App;

/// <summary>
/// Resolves a relative path from outside (an archive entry, a line of a file list) inside a folder,
/// refusing what would land elsewhere: an absolute path, a drive, a ".." segment, or anything that
/// resolves outside the folder. "\" counts as a separator, as archive and list writers use both.
/// </summary>
public static class ContainedPath
{
    /// <summary>The full path of <paramref name="relativePath"/> inside <paramref name="folder"/>, or null when refused.</summary>
    public static string? Resolve(string folder, string relativePath)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(relativePath))
            return null;
        var normalised = relativePath.Replace('\\', '/');
        if (normalised.StartsWith('/') || Path.IsPathRooted(normalised) || (normalised.Length >= 2 && normalised[1] == ':'))
            return null;
        if (normalised.Split('/').Contains(".."))
            return null;
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            var full = Path.GetFullPath(Path.Combine(root, normalised.Replace('/', Path.DirectorySeparatorChar)));
            var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar; // a file-system root keeps its separator
            var inside = full.StartsWith(prefix, StringComparison.Ordinal);
            return inside ? full : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
