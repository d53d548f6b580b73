using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Veltra.Engine.Logging;

namespace Veltra.Host.Modules;

/// <summary>
/// The repository's folder feed of the framework's packages ("artifacts/packages"), which modules made from the
/// template restore from. It is packed from the repository the program was built in, when it lacks a version.
/// </summary>
public static class FrameworkFeed
{
    /// <summary>The projects packed, each a package a module may build against, with the assembly it holds.</summary>
    public static readonly IReadOnlyList<(string Project, string PackageId, string Assembly)> Packages =
    [
        ("src/Engine", "Veltra.Engine", "Veltra.Engine"),
        ("src/Tween", "Veltra.Tween", "Veltra.Tween"),
        ("src/Skeletal", "Veltra.Skeletal", "Veltra.Skeletal"),
        ("src/VeltraCommon", "Veltra.Common", "VeltraCommon"),
        ("src/VeltraBase", "Veltra.Base", "VeltraBase"),
        ("src/Launcher", "Veltra.Launcher", "Game_Logic"),
    ];

    public static string RepositoryRoot => Metadata("RepositoryRoot");

    /// <summary>The framework's version as the repository names it ("VeltraVersion"), the one a module made from the
    /// template asks for when built on its own.</summary>
    public static string ReleaseVersion => Metadata("VeltraVersion");

    /// <summary>
    /// The version modules are built against here: the environment's VeltraVersion, or else the release version
    /// marked with the identity of the framework this program runs with. A changed framework is a new version, so no
    /// copy of an older build in a package cache stands in for it.
    /// </summary>
    public static string Version => Environment.GetEnvironmentVariable("VeltraVersion") is { Length: > 0 } asked ? asked : $"{ReleaseVersion}-dev.{Identity()}";

    /// <summary>The feed folder: "artifacts/packages" of the repository, or the folder the environment's VeltraFeed names.</summary>
    public static string Folder => Environment.GetEnvironmentVariable("VeltraFeed") is { Length: > 0 } feed ? feed : Path.Combine(RepositoryRoot, "artifacts", "packages");

    /// <summary>Packs the framework into <see cref="Folder"/> at <see cref="Version"/>, and at the release version a
    /// module built on its own asks for, unless the feed has them.</summary>
    public static void EnsurePacked()
    {
        foreach (var version in new[] { Version, ReleaseVersion }.Distinct())
            EnsurePacked(version);
    }

    private static void EnsurePacked(string version)
    {
        if (Packages.All(package => File.Exists(Path.Combine(Folder, $"{package.PackageId}.{version}.nupkg"))))
            return;
        if (!Directory.Exists(Path.Combine(RepositoryRoot, "src")))
            throw new ModuleBuildException($"The framework's packages are not in {Folder}, and the repository to pack them from is gone.");
        Log.Info($"FrameworkFeed: packing the framework {version} into {Folder}");
        foreach (var (project, _, _) in Packages)
        {
            var (exitCode, output) = DotnetCommand.Run(RepositoryRoot, "pack", project, "-c", "Release", "-o", Folder, "-p:VeltraVersion=" + version);
            if (exitCode != 0)
                throw new ModuleBuildException($"Packing {project} failed:\n{ModuleProject.Errors(output)}");
        }
    }

    /// <summary>Eight hex digits of the module version ids of the framework's assemblies as loaded (the same build gives the same ids).</summary>
    private static string Identity()
    {
        var ids = Packages.Select(package => Assembly.Load(new AssemblyName(package.Assembly)).ManifestModule.ModuleVersionId.ToString("N"));
        return Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(string.Concat(ids))))[..8].ToLowerInvariant();
    }

    private static string Metadata(string key) =>
        typeof(FrameworkFeed).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value ?? "";
}
