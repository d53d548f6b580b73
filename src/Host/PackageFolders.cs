using Veltra.Engine.App;

namespace Veltra.Host;

/// <summary>The package shipped beside the program: read-only assets and built-in resources.</summary>
public static class PackageFolders
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Package");

    /// <summary>Points the engine's asset folder and built-in resources at the package.</summary>
    public static void Use()
    {
        AppFolders.AssetFolder = Path.Combine(Root, "Assets");
        BuiltInResources.Folder = Path.Combine(Root, "Resources");
    }
}
