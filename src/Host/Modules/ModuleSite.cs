using Veltra.ResPack;
using VeltraBase.AssetLoad;

namespace Veltra.Host.Modules;

/// <summary>The folder a module under development is served from: its script set, signed with the developer's demo key.</summary>
public static class ModuleSite
{
    /// <summary>Writes the script set of <paramref name="module"/>'s assembly below <paramref name="root"/> in the resource server's layout.</summary>
    public static void Write(string root, ModuleProject module, string? signingKeyPath = null)
    {
        using var key = SigningKey.LoadOrCreate(signingKeyPath);
        var folder = Path.Combine(root, ScriptSetLayout.RelativeFolder(ScriptSetLayout.DefaultResVersion));
        ScriptSetBuilder.Build(ScriptSetSource.FromFiles(module.AssemblyFile ?? module.Build(), module.ResourceFolder), folder, key);
    }
}
