using System.Runtime.InteropServices;

namespace Veltra.ResPack;

/// <summary>Finds the library images the metadata bundle carries: beside the tool, then in the running framework.</summary>
public static class LibraryImages
{
    public static string Locate(string libraryFileName, IEnumerable<string>? extraFolders = null)
    {
        var folders = (extraFolders ?? Array.Empty<string>())
            .Append(AppContext.BaseDirectory)
            .Append(RuntimeEnvironment.GetRuntimeDirectory());
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, libraryFileName);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException($"Library image {libraryFileName} not found.", libraryFileName);
    }
}
