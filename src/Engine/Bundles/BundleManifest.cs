/*
 * Maps each bundle name to its hash and direct dependencies, and follows those links to find the
 * indirect ones. Add fills a name list, which keeps the order of insertion, and a dictionary for
 * lookup. FromJsonBytes builds a manifest through Add and ToJsonBytes walks the name list, so the
 * order survives a round trip. Nothing here locks, so adding must not overlap with use from other
 * threads.
 */
using System.Text.Json;

namespace Veltra.Engine.Bundles;

/// <summary>
/// The manifest of a bundle set: bundle names, their dependencies and content hashes. It travels
/// as the asset <see cref="AssetName"/> of type <see cref="TypeName"/> inside the set's manifest bundle,
/// stored as JSON: <c>{"bundles":[{"name":"ui/login","hash":"…32 hex…","dependencies":["common"]}]}</c>.
/// </summary>
public sealed class BundleManifest
{
    public const string AssetName = "BundleManifest";
    public const string TypeName = "BundleManifest";

    private readonly List<string> _names = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public void Add(string bundleName, BundleHash hash, IEnumerable<string>? dependencies = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        // A repeated name replaces its entry below but keeps its first place, so the list holds no
        // duplicates.
        if (!_entries.ContainsKey(bundleName))
            _names.Add(bundleName);
        _entries[bundleName] = new Entry(hash, (dependencies ?? Array.Empty<string>()).ToArray());
    }

    public string[] GetAllAssetBundles() => _names.ToArray();

    /// <summary>
    /// Hands out a clone, so a caller's changes do not reach the manifest; a null or unlisted name
    /// gives an empty array.
    /// </summary>
    public string[] GetDirectDependencies(string bundleName) =>
        bundleName != null && _entries.TryGetValue(bundleName, out var entry) ? (string[])entry.Dependencies.Clone() : Array.Empty<string>();

    /// <summary>Every bundle the named one needs, directly or through others, each once, nearest first.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        // Seeding the set with the starting bundle keeps it out of its own result when
        // dependencies form a cycle.
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        // The queue makes the walk breadth-first: if a needs b and c, and both need d, the result
        // is b, c, d, and the second d is skipped.
        var queue = new Queue<string>(GetDirectDependencies(bundleName));
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!seen.Add(next))
                continue;
            result.Add(next);
            foreach (var dependency in GetDirectDependencies(next))
                queue.Enqueue(dependency);
        }
        return result.ToArray();
    }

    /// <summary>The bundle's content hash; the zero hash when the bundle is not listed.</summary>
    public BundleHash GetAssetBundleHash(string bundleName) =>
        bundleName != null && _entries.TryGetValue(bundleName, out var entry) ? entry.Hash : default;

    public byte[] ToJsonBytes()
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must end and flush it before the
        // stream is copied.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("bundles");
            foreach (var name in _names)
            {
                var entry = _entries[name];
                writer.WriteStartObject();
                writer.WriteString("name", name);
                writer.WriteString("hash", entry.Hash.ToString());
                writer.WriteStartArray("dependencies");
                foreach (var dependency in entry.Dependencies)
                    writer.WriteStringValue(dependency);
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    public static BundleManifest FromJsonBytes(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        var manifest = new BundleManifest();
        foreach (var bundle in document.RootElement.GetProperty("bundles").EnumerateArray())
        {
            // This query is lazy: it runs inside Add, while the document is still open, and a null
            // dependency throws from there.
            var dependencies = bundle.TryGetProperty("dependencies", out var list)
                ? list.EnumerateArray().Select(d => d.GetString() ?? throw new FormatException($"Bundle manifest: a dependency of {bundle.GetRawText()} is null."))
                : null;
            // A missing or malformed hash string becomes the zero hash, whereas a missing, null or
            // empty name throws.
            manifest.Add(bundle.GetProperty("name").GetString() ?? throw new FormatException("Bundle manifest: a bundle has no name."),
                BundleHash.Parse(bundle.TryGetProperty("hash", out var hash) ? hash.GetString() : null),
                dependencies);
        }
        return manifest;
    }

    private sealed record Entry(BundleHash Hash, string[] Dependencies);
}
