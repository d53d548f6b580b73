using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace Veltra.Demo;

/// <summary>The demo game-logic module, shipped beside the program as a file, and its script set.</summary>
public static class DemoScriptSet
{
    public static string ModulePath => Path.Combine(AppContext.BaseDirectory, "demo", "GameScripts.dll");

    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "demo", "Resources");

    /// <summary>The files the set is built from.</summary>
    public static IEnumerable<string> InputFiles => ContentStamp.FilesBelow(ResourceFolder).Prepend(ModulePath);

    /// <summary>Writes the demo's script set below <paramref name="serverRoot"/> in the resource server's layout
    /// and returns the folder that holds it.</summary>
    public static string Build(string serverRoot, SigningKey key, int resVersion = ScriptSetLayout.DefaultResVersion) =>
        Build(serverRoot, StatementSigning.By(key), resVersion);

    /// <summary>Writes the set as <see cref="Build(string, SigningKey, int)"/> does, signed as <paramref name="signing"/> says.</summary>
    public static string Build(string serverRoot, StatementSigning signing, int resVersion = ScriptSetLayout.DefaultResVersion)
    {
        if (!File.Exists(ModulePath))
            throw new FileNotFoundException("The demo module was not built beside the program.", ModulePath);
        var folder = Path.Combine(serverRoot, ScriptSetLayout.RelativeFolder(resVersion));
        ScriptSetBuilder.Build(ScriptSetSource.FromFiles(ModulePath, Directory.Exists(ResourceFolder) ? ResourceFolder : null), folder, signing, resVersion);
        return folder;
    }
}
