using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Veltra.Engine.Bundles;
using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>
/// Writes a bundle set in the resource server's layout, so that any HTTP server that serves the folder
/// serves the set:
/// <code>
/// root/MD5 list            every file of the bundle folder (and the zip package): name, space, lower-case MD5
/// root/MD5 list.sig        the signed statement of the MD5 list (when signed)
/// root/zip package         the bundle folder's files, named relative to it
/// root/folder/bundle       each bundle (behind the prefix of its own file name when prefixed)
/// root/folder/bundle.manifest   its content hash and dependencies, as text
/// root/folder/manifest bundle   the manifest of the whole set, stored under the manifest name
/// </code>
/// The output depends only on the input, so rebuilding with one bundle changed changes only that
/// bundle's files, the manifest bundle, the list and the package.
/// </summary>
public sealed class BundleSetBuilder
{
    private readonly List<BundleSource> _bundles = new();

    /// <summary>Sub-path of the bundles below the root: the load mode's "path".</summary>
    public string Folder { get; set; } = "bundles";

    /// <summary>File name of the manifest bundle.</summary>
    public string ManifestBundleName { get; set; } = "bundles";

    /// <summary>Asset name of the manifest inside the manifest bundle.</summary>
    public string ManifestName { get; set; } = "AssetBundleManifest";

    /// <summary>Name of the MD5 list below the root; null writes none.</summary>
    public string Md5ListName { get; set; } = "bundles.md5";

    /// <summary>Name of the zip package below the root; null writes none.</summary>
    public string ZipName { get; set; } = "bundles.zip";

    /// <summary>How the MD5 list's statement is signed; null writes none (a set for clients that trust no key).</summary>
    public StatementSigning? Signing { get; set; }

    /// <summary>Writes every bundle except the manifest bundle behind the prefix of its own file name.</summary>
    public bool Prefixed { get; set; }

    public IReadOnlyList<string> BundleNames => _bundles.Select(b => b.Name).ToArray();

    /// <summary>Adds a bundle; <paramref name="fill"/> adds its assets.</summary>
    public BundleSetBuilder Add(string bundleName, Action<BundleWriter> fill, params string[] dependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        ArgumentNullException.ThrowIfNull(fill);
        if (_bundles.Any(b => b.Name == bundleName) || bundleName == ManifestBundleName)
            throw new ArgumentException($"The set already holds a bundle named \"{bundleName}\".", nameof(bundleName));
        var writer = new BundleWriter();
        fill(writer);
        _bundles.Add(new BundleSource(bundleName, writer.ToArray(), dependencies ?? Array.Empty<string>()));
        return this;
    }

    /// <summary>Writes the set below <paramref name="root"/> (created when missing) and describes what was written.</summary>
    public BundleSet Build(string root)
    {
        foreach (var bundle in _bundles)
        {
            foreach (var dependency in bundle.Dependencies.Where(d => _bundles.All(b => b.Name != d)))
                throw new InvalidOperationException($"Bundle \"{bundle.Name}\" needs \"{dependency}\", which the set does not hold.");
        }
        var folder = Path.Combine(root, Folder);
        Directory.CreateDirectory(folder);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var manifest = new BundleManifest();
        foreach (var bundle in _bundles)
        {
            var hash = BundleHash.FromBytes(MD5.HashData(bundle.Data));
            manifest.Add(bundle.Name, hash, bundle.Dependencies);
            files[bundle.Name] = Prefixed ? AssetAesDec.Encrypt(bundle.Data, OwnName(bundle.Name)) : bundle.Data;
            files[bundle.Name + ".manifest"] = ManifestText(hash, bundle.Dependencies, null);
        }
        var manifestBundle = new BundleWriter().AddManifest(manifest, ManifestName).ToArray();
        files[ManifestBundleName] = manifestBundle;
        files[ManifestBundleName + ".manifest"] = ManifestText(BundleHash.FromBytes(MD5.HashData(manifestBundle)), [], _bundles.Select(b => b.Name));

        foreach (var (name, data) in files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        var md5 = files.ToDictionary(f => f.Key, f => Convert.ToHexStringLower(MD5.HashData(f.Value)), StringComparer.Ordinal);
        if (ZipName != null)
        {
            var zip = ZipOf(files);
            WriteAtRoot(root, ZipName, zip);
            md5[ZipName] = Convert.ToHexStringLower(MD5.HashData(zip));
        }
        if (Md5ListName != null)
        {
            var list = Encoding.UTF8.GetBytes(string.Concat(md5.Select(e => Md5ListFile.Line(e.Key, e.Value) + "\n")));
            WriteAtRoot(root, Md5ListName, list);
            // A bundle set has no version of its own: its sequence orders its statements.
            Signing?.WriteBeside(Path.Combine(root, Md5ListName), list, 0);
        }
        return new BundleSet(root, folder, manifest, md5);
    }

    private static void WriteAtRoot(string root, string name, byte[] data)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>The ".manifest" file of a bundle: its hash, what it needs, and for the manifest bundle the bundles it lists.</summary>
    private static byte[] ManifestText(BundleHash hash, IEnumerable<string> dependencies, IEnumerable<string>? bundles)
    {
        var text = new StringBuilder().Append("ManifestFileVersion: 0\n").Append("Hash: ").Append(hash).Append('\n');
        if (bundles != null)
        {
            text.Append("AssetBundles:\n");
            foreach (var bundle in bundles)
                text.Append("- ").Append(bundle).Append('\n');
        }
        text.Append("Dependencies:\n");
        foreach (var dependency in dependencies)
            text.Append("- ").Append(dependency).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static byte[] ZipOf(SortedDictionary<string, byte[]> files)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in files)
            {
                // A fixed time keeps the package the same for the same input.
                var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
                entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var entryStream = entry.Open();
                entryStream.Write(data);
            }
        }
        return stream.ToArray();
    }

    private static string OwnName(string name) => name[(name.LastIndexOf('/') + 1)..];

    private sealed record BundleSource(string Name, byte[] Data, string[] Dependencies);
}
