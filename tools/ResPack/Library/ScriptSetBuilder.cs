using System.Text;
using Veltra.Engine.Bundles;
using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>
/// Writes a script set: the three bundles, each behind the prefix of its own file name, the file list
/// "files.dat" with upper-case MD5 digests, the signed statement of the list (version, sequence, expiry, digest),
/// and the signer's chain of roots.
/// </summary>
public static class ScriptSetBuilder
{
    /// <summary>Writes the set of <paramref name="version"/> into <paramref name="folder"/> (created when missing) and returns the file list's entries.</summary>
    public static IReadOnlyList<string> Build(ScriptSetSource source, string folder, SigningKey key, int version = ScriptSetLayout.DefaultResVersion) =>
        Build(source, folder, StatementSigning.By(key), version);

    /// <summary>Writes the set as <see cref="Build(ScriptSetSource, string, SigningKey, int)"/> does, signed as <paramref name="signing"/> says.</summary>
    public static IReadOnlyList<string> Build(ScriptSetSource source, string folder, StatementSigning signing, int version = ScriptSetLayout.DefaultResVersion)
    {
        ArgumentNullException.ThrowIfNull(source?.ModuleImage, nameof(source));
        Directory.CreateDirectory(folder);

        var metadata = new BundleWriter();
        foreach (var (name, image) in source.LibraryImages)
            metadata.AddText(name, image);
        var scripts = new BundleWriter().AddText(ScriptSetLayout.ModuleAssetName, source.ModuleImage);
        var resources = new BundleWriter();
        foreach (var (name, data) in source.Resources)
            resources.AddText(name, data);

        WriteBundle(folder, ScriptSetLayout.MetadataBundle, metadata);
        WriteBundle(folder, ScriptSetLayout.ScriptBundle, scripts);
        WriteBundle(folder, ScriptSetLayout.ResourceBundle, resources);
        return WriteFileList(folder, ScriptSetLayout.Bundles, signing, version);
    }

    /// <summary>Writes a bundle file: the prefix of its own name, then the bundle.</summary>
    public static void WriteBundle(string folder, string fileName, BundleWriter bundle) =>
        File.WriteAllBytes(Path.Combine(folder, fileName), AssetAesDec.Encrypt(bundle.ToArray(), fileName));

    /// <summary>Lists the named files of <paramref name="folder"/> in "files.dat" and signs it with the set's version; returns the lines.</summary>
    public static IReadOnlyList<string> WriteFileList(string folder, IEnumerable<string> relativePaths, SigningKey key,
        int version = ScriptSetLayout.DefaultResVersion) =>
        WriteFileList(folder, relativePaths, StatementSigning.By(key), version);

    /// <summary>Lists the named files of <paramref name="folder"/> in "files.dat", signed as <paramref name="signing"/> says; returns the lines.</summary>
    public static IReadOnlyList<string> WriteFileList(string folder, IEnumerable<string> relativePaths, StatementSigning signing,
        int version = ScriptSetLayout.DefaultResVersion)
    {
        var lines = relativePaths
            .Select(path => $"{path} {SignedFileList.Md5Hex(Path.Combine(folder, path))}")
            .ToArray();
        var list = Encoding.UTF8.GetBytes(string.Concat(lines.Select(line => line + "\n")));
        var listPath = Path.Combine(folder, ScriptSetLayout.FileListName);
        File.WriteAllBytes(listPath, list);
        signing.WriteBeside(listPath, list, version);
        // Without a chain of its own, the set publishes the first root of its signers, so clients find a chain beside every set.
        File.WriteAllBytes(Path.Combine(folder, RootChain.FileName),
            signing.Roots ?? RootFile.Create(signing.Signers.Select(s => s.Key).ToArray(), signing.Signers.Count, signing.Signers));
        return lines;
    }
}
