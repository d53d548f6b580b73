using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>What goes into a script set: the module image, the library images of the metadata bundle, and resource files.</summary>
public sealed class ScriptSetSource
{
    public byte[]? ModuleImage { get; init; }

    /// <summary>Library images by asset name (the names of <see cref="ScriptSetLayout.MetadataLibraries"/>).</summary>
    public IReadOnlyDictionary<string, byte[]> LibraryImages { get; init; } = new Dictionary<string, byte[]>();

    /// <summary>Resource files by asset name (their path relative to the resource folder, with "/").</summary>
    public IReadOnlyDictionary<string, byte[]> Resources { get; init; } = new Dictionary<string, byte[]>();

    /// <summary>A source from a module file and an optional resource folder; library images come from beside the module, the tool and the framework.</summary>
    public static ScriptSetSource FromFiles(string modulePath, string? resourceFolder = null)
    {
        var moduleFolder = Path.GetDirectoryName(Path.GetFullPath(modulePath)) ?? throw new ArgumentException($"{modulePath} is no module file.", nameof(modulePath));
        var libraries = ScriptSetLayout.MetadataLibraries
            .Distinct(StringComparer.Ordinal)
            .ToDictionary(name => name, name => File.ReadAllBytes(ResPack.LibraryImages.Locate(name, new[] { moduleFolder })), StringComparer.Ordinal);
        var resources = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (resourceFolder != null)
        {
            foreach (var file in Directory.EnumerateFiles(resourceFolder, "*", SearchOption.AllDirectories))
                resources[Path.GetRelativePath(resourceFolder, file).Replace(Path.DirectorySeparatorChar, '/')] = File.ReadAllBytes(file);
        }
        return new ScriptSetSource { ModuleImage = File.ReadAllBytes(modulePath), LibraryImages = libraries, Resources = resources };
    }
}
