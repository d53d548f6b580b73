/*
 * Turns a player id into the bytes of a 96 by 96 PNG without an imaging library. Png asks Draw for
 * RGBA pixels, puts a filter byte before each row and has Encode compress the rows and wrap them
 * in chunks. Draw takes features from FeaturePick, whose state shrinks with each pick, and paints
 * them on a Canvas where later shapes cover earlier ones. The order of picks and the order of
 * shapes therefore both decide the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace GameServer.Lobby;

/// <summary>
/// A player's picture as a PNG: a drawn head and shoulders on a coloured ground, each feature (ground, skin,
/// hair style and colour, eyes, glasses, mouth, shirt) picked from the player id, so every player looks
/// different and the same player always looks the same.
/// </summary>
public static class AvatarPicture
{
    public const int Size = 96;

    /// <summary>
    /// Colours are 0xRRGGBB. A palette's length is also a divisor in FeaturePick, so adding a
    /// colour changes the features picked after it as well.
    /// </summary>
    private static readonly uint[] Grounds = [0xCFE3F5, 0xF5D9CF, 0xD8F0D2, 0xEEDCF5, 0xF5EDC4, 0xC9EDEA, 0xF2CDE0, 0xDADDE3];
    private static readonly uint[] Skins = [0xF6D2B8, 0xE8B48F, 0xC98E62, 0x9C6642, 0x6B4428];
    private static readonly uint[] Hairs = [0x2B1D14, 0x5A3A1E, 0xA56B2A, 0xE3C16F, 0x8C8C8C, 0xB8452C];
    private static readonly uint[] Shirts = [0x3A6EA5, 0xC8102E, 0x2E7D5B, 0xF2B233, 0x6C4AB6, 0x33475B];
    private const uint Ink = 0x2A2230;
    private const uint Lips = 0xA5384A;

    public static byte[] Png(long userId)
    {
        var pixels = Draw(userId);
        // Each row takes 1 + 96 * 4 = 385 bytes, 36,960 in all.
        var rows = new byte[Size * (1 + Size * 4)];
        for (int y = 0; y < Size; y++)
        {
            rows[y * (1 + Size * 4)] = 0; // filter: none
            Array.Copy(pixels, y * Size * 4, rows, y * (1 + Size * 4) + 1, Size * 4);
        }
        return Encode(rows);
    }

    /// <summary>The picture's pixels as RGBA rows, top first.</summary>
    private static byte[] Draw(long userId)
    {
        // The eight picks divide the bits by 8, 6, 5, 4, 2, 3, 3 and 6, together 103,680, so 64
        // bits do not run out. Swapping two picks changes the pictures of existing players.
        var pick = new FeaturePick(userId);
        var canvas = new Canvas();
        canvas.Fill(pick.Of(Grounds));
        uint hair = pick.Of(Hairs), skin = pick.Of(Skins);
        int hairStyle = pick.Below(4), eyes = pick.Below(2), mouth = pick.Below(3);
        bool glasses = pick.Below(3) == 0;
        canvas.Ellipse(48, 104, 36, 28, pick.Of(Shirts));
        canvas.Ellipse(48, 78, 9, 8, skin);
        // Long hair goes down before the face so that it shows only around it; style 0 draws no
        // hair.
        if (hairStyle == 2)
            canvas.Ellipse(48, 50, 30, 34, hair);
        canvas.Ellipse(48, 46, 24, 28, skin);
        canvas.Ellipse(23, 48, 4, 6, skin);
        canvas.Ellipse(73, 48, 4, 6, skin);
        if (hairStyle is 1 or 2)
            canvas.Ellipse(48, 34, 26, 18, hair, maxY: 36);
        if (hairStyle == 3)
        {
            // Five spikes with bases from x = 26 to 81; the flat-bottomed ellipse after them joins
            // them to the head.
            for (int k = 0; k < 5; k++)
                canvas.Triangle(26 + k * 11, 30, 37 + k * 11, 30, 31.5f + k * 11, 12, hair);
            canvas.Ellipse(48, 30, 24, 8, hair, maxY: 32);
        }
        foreach (float x in new[] { 39f, 57f })
        {
            if (eyes == 0)
                canvas.Ellipse(x, 46, 3, 3, Ink);
            else
            {
                canvas.Ellipse(x, 46, 5, 4, 0xFFFFFF);
                canvas.Ellipse(x, 46.5f, 2.2f, 2.2f, Ink);
            }
            if (glasses)
                canvas.Ring(x, 46, 8, 1.6f, Ink);
        }
        // Closes the gap between the two rings at the nose.
        if (glasses)
            canvas.Rect(45, 45, 51, 47, Ink);
        switch (mouth)
        {
            // A ring cut off above y = 57 leaves its lower arc, a smile.
            case 0: canvas.Ring(48, 52, 10, 1.6f, Ink, minY: 57); break;
            case 1: canvas.Rect(42, 61, 54, 63, Ink); break;
            default: canvas.Ellipse(48, 62, 5, 4, Lips); break;
        }
        return canvas.Pixels;
    }

    /// <summary>Draws features one after the other from the bits of a well-mixed id.</summary>
    private sealed class FeaturePick(long userId)
    {
        private ulong _bits = Mix((ulong)userId);

        public uint Of(uint[] choices) => choices[Below(choices.Length)];

        /// <summary>
        /// Takes one mixed-radix digit: with 29 left and a count of 8 it returns 5 and keeps 3. The
        /// count must be above zero.
        /// </summary>
        public int Below(int count)
        {
            var value = (int)(_bits % (ulong)count);
            _bits /= (ulong)count;
            return value;
        }

        /// <summary>
        /// Each step can be undone, so different ids never share a mixed value, while neighbouring
        /// ids get unrelated bits; the products wrap at 64 bits.
        /// </summary>
        private static ulong Mix(ulong z)
        {
            z += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }
    }

    /// <summary>Filled shapes on an opaque square, each pixel in or out by its centre.</summary>
    private sealed class Canvas
    {
        public byte[] Pixels { get; } = new byte[Size * Size * 4];

        public void Fill(uint rgb) => Rect(0, 0, Size, Size, rgb);

        /// <summary>
        /// The right and bottom edges are excluded: 45 to 51 paints columns 45 to 50.
        /// </summary>
        public void Rect(float left, float top, float right, float bottom, uint rgb) =>
            Paint(rgb, (x, y) => x >= left && x < right && y >= top && y < bottom);

        public void Ellipse(float cx, float cy, float rx, float ry, uint rgb, float maxY = float.MaxValue) =>
            Paint(rgb, (x, y) => y <= maxY && Square((x - cx) / rx) + Square((y - cy) / ry) <= 1);

        public void Ring(float cx, float cy, float radius, float width, uint rgb, float minY = float.MinValue) =>
            Paint(rgb, (x, y) => y >= minY && Math.Abs(MathF.Sqrt(Square(x - cx) + Square(y - cy)) - radius) <= width / 2);

        /// <summary>
        /// A point is inside when its three side values do not mix signs, so the corners may run
        /// either way round and points on an edge count.
        /// </summary>
        public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, uint rgb) =>
            Paint(rgb, (x, y) =>
            {
                float d1 = Side(x, y, ax, ay, bx, by), d2 = Side(x, y, bx, by, cx, cy), d3 = Side(x, y, cx, cy, ax, ay);
                return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
            });

        private static float Side(float px, float py, float ax, float ay, float bx, float by) => (px - bx) * (ay - by) - (ax - bx) * (py - by);

        private static float Square(float v) => v * v;

        /// <summary>
        /// Visits canvas pixels only, so a shape may reach past the edge, as the shirt does. Alpha
        /// becomes 255 only here, which is why Draw starts with Fill.
        /// </summary>
        private void Paint(uint rgb, Func<float, float, bool> inside)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    if (!inside(x + 0.5f, y + 0.5f)) continue;
                    int at = (y * Size + x) * 4;
                    Pixels[at] = (byte)(rgb >> 16);
                    Pixels[at + 1] = (byte)(rgb >> 8);
                    Pixels[at + 2] = (byte)rgb;
                    Pixels[at + 3] = 255;
                }
        }
    }

    private static byte[] Encode(byte[] rows)
    {
        // Bytes 10 to 12 stay 0: the standard compression and filter methods, and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        using var compressed = new MemoryStream();
        // Must be closed before the compressed bytes are read, since closing writes the last block
        // and the checksum.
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
        // The length counts the data alone, while the CRC below covers type and data.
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

        /// <summary>
        /// Inverting only at the start and the end lets the two arrays count as one run of bytes.
        /// </summary>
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
                // For n = 128, seven shifts bring c to 1 and the eighth step gives 0xEDB88320.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
