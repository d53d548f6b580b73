using StbImageWriteSharp;

namespace Veltra.TestSupport;

/// <summary>
/// Sprite-sheet textures for tests: each frame is a two-coloured picture (left half, right half) so a
/// test can tell from pixels whether it was cut from the right place and shown the right way up.
/// A rotated frame is stored a quarter turn clockwise, as packing tools store it: its left half on top.
/// </summary>
public static class SheetPicture
{
    /// <summary>
    /// One frame: where it sits (top-left origin, its upright width and height) and its two colours as 0xRRGGBB.
    /// With a <see cref="Ring"/>, the pixels that many from the edge keep those colours and the inside is <see cref="Centre"/>.
    /// </summary>
    public sealed record Frame(string Name, int X, int Y, int Width, int Height, bool Rotated, uint Left, uint Right)
    {
        public int Ring { get; init; }

        public uint Centre { get; init; }
    }

    /// <summary>A PNG of the given size, transparent where no frame lies.</summary>
    public static byte[] Png(int width, int height, IEnumerable<Frame> frames)
    {
        var pixels = new byte[width * height * 4];
        foreach (var f in frames)
        {
            var (across, up) = f.Rotated ? (f.Height, f.Width) : (f.Width, f.Height);
            for (var row = 0; row < up; row++)
            {
                for (var column = 0; column < across; column++)
                {
                    // Stored a quarter turn clockwise: the upright picture's column c is stored row c.
                    var uprightColumn = f.Rotated ? row : column;
                    var uprightRow = f.Rotated ? across - 1 - column : row;
                    var colour = uprightColumn < f.Width / 2 ? f.Left : f.Right;
                    if (f.Ring > 0 && uprightColumn >= f.Ring && uprightColumn < f.Width - f.Ring && uprightRow >= f.Ring && uprightRow < f.Height - f.Ring)
                        colour = f.Centre;
                    var i = ((f.Y + row) * width + f.X + column) * 4;
                    pixels[i] = (byte)(colour >> 16);
                    pixels[i + 1] = (byte)(colour >> 8);
                    pixels[i + 2] = (byte)colour;
                    pixels[i + 3] = 255;
                }
            }
        }
        return Encode(pixels, width, height);
    }

    /// <summary>A PNG of one colour (0xRRGGBB).</summary>
    public static byte[] Solid(int width, int height, uint colour) =>
        Png(width, height, new[] { new Frame("solid", 0, 0, width, height, false, colour, colour) });

    /// <summary>
    /// <paramref name="png"/> with its header stating another size (checksum kept right): a small file that claims
    /// a huge picture, as a hostile server could send.
    /// </summary>
    public static byte[] StatingSize(byte[] png, int width, int height)
    {
        var stated = (byte[])png.Clone();
        // After the 8-byte signature: the header chunk's length (4), type (4), width (4) and height (4), then its checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(stated.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(stated.AsSpan(20), height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(stated.AsSpan(29), Veltra.Engine.Bundles.Crc32.Compute(stated.AsSpan(12, 17)));
        return stated;
    }

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
