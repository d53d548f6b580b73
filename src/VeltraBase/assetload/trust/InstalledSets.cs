using System.Globalization;
using System.Text;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The statement of the newest set installed, per signed file, kept in the data folder (one line per
/// file: name, sequence, version, SHA-256), so that an older statement served again is refused.
/// </summary>
public sealed class InstalledSets
{
    public const string FileName = "installed-sets.dat";

    private readonly string _path;

    public InstalledSets(string folder) => _path = Path.Combine(folder, FileName);

    /// <summary>The installed statement of <paramref name="file"/>, or null.</summary>
    public FileStatement Of(string file) => ReadAll().GetValueOrDefault(file);

    /// <summary>Why <paramref name="statement"/> may not replace what is installed, or null when it may.</summary>
    public string Refusal(FileStatement statement, string file)
    {
        if (Of(file) is not { } installed)
            return null;
        if (statement.Sequence < installed.Sequence)
            return string.Create(CultureInfo.InvariantCulture, $"Sequence {statement.Sequence} is older than the installed set (sequence {installed.Sequence})");
        if (statement.Sequence == installed.Sequence && statement.Sha256 != installed.Sha256)
            return string.Create(CultureInfo.InvariantCulture, $"Sequence {statement.Sequence} is the installed set's, with other content");
        return null;
    }

    /// <summary>Records <paramref name="statement"/> as installed for <paramref name="file"/> unless a newer one is. A store
    /// that cannot be written is logged: the set still installs, it is only not remembered.</summary>
    public void Record(FileStatement statement, string file)
    {
        try
        {
            var all = ReadAll();
            if (all.TryGetValue(file, out var installed) && installed.Sequence >= statement.Sequence)
                return;
            all[file] = statement;
            var text = new StringBuilder();
            foreach (var (name, s) in all.OrderBy(p => p.Key, StringComparer.Ordinal))
                text.Append(CultureInfo.InvariantCulture, $"{name} {s.Sequence} {s.Version} {s.Sha256}\n");
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.WriteAllBytes(_path, Encoding.ASCII.GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("InstalledSets cannot record " + file + ": " + e.Message);
        }
    }

    private Dictionary<string, FileStatement> ReadAll()
    {
        var all = new Dictionary<string, FileStatement>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.Exists(_path) ? File.ReadAllLines(_path) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("InstalledSets cannot read " + _path + ": " + e.Message);
            return all;
        }
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length == 4 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var sequence)
                && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
                all[parts[0]] = new FileStatement(parts[0], version, sequence, DateTimeOffset.MaxValue, parts[3]);
        }
        return all;
    }
}
