namespace Veltra.TestSupport;

/// <summary>
/// A module made from the repository's template in a temporary folder (what "dotnet new veltra-module" writes),
/// restoring from the feed given, whose sources a test or a benchmark edits as a developer would.
/// </summary>
public sealed class TemplateModule : IDisposable
{
    public const string Greeting = "Hello from MyGame";

    private TemplateModule(string folder) => Folder = folder;

    public string Folder { get; }

    public string ScreenFile => Path.Combine(Folder, "HelloScreen.cs");

    public string EntryFile => Path.Combine(Folder, "GameEntry.cs");

    /// <summary>The scene path of the label below the shell's UI layer.</summary>
    public const string LabelPath = "UI Canvas/100/MyGame/Label";

    /// <param name="repositoryRoot">The repository that holds "templates/ModuleTemplate".</param>
    /// <param name="feed">The folder feed of the framework's packages the module restores from.</param>
    public static TemplateModule Create(string repositoryRoot, string feed)
    {
        var template = Path.Combine(repositoryRoot, "templates", "ModuleTemplate");
        var folder = Directory.CreateTempSubdirectory("module").FullName;
        foreach (var file in Directory.EnumerateFiles(template, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(template, file);
            if (relative.StartsWith(".template.config", StringComparison.Ordinal) || relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
                continue;
            var target = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, File.ReadAllText(file).Replace("FEED_FOLDER", feed));
        }
        return new TemplateModule(folder);
    }

    /// <summary>Saves the file with <paramref name="from"/> replaced by <paramref name="to"/>, as an editor would.</summary>
    public void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        if (!text.Contains(from, StringComparison.Ordinal))
            throw new InvalidOperationException($"{Path.GetFileName(file)} holds no '{from}'.");
        File.WriteAllText(file, text.Replace(from, to));
    }

    /// <summary>Saves the label's text as <paramref name="to"/>, in place of <paramref name="from"/>.</summary>
    public void EditGreeting(string from, string to) => Edit(ScreenFile, $"Greeting = \"{from}\"", $"Greeting = \"{to}\"");

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
