using System.Reflection;
using Veltra.Engine.Logging;

namespace Veltra.Host.Modules;

/// <summary>
/// The repository's folder feed of the framework's packages ("artifacts/packages"), which modules made from the
/// template restore from. It is packed from the repository the program was built in, when it lacks this version.
/// </summary>
public static class FrameworkFeed
{
    /// <summary>The projects packed, each a package a module may build against.</summary>
    public static readonly IReadOnlyList<string> Projects =
        ["src/Engine", "src/Tween", "src/Skeletal", "src/VeltraCommon", "src/VeltraBase", "src/Launcher"];

    public static string RepositoryRoot => Metadata("RepositoryRoot");

    /// <summary>The framework's package version the program was built with.</summary>
    public static string Version => Environment.GetEnvironmentVariable("VeltraVersion") is { Length: > 0 } asked ? asked : Metadata("VeltraVersion");

    /// <summary>The feed folder: "artifacts/packages" of the repository, or the folder the environment's VeltraFeed names.</summary>
    public static string Folder => Environment.GetEnvironmentVariable("VeltraFeed") is { Length: > 0 } feed ? feed : Path.Combine(RepositoryRoot, "artifacts", "packages");

    /// <summary>Packs the framework into <see cref="Folder"/> unless every package of <see cref="Version"/> is there.</summary>
    public static void EnsurePacked()
    {
        if (Projects.All(project => File.Exists(Path.Combine(Folder, $"{PackageId(project)}.{Version}.nupkg"))))
            return;
        if (!Directory.Exists(Path.Combine(RepositoryRoot, "src")))
            throw new ModuleBuildException($"The framework's packages are not in {Folder}, and the repository to pack them from is gone.");
        Log.Info($"FrameworkFeed: packing the framework {Version} into {Folder}");
        foreach (var project in Projects)
        {
            var (exitCode, output) = DotnetCommand.Run(RepositoryRoot, "pack", project, "-c", "Release", "-o", Folder, "-p:VeltraVersion=" + Version);
            if (exitCode != 0)
                throw new ModuleBuildException($"Packing {project} failed:\n{ModuleProject.Errors(output)}");
        }
    }

    private static string PackageId(string project) => Path.GetFileName(project) switch
    {
        "VeltraCommon" => "Veltra.Common",
        "VeltraBase" => "Veltra.Base",
        var name => "Veltra." + name,
    };

    private static string Metadata(string key) =>
        typeof(FrameworkFeed).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value ?? "";
}
