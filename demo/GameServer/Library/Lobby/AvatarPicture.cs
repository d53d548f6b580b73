using System.Buffers.Binary;
using System.IO.Compression;

namespace GameServer.Lobby;

/// <summary>
/// A player's picture as a PNG: a disc in a colour of its own on a light ground, made from the
/// player id so every player looks different and the same player always looks the same.
/// </summary>
public static class AvatarPicture
{
    public const int Size = 64;

    public static byte[] Png(long userId)
    {
        var (r, g, b) = ColourOf(userId);
        var rows = new byte[Size * (1 + Size * 4)];
        int at = 0;
        float centre = (Size - 1) / 2f, radius = Size * 0.42f;
        for (int y = 0; y < Size; y++)
        {
            rows[at++] = 0; // filter: none
            for (int x = 0; x < Size; x++)
            {
                bool inside = (x - centre) * (x - centre) + (y - centre) * (y - centre) <= radius * radius;
                rows[at++] = inside ? r : (byte)235;
                rows[at++] = inside ? g : (byte)235;
                rows[at++] = inside ? b : (byte)240;
                rows[at++] = 255;
            }
        }
        return Encode(rows);
    }

    private static (byte, byte, byte) ColourOf(long userId)
    {
        uint h = (uint)(userId * 2654435761L);
        return ((byte)(60 + h % 160), (byte)(60 + (h >> 8) % 160), (byte)(60 + (h >> 16) % 160));
    }

    private static byte[] Encode(byte[] rows)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(rows);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(typeBytes);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.Of(typeBytes, data));
        png.Write(number);
    }

    /// <summary>The CRC-32 that PNG chunks carry over their type and data.</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        public static uint Of(byte[] first, byte[] second) => ~Update(Update(0xFFFFFFFFu, first), second);

        private static uint Update(uint crc, byte[] bytes)
        {
            foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        private static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
