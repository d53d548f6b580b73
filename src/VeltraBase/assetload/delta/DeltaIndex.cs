using System.Globalization;
using System.Text;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The delta index of a set, "delta.dat" beside the set's list, signed like it ("delta.dat.sig"). One line per
/// patch: the old file's MD5, the new file's MD5 and size, the patch's MD5 and size, then the file's path relative
/// to the set's folder (the rest of the line, so it may hold spaces). The patch lies at
/// <see cref="PatchPath"/>. A file may have patches from several old files; a client takes the one whose old
/// digest is that of the copy it holds. Servers without deltas have no index, and a client then fetches whole files.
/// </summary>
public sealed class DeltaIndex
{
    public const string FileName = "delta.dat";

    /// <summary>The folder of the patches, beside the index.</summary>
    public const string PatchFolder = "delta";

    /// <summary>An index longer than this is not ours.</summary>
    public const int MaxBytes = 4 << 20;

    private const int DigestLength = 32;

    private readonly Dictionary<(string Path, string OldMd5), Entry> _entries;

    private DeltaIndex(Dictionary<(string, string), Entry> entries) => _entries = entries;

    public sealed record Entry(string Path, string OldMd5, string NewMd5, long NewSize, string PatchMd5, long PatchSize)
    {
        /// <summary>Where the patch lies, relative to the index's folder, with "/" separators.</summary>
        public string PatchPath => PatchFolder + "/" + Path + "." + OldMd5 + ".patch";

        public string Line => string.Create(CultureInfo.InvariantCulture, $"{OldMd5} {NewMd5} {NewSize} {PatchMd5} {PatchSize} {Path}");
    }

    public IReadOnlyCollection<Entry> Entries => _entries.Values;

    /// <summary>The patch that makes <paramref name="path"/> from the copy whose MD5 is <paramref name="oldMd5"/>, or null.</summary>
    public Entry Find(string path, string oldMd5) =>
        oldMd5 != null && _entries.TryGetValue((path, oldMd5.ToUpperInvariant()), out var entry) ? entry : null;

    /// <summary>The statement of the index beside it.</summary>
    public const string SignatureFileName = FileName + FileStatement.Suffix;

    /// <summary>
    /// The index of <paramref name="content"/> when <paramref name="statementFile"/> is an accepted statement about it
    /// (see <see cref="UpdateTrust.Check"/>, of <paramref name="version"/> when given); otherwise null and the reason.
    /// </summary>
    public static (DeltaIndex Index, string Refusal) Trusted(byte[] statementFile, byte[] content, int? version = null)
    {
        if (statementFile is null || content is null)
            return (null, "the set has no delta index");
        var verdict = UpdateTrust.Check(statementFile, FileName, version);
        if (!verdict.Accepted)
            return (null, "its statement is refused" + (verdict.Reason is null ? "" : ": " + verdict.Reason));
        if (FileStatement.Digest(content) != verdict.Statement.Sha256)
            return (null, "it differs from its signed statement");
        return Parse(content) is { } index ? (index, null) : (null, "it is malformed");
    }

    /// <summary>The index's bytes: one line per entry, each ended by "\n".</summary>
    public static byte[] Write(IEnumerable<Entry> entries) => Encoding.UTF8.GetBytes(string.Concat(entries.Select(e => e.Line + "\n")));

    /// <summary>The index of <paramref name="content"/>; null when it is longer than <see cref="MaxBytes"/> or a line is not an entry.</summary>
    public static DeltaIndex Parse(byte[] content)
    {
        if (content is null || content.Length > MaxBytes)
            return null;
        var entries = new Dictionary<(string, string), Entry>();
        foreach (var line in Encoding.UTF8.GetString(content).Split('\n'))
        {
            if (line.Length == 0)
                continue;
            if (ParseLine(line) is not { } entry)
                return null;
            entries[(entry.Path, entry.OldMd5)] = entry;
        }
        return new DeltaIndex(entries);
    }

    private static Entry ParseLine(string line)
    {
        var parts = line.Split(' ', 6);
        if (parts.Length != 6 || !IsMd5(parts[0]) || !IsMd5(parts[1]) || !IsMd5(parts[3]) || Size(parts[2]) is not { } newSize
            || Size(parts[4]) is not { } patchSize || !IsRelativePath(parts[5]))
            return null;
        return new Entry(parts[5], parts[0], parts[1], newSize, parts[3], patchSize);
    }

    private static bool IsMd5(string text) => text.Length == DigestLength && text.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F');

    private static long? Size(string text) => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var size) ? size : null;

    /// <summary>A path below the set's folder: no root, no "\", no empty, "." or ".." segment.</summary>
    private static bool IsRelativePath(string path) =>
        path.Length > 0 && !path.Contains('\\') && !path.Contains('\0') && !path.StartsWith('/')
        && path.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");
}
