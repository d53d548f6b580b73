using Microsoft.Win32.SafeHandles;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Bundles;

/// <summary>
/// An opened bundle: named assets of known types, read on demand from the file (or memory) it was
/// opened from. Opening fails (null, with an error line) for a missing file, a wrong checksum or data
/// that is not a bundle. Loaded assets stay usable after <see cref="Unload"/>. An open bundle is
/// listed in <see cref="OpenBundles"/> until it is unloaded.
/// </summary>
public sealed class Bundle
{
    private readonly object _gate = new();
    private readonly BundleSource _source;
    private readonly BundleIndex _index;
    private readonly Dictionary<string, BundleEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    private Bundle(string name, string? sourcePath, BundleSource source, BundleIndex index)
    {
        Name = name;
        SourcePath = sourcePath;
        _source = source;
        _index = index;
        foreach (var entry in index.Entries)
            _byName.TryAdd(entry.Name, entry);
        OpenBundles.Add(this);
    }

    public string Name { get; }

    /// <summary>Full path of the file the bundle was opened from; null for a bundle opened from memory.</summary>
    public string? SourcePath { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens the bundle that begins <paramref name="offset"/> bytes into the file.
    /// A non-zero <paramref name="crc"/> must equal the CRC-32 of the bundle bytes.</summary>
    public static Bundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0) => LoadFromFile(path, crc, offset, null);

    private static Bundle? LoadFromFile(string path, uint crc, ulong offset, BundleOpenProgress? progress)
    {
        try
        {
            return Open(path, crc, offset, progress);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Bundle LoadFromFile failed: {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens the bundle on a worker thread; wait for the request in a routine.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        var progress = new BundleOpenProgress();
        return new BundleLoadRequest(Task.Run(() => LoadFromFile(path, crc, offset, progress)), progress);
    }

    /// <summary>Opens a bundle held in memory, beginning <paramref name="offset"/> bytes into <paramref name="data"/>.</summary>
    public static Bundle? LoadFromMemory(byte[] data, uint crc = 0, int offset = 0, string name = "memory")
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            if (offset < 0 || offset > data.Length)
                throw new ArgumentOutOfRangeException(nameof(offset), "The offset lies outside the data.");
            return Open(name, null, new MemorySource(data, offset), crc, null);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Log.Error($"Bundle LoadFromMemory failed: {name}: {e.Message}");
            return null;
        }
    }

    public string[] GetAllAssetNames() => _index.Entries.Select(e => e.Name).ToArray();

    public bool Contains(string assetName) => assetName != null && _byName.ContainsKey(assetName);

    /// <summary>The type name an asset is stored with, or null when there is no such asset.</summary>
    public string? GetAssetTypeName(string assetName) =>
        assetName != null && _byName.TryGetValue(assetName, out var entry) ? entry.TypeName : null;

    /// <summary>The named asset as <typeparamref name="T"/>, or null when it is missing or of another type.
    /// Any asset can be taken as a <see cref="BundleText"/>: its stored bytes.</summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (assetName is null || !_byName.TryGetValue(assetName, out var entry))
            return null;
        var asRawBytes = type == typeof(BundleText) && entry.TypeName != "BundleText";
        var cacheKey = asRawBytes ? "raw:" + assetName : assetName;
        lock (_gate)
        {
            if (_loaded.TryGetValue(cacheKey, out var cached))
                return type.IsInstanceOfType(cached) ? cached : null;
            if (IsUnloaded)
            {
                Log.Error($"Bundle LoadAsset: {Name} is unloaded, cannot load {assetName}");
                return null;
            }
            object asset;
            try
            {
                var bytes = _source.Read(_index.DataStart + entry.Offset, (int)entry.Length);
                asset = asRawBytes ? new BundleText(assetName, bytes) : BundleAssetTypes.Decode(entry.TypeName, assetName, bytes);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Log.Error($"Bundle LoadAsset failed: {Name}/{assetName}: {e.Message}");
                return null;
            }
            _loaded[cacheKey] = asset;
            return type.IsInstanceOfType(asset) ? asset : null;
        }
    }

    public AssetLoadRequest LoadAssetAsync<T>(string assetName) where T : class =>
        new(Task.Run(() => (object?)LoadAsset<T>(assetName)));

    /// <summary>Closes the bundle's file. With <paramref name="unloadAllLoadedObjects"/> the assets loaded
    /// from it are released too (those that hold resources are disposed).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (IsUnloaded)
                return;
            IsUnloaded = true;
            OpenBundles.Remove(this);
            _source.Dispose();
            if (unloadAllLoadedObjects)
            {
                foreach (var asset in _loaded.Values.OfType<IDisposable>())
                    asset.Dispose();
            }
            _loaded.Clear();
        }
    }

    private static Bundle Open(string path, uint crc, ulong offset, BundleOpenProgress? progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var length = RandomAccess.GetLength(handle);
            if (offset > (ulong)length)
                throw new InvalidDataException($"The offset {offset} lies beyond the end of the file ({length} bytes).");
            return Open(Path.GetFileName(path), Path.GetFullPath(path), new FileSource(handle, (long)offset, length - (long)offset), crc, progress);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Bundle Open(string name, string? sourcePath, BundleSource source, uint crc, BundleOpenProgress? progress)
    {
        if (crc != 0)
        {
            var actual = source.Checksum(progress);
            if (actual != crc)
                throw new InvalidDataException($"CRC mismatch: expected {crc}, found {actual}.");
        }
        var index = BundleFormat.ReadIndex(source.Read, source.Length);
        return new Bundle(name, sourcePath, source, index);
    }

    private abstract class BundleSource : IDisposable
    {
        public abstract long Length { get; }

        public abstract byte[] Read(long position, int count);

        public uint Checksum(BundleOpenProgress? progress)
        {
            uint crc = 0;
            const int Block = 1 << 16;
            for (long position = 0; position < Length; position += Block)
            {
                crc = Crc32.Append(crc, Read(position, (int)Math.Min(Block, Length - position)));
                progress?.Report((float)(position + Block) / Length);
            }
            return crc;
        }

        public virtual void Dispose() { }
    }

    private sealed class FileSource(SafeFileHandle handle, long start, long length) : BundleSource
    {
        public override long Length => length;

        public override byte[] Read(long position, int count)
        {
            var buffer = new byte[count];
            var done = 0;
            while (done < count)
            {
                var read = RandomAccess.Read(handle, buffer.AsSpan(done), start + position + done);
                if (read == 0)
                    throw new InvalidDataException("The bundle file ended early.");
                done += read;
            }
            return buffer;
        }

        public override void Dispose() => handle.Dispose();
    }

    private sealed class MemorySource(byte[] data, int start) : BundleSource
    {
        public override long Length => data.Length - start;

        public override byte[] Read(long position, int count) => data.AsSpan(start + (int)position, count).ToArray();
    }
}
