using System.Buffers.Binary;
using System.Text;

namespace Veltra.Engine.Bundles;

/// <summary>
/// The bundle container, little-endian:
/// <code>
/// "VLTB" | u16 version (1) | u16 reserved | i32 asset count
/// per asset: u16 name length, UTF-8 name, u16 type length, UTF-8 type name, i64 data offset, i64 data length
/// data: the assets' bytes; offsets count from the first byte after the index
/// </code>
/// A bundle may stand at any byte offset of a file; everything above is relative to that offset.
/// The checksum a reader may test is the CRC-32 of all bundle bytes.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "VLTB"u8;

    public const ushort Version = 1;

    public const int FixedHeaderSize = 12;

    public const int MaxStringBytes = ushort.MaxValue;

    public static BundleIndex ReadIndex(Func<long, int, byte[]> read, long bundleLength)
    {
        if (bundleLength < FixedHeaderSize)
            throw new InvalidDataException("The data is too short to be a bundle.");
        var header = read(0, FixedHeaderSize);
        if (!header.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("The data does not begin with the bundle signature.");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
        if (version != Version)
            throw new InvalidDataException($"Unsupported bundle version {version}.");
        var count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
        if (count < 0)
            throw new InvalidDataException("Negative asset count.");

        var position = (long)FixedHeaderSize;
        var entries = new List<BundleEntry>(Math.Min(count, 4096));
        for (var i = 0; i < count; i++)
        {
            var name = ReadString(read, ref position, bundleLength);
            var type = ReadString(read, ref position, bundleLength);
            var numbers = ReadExactly(read, ref position, 16, bundleLength);
            entries.Add(new BundleEntry(name, type,
                BinaryPrimitives.ReadInt64LittleEndian(numbers),
                BinaryPrimitives.ReadInt64LittleEndian(numbers.AsSpan(8))));
        }

        var dataStart = position;
        foreach (var entry in entries)
        {
            if (entry.Offset < 0 || entry.Length < 0 || entry.Length > int.MaxValue
                || dataStart + entry.Offset + entry.Length > bundleLength)
                throw new InvalidDataException($"Asset \"{entry.Name}\" lies outside the bundle.");
        }
        return new BundleIndex(entries, dataStart);
    }

    private static string ReadString(Func<long, int, byte[]> read, ref long position, long bundleLength)
    {
        var lengthBytes = ReadExactly(read, ref position, 2, bundleLength);
        var length = BinaryPrimitives.ReadUInt16LittleEndian(lengthBytes);
        return Encoding.UTF8.GetString(ReadExactly(read, ref position, length, bundleLength));
    }

    private static byte[] ReadExactly(Func<long, int, byte[]> read, ref long position, int count, long bundleLength)
    {
        if (position + count > bundleLength)
            throw new InvalidDataException("The bundle index is cut short.");
        var bytes = read(position, count);
        position += count;
        return bytes;
    }
}
