namespace Veltra.Host.Modules;

/// <summary>
/// What <c>--module</c> names: a project (its folder or its project file), built with the SDK before each load,
/// or an assembly taken as it is.
/// </summary>
public sealed class ModuleProject
{
    private ModuleProject(string? projectFile, string? assemblyFile)
    {
        ProjectFile = projectFile;
        AssemblyFile = assemblyFile;
    }

    /// <summary>The project file, or null for an assembly given as it is.</summary>
    public string? ProjectFile { get; }

    /// <summary>The folder whose changes call for a new build: the project's, or the assembly's.</summary>
    public string SourceFolder => Path.GetDirectoryName(ProjectFile ?? AssemblyFile) ?? ".";

    /// <summary>The assembly given, or else the one the last <see cref="Build"/> wrote.</summary>
    public string? AssemblyFile { get; private set; }

    /// <summary>The module's resource files, packed into its script set: a "Resources" folder beside it, when there is one.</summary>
    public string? ResourceFolder => Path.Combine(SourceFolder, "Resources") is var folder && Directory.Exists(folder) ? folder : null;

    /// <summary>The module <paramref name="path"/> names; throws <see cref="ModuleBuildException"/> when it names none.</summary>
    public static ModuleProject Find(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full) && full.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            return new ModuleProject(null, full);
        if (File.Exists(full) && full.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase))
            return new ModuleProject(full, null);
        if (Directory.Exists(full))
        {
            var projects = Directory.GetFiles(full, "*.csproj");
            if (projects.Length == 1)
                return new ModuleProject(projects[0], null);
            throw new ModuleBuildException(projects.Length == 0
                ? $"The folder '{path}' holds no project file."
                : $"The folder '{path}' holds {projects.Length} project files; name one.");
        }
        throw new ModuleBuildException($"'{path}' is neither a module project (a folder or .csproj) nor a module assembly (.dll).");
    }

    /// <summary>Builds the project (restoring from the framework's feed) and returns the assembly it wrote; an
    /// assembly given as it is is returned unchanged. A failed build throws <see cref="ModuleBuildException"/> with its errors.</summary>
    public string Build()
    {
        if (ProjectFile is null)
            return AssemblyFile ?? throw new InvalidOperationException("A module is a project or an assembly.");
        FrameworkFeed.EnsurePacked();
        var (exitCode, output) = DotnetCommand.Run(SourceFolder, "build", ProjectFile, "-nologo", "-v:q", "-t:Build",
            "-getProperty:TargetPath", "-p:VeltraVersion=" + FrameworkFeed.Version);
        if (exitCode != 0)
            throw new ModuleBuildException($"The module {Path.GetFileName(ProjectFile)} did not build:\n{Errors(output)}");
        var targetPath = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Last();
        if (!File.Exists(targetPath))
            throw new ModuleBuildException($"The module {Path.GetFileName(ProjectFile)} built, but its assembly is not where the build said: {targetPath}");
        AssemblyFile = targetPath;
        return targetPath;
    }

    /// <summary>The lines of a build's output that say what went wrong (all of it when none does), each once.</summary>
    internal static string Errors(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var errors = lines.Where(line => line.Contains(": error ", StringComparison.Ordinal)).Distinct().ToArray();
        return string.Join('\n', errors.Length > 0 ? errors : lines);
    }
}
