using System.Globalization;
using System.Text;
using VeltraBase.AssetLoad;

namespace Veltra.Demo;

/// <summary>
/// What the site's content was last built from and what the build wrote, kept beside the content, so a
/// run whose inputs and output files are all as they were serves the folder again instead of building and
/// signing it anew. Files are compared by size and last write time, as build tools do; an added, removed or
/// touched file on either side means a rebuild.
/// </summary>
internal static class ContentStamp
{
    public const string FileName = "content.stamp";

    /// <summary>The stamp text of the inputs: the code that builds (its assemblies' build identities), the signing key,
    /// and each input file's size and time.</summary>
    public static string OfInputs(string publicKey, IEnumerable<string> inputFiles)
    {
        var text = new StringBuilder("builders");
        foreach (var builder in new[] { typeof(ContentStamp), typeof(Veltra.ResPack.ScriptSetBuilder), typeof(ScriptSetLayout) })
            text.Append(' ').Append(builder.Assembly.ManifestModule.ModuleVersionId);
        text.Append("\nkey ").Append(publicKey.ReplaceLineEndings(" ")).Append('\n');
        foreach (var file in inputFiles.Order(StringComparer.Ordinal))
            text.Append("in ").Append(Describe(file, file)).Append('\n');
        return text.ToString();
    }

    /// <summary>Whether <paramref name="root"/> holds exactly what a build from <paramref name="inputs"/> wrote there.</summary>
    public static bool IsCurrent(string root, string inputs)
    {
        var path = Path.Combine(root, FileName);
        if (!File.Exists(path))
            return false;
        try
        {
            return File.ReadAllText(path) == inputs + Outputs(root);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Records the inputs and the files now below <paramref name="root"/>; written last, after a whole build.</summary>
    public static void Write(string root, string inputs) => File.WriteAllText(Path.Combine(root, FileName), inputs + Outputs(root));

    /// <summary>Every file below the folder as the site serves it.</summary>
    public static IEnumerable<string> FilesBelow(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories) : [];

    private static string Outputs(string root)
    {
        var text = new StringBuilder();
        foreach (var file in FilesBelow(root).Where(f => Path.GetFileName(f) != FileName).Order(StringComparer.Ordinal))
            text.Append("out ").Append(Describe(file, Path.GetRelativePath(root, file))).Append('\n');
        return text.ToString();
    }

    private static string Describe(string file, string name)
    {
        var info = new FileInfo(file);
        return info.Exists
            ? string.Create(CultureInfo.InvariantCulture, $"{name} {info.Length} {info.LastWriteTimeUtc.Ticks}")
            : name + " missing";
    }
}
