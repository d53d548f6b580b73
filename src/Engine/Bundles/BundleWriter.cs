/*
 * Collects assets in memory and writes them in the layout BundleFormat.ReadIndex reads: fixed
 * header, index, then data. The other adding methods go through Add, whose checks WriteTo relies
 * on. Writing leaves the collected assets in place, so a writer can be written again or extended.
 * WriteTo begins at the stream's current position, so the length of a prefix written earlier is
 * the offset to pass when opening the bundle.
 */
using System.Buffers.Binary;
using System.Text;

namespace Veltra.Engine.Bundles;

/// <summary>Builds a bundle: add named assets, then take the bytes (optionally after a prefix).</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, string Type, byte[] Data)> _assets = new();

    public int Count => _assets.Count;

    public BundleWriter Add(string assetName, string typeName, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(data);
        CheckLength(assetName);
        CheckLength(typeName);
        // The comparison is ordinal, so "A" and "a" may both be stored; a true duplicate would be
        // unreachable, since Bundle keeps the first entry of a name.
        if (_assets.Any(a => a.Name == assetName))
            throw new ArgumentException($"The bundle already holds an asset named \"{assetName}\".", nameof(assetName));
        // The array is kept by reference, so changes made to it before writing end up in the
        // bundle.
        _assets.Add((assetName, typeName, data));
        return this;
    }

    public BundleWriter AddText(string assetName, byte[] data) => Add(assetName, "BundleText", data);

    public BundleWriter AddText(string assetName, string text) => AddText(assetName, Encoding.UTF8.GetBytes(text));

    /// <summary>Stores the manifest as the asset <paramref name="assetName"/> (by default <see cref="BundleManifest.AssetName"/>).</summary>
    public BundleWriter AddManifest(BundleManifest manifest, string assetName = BundleManifest.AssetName) =>
        Add(assetName, BundleManifest.TypeName, manifest.ToJsonBytes());

    /// <summary>Stores an object template (template JSON) under <paramref name="assetName"/>.</summary>
    public BundleWriter AddTemplate(string assetName, string json) =>
        Add(assetName, "SceneTemplate", Encoding.UTF8.GetBytes(json ?? throw new ArgumentNullException(nameof(json))));

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        Span<byte> header = stackalloc byte[BundleFormat.FixedHeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], _assets.Count);
        stream.Write(header);

        // Offsets count from the first data byte, so the index can be written without knowing its
        // own size: assets of 10 and 4 bytes get offsets 0 and 10.
        long offset = 0;
        Span<byte> numbers = stackalloc byte[16];
        foreach (var (name, type, data) in _assets)
        {
            WriteString(stream, name);
            WriteString(stream, type);
            BinaryPrimitives.WriteInt64LittleEndian(numbers, offset);
            BinaryPrimitives.WriteInt64LittleEndian(numbers[8..], data.Length);
            stream.Write(numbers);
            offset += data.Length;
        }
        // Data must follow in index order without padding, or the offsets written above would
        // point at the wrong bytes.
        foreach (var asset in _assets)
            stream.Write(asset.Data);
    }

    private static void WriteString(Stream stream, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> length = stackalloc byte[2];
        // The cast can't lose bits, because Add has limited both strings to 65535 UTF-8 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        stream.Write(length);
        stream.Write(bytes);
    }

    private static void CheckLength(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) > BundleFormat.MaxStringBytes)
            throw new ArgumentException("Asset and type names are limited to 65535 UTF-8 bytes.");
    }
}
