using Veltra.Engine.App;

namespace Veltra.Engine.Web;

/// <summary>"file:" URLs of web requests: only files inside the package's asset folder can be read through them.</summary>
internal static class PackageFile
{
    public static bool IsFileUrl(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile;

    /// <summary>The local path of the URL when it lies inside the asset folder, else null.</summary>
    public static string? Resolve(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
            return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppFolders.AssetFolder));
        var full = Path.GetFullPath(uri.LocalPath);
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
