using System.Collections.Concurrent;

namespace Veltra.Engine.Bundles;

/// <summary>
/// How the asset types named in a bundle become objects. Text assets and manifests are built in;
/// other layers register theirs (the graphics layer its textures, for example).
/// </summary>
public static class BundleAssetTypes
{
    private static readonly ConcurrentDictionary<string, Decoder> s_decoders = new(StringComparer.Ordinal);

    static BundleAssetTypes()
    {
        Register<BundleText>("BundleText", (name, bytes) => new BundleText(name, bytes));
        Register<BundleManifest>(BundleManifest.TypeName, (_, bytes) => BundleManifest.FromJsonBytes(bytes));
    }

    /// <summary>Registers (or replaces) the decoder of a type name.</summary>
    public static void Register<T>(string typeName, Func<string, byte[], T> decode) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(decode);
        s_decoders[typeName] = new Decoder(typeof(T), (name, bytes) => decode(name, bytes));
    }

    /// <summary>The type the name decodes to, or null for an unknown type name.</summary>
    public static Type? Resolve(string typeName) => s_decoders.TryGetValue(typeName, out var decoder) ? decoder.Type : null;

    internal static object Decode(string typeName, string assetName, byte[] bytes) =>
        s_decoders.TryGetValue(typeName, out var decoder)
            ? decoder.Decode(assetName, bytes)
            : throw new InvalidDataException($"No decoder for asset type \"{typeName}\".");

    private sealed record Decoder(Type Type, Func<string, byte[], object> Decode);
}
