using VeltraBase.AssetLoad;
using VeltraCommon.Util;

namespace Veltra.ResPack;

/// <summary>
/// Writes the patches from one build of a set to the next, and their signed delta index: for every file of the new set
/// whose old copy differs, a patch (see <see cref="DeltaPatch"/>) when it is clearly smaller than the file. Files that
/// are new, too large for a patch's window, or whose patch is not worth it are left out: clients fetch them whole.
/// The statements, the index and the patches of the sets themselves are not patched.
/// </summary>
public static class DeltaSetBuilder
{
    /// <summary>Writes DIR/delta.dat, its statement and DIR/delta/...; returns one line per file: its path, and its patch or why none.</summary>
    public static IReadOnlyList<string> Build(string fromSet, string toSet, string outDir, StatementSigning signing, int version)
    {
        if (!Directory.Exists(fromSet))
            throw new DirectoryNotFoundException("The old set " + fromSet + " is not a folder.");
        if (!Directory.Exists(toSet))
            throw new DirectoryNotFoundException("The new set " + toSet + " is not a folder.");
        var patchFolder = Path.Combine(outDir, DeltaIndex.PatchFolder);
        if (Directory.Exists(patchFolder))
            Directory.Delete(patchFolder, recursive: true);
        var entries = new List<DeltaIndex.Entry>();
        var lines = new List<string>();
        foreach (var path in SetFiles(toSet))
        {
            var oldPath = Path.Combine(fromSet, path);
            if (!File.Exists(oldPath))
                continue;
            var oldFile = File.ReadAllBytes(oldPath);
            var newFile = File.ReadAllBytes(Path.Combine(toSet, path));
            if (oldFile.AsSpan().SequenceEqual(newFile))
                continue;
            if (!DeltaPatch.Fits(oldFile.Length, newFile.Length))
            {
                lines.Add(path + ": whole (too large for a patch)");
                continue;
            }
            var patch = DeltaPatch.Make(oldFile, newFile);
            if (!DeltaPatch.IsWorthIt(patch.Length, newFile.Length))
            {
                lines.Add($"{path}: whole (a patch of {patch.Length} bytes for {newFile.Length})");
                continue;
            }
            var entry = new DeltaIndex.Entry(path, Md5Digest.OfBytes(oldFile, upperCase: true), Md5Digest.OfBytes(newFile, upperCase: true),
                newFile.Length, Md5Digest.OfBytes(patch, upperCase: true), patch.Length);
            var target = Path.Combine(outDir, entry.PatchPath);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, patch);
            entries.Add(entry);
            lines.Add($"{path}: patch of {patch.Length} bytes for {newFile.Length}");
        }
        Directory.CreateDirectory(outDir);
        var indexPath = Path.Combine(outDir, DeltaIndex.FileName);
        var index = DeltaIndex.Write(entries);
        File.WriteAllBytes(indexPath, index);
        signing.WriteBeside(indexPath, index, version);
        return lines;
    }

    /// <summary>The set's files relative to its folder with "/" separators, in ordinal order, without statements, index or patches.</summary>
    private static IEnumerable<string> SetFiles(string set) =>
        Directory.EnumerateFiles(set, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(set, file).Replace('\\', '/'))
            .Where(path => !path.EndsWith(FileStatement.Suffix, StringComparison.Ordinal) && path != DeltaIndex.FileName
                && !path.StartsWith(DeltaIndex.PatchFolder + "/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
}
