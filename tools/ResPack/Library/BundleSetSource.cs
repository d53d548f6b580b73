using System.Numerics;
using System.Text;
using System.Text.Json;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;

namespace Veltra.ResPack;

/// <summary>
/// Reads a bundle set from a folder: every folder below it that holds files is a bundle, named by its
/// path relative to the root ("ui/login"). Its files become assets, named by the file name without its
/// kind: "*.template.json" object templates, "*.atlas.json" sprite atlases, "*.png" and "*.jpg" textures,
/// "*.ttf" and "*.otf" fonts, anything else a text. A file ".dependencies" lists, one a line, the bundles
/// that one needs. An atlas file is <c>{ "picture": "icons.png", "sprites": [ { "name": "coin",
/// "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t] } ] }</c>, the picture beside it.
/// </summary>
public static class BundleSetSource
{
    public const string DependenciesFile = ".dependencies";
    public const string TemplateSuffix = ".template.json";
    public const string AtlasSuffix = ".atlas.json";

    /// <summary>
    /// Adds every bundle of <paramref name="folder"/> to <paramref name="builder"/>, in name order;
    /// <paramref name="addMore"/>, when given, may add assets to each bundle (by its name) after its files.
    /// </summary>
    public static BundleSetBuilder AddFolder(this BundleSetBuilder builder, string folder, Action<string, BundleWriter>? addMore = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"No bundle source folder {root}.");
        var bundles = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetDirectoryName(f) ?? root)
            .Where(d => d != root)
            .Distinct()
            .OrderBy(d => d, StringComparer.Ordinal);
        foreach (var bundleFolder in bundles)
        {
            var name = Path.GetRelativePath(root, bundleFolder).Replace(Path.DirectorySeparatorChar, '/');
            var dependencies = File.Exists(Path.Combine(bundleFolder, DependenciesFile))
                ? File.ReadAllLines(Path.Combine(bundleFolder, DependenciesFile)).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray()
                : [];
            builder.Add(name, writer =>
            {
                AddAssets(writer, bundleFolder);
                addMore?.Invoke(name, writer);
            }, dependencies);
        }
        return builder;
    }

    private static void AddAssets(BundleWriter writer, string folder)
    {
        var files = Directory.EnumerateFiles(folder).Where(f => Path.GetFileName(f) != DependenciesFile).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // A picture an atlas is made of is part of the atlas, not an asset of its own.
        var atlasPictures = files.Where(f => f.EndsWith(AtlasSuffix, StringComparison.Ordinal))
            .Select(f => Path.Combine(folder, AtlasOf(f).PictureName)).ToHashSet(StringComparer.Ordinal);
        foreach (var file in files.Where(f => !atlasPictures.Contains(f)))
        {
            var fileName = Path.GetFileName(file);
            if (fileName.EndsWith(TemplateSuffix, StringComparison.Ordinal))
                writer.AddTemplate(fileName[..^TemplateSuffix.Length], File.ReadAllText(file, Encoding.UTF8));
            else if (fileName.EndsWith(AtlasSuffix, StringComparison.Ordinal))
                writer.Add(fileName[..^AtlasSuffix.Length], "SpriteAtlas", EncodeAtlas(folder, AtlasOf(file)));
            else
            {
                var kind = Path.GetExtension(fileName).ToLowerInvariant() switch
                {
                    ".png" or ".jpg" or ".jpeg" => "Texture",
                    ".ttf" or ".otf" => "Font",
                    _ => "BundleText",
                };
                writer.Add(Path.GetFileNameWithoutExtension(fileName), kind, File.ReadAllBytes(file));
            }
        }
    }

    private static AtlasFile AtlasOf(string path)
    {
        var atlas = JsonSerializer.Deserialize<AtlasFile>(File.ReadAllBytes(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
        if (string.IsNullOrEmpty(atlas?.Picture) || Path.IsPathRooted(atlas.Picture) || atlas.Picture.Contains(".."))
            throw new InvalidDataException($"The atlas {path} must name a picture beside it.");
        return atlas;
    }

    private static byte[] EncodeAtlas(string folder, AtlasFile atlas) =>
        SpriteAtlas.Encode(File.ReadAllBytes(Path.Combine(folder, atlas.PictureName)), (atlas.Sprites ?? []).Select(s =>
        {
            if (s.Rect is not { Length: 4 })
                throw new InvalidDataException($"The sprite \"{s.Name}\" needs a rect of four numbers.");
            var pivot = s.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
            var border = s.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
            return (s.Name, new Rect(s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3]), pivot, border);
        }));

    private sealed class AtlasFile
    {
        public string? Picture { get; set; }

        /// <summary>The picture's file name, which reading the atlas checked is there.</summary>
        public string PictureName => Picture ?? throw new InvalidDataException("The atlas names no picture.");

        public AtlasSprite[]? Sprites { get; set; }
    }

    private sealed class AtlasSprite
    {
        public string? Name { get; set; }

        public float[]? Rect { get; set; }

        public float[]? Pivot { get; set; }

        public float[]? Border { get; set; }
    }
}
