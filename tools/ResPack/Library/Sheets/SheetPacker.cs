using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using StbImageWriteSharp;
using VeltraCommon.Util;

namespace Veltra.ResPack.Sheets;

/// <summary>
/// Packs pictures into one sprite-sheet texture and writes the property list that the game's sheet
/// reader takes (format 2). Frames taller than wide are stored a quarter turn clockwise so that they
/// lie flat on the shelves; the reader turns them back. Frames keep a gap of <see cref="Padding"/>
/// transparent pixels so that filtering never bleeds one into the next.
/// </summary>
public static class SheetPacker
{
    public const int Padding = 2;
    public const int MaxTextureSide = 4096;

    /// <param name="textureFileName">The texture's file name as the property list records it.</param>
    /// <param name="rotate">Whether frames may be turned to pack tighter.</param>
    /// <param name="scramble">Whether the texture is written scrambled, as shipped images are.</param>
    /// <exception cref="InvalidDataException">No frames, two of one name, or more than one texture holds.</exception>
    public static SpriteSheet Pack(IReadOnlyList<SheetFrame> frames, string textureFileName, bool rotate = true, bool scramble = false)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
            throw new InvalidDataException("A sheet needs at least one frame.");
        var duplicate = frames.GroupBy(f => f.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
            throw new InvalidDataException($"Two frames are named {duplicate.Key}.");
        var (width, height, placed) = Place(frames, rotate);
        var pixels = Draw(width, height, placed);
        var png = EncodePng(pixels, width, height);
        var texture = scramble ? ImageScrambling.Scramble(png) : png;
        var plist = PropertyList(width, height, placed, textureFileName, Convert.ToHexStringLower(MD5.HashData(png)));
        return new SpriteSheet(width, height, placed, texture, plist);
    }

    /// <summary>Shelf packing, tallest first, into the narrowest power-of-two width that keeps the sheet no taller than wide.</summary>
    private static (int Width, int Height, List<PlacedFrame> Placed) Place(IReadOnlyList<SheetFrame> frames, bool rotate)
    {
        var shapes = frames.Select(f => (Frame: f, Rotated: rotate && f.Picture.Height > f.Picture.Width)).ToList();
        var widest = shapes.Max(s => Across(s) + Padding);
        var area = shapes.Sum(s => (long)(Across(s) + Padding) * (Down(s) + Padding));
        var width = PowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        // Order by height, then by input order, so the same frames always pack the same way.
        var order = shapes.Select((s, i) => (s, i)).OrderByDescending(p => Down(p.s)).ThenBy(p => p.i).Select(p => p.s).ToList();
        for (; width <= MaxTextureSide; width *= 2)
        {
            var placed = new Dictionary<SheetFrame, PlacedFrame>();
            int x = 0, y = 0, shelf = 0;
            foreach (var shape in order)
            {
                if (x + Across(shape) > width)
                {
                    x = 0;
                    y += shelf + Padding;
                    shelf = 0;
                }
                placed[shape.Frame] = new PlacedFrame(shape.Frame, x, y, shape.Rotated);
                x += Across(shape) + Padding;
                shelf = Math.Max(shelf, Down(shape));
            }
            var height = PowerOfTwo(y + shelf);
            if (height <= width || width == MaxTextureSide)
            {
                if (height > MaxTextureSide)
                    break;
                return (width, height, frames.Select(f => placed[f]).ToList());
            }
        }
        throw new InvalidDataException($"The frames do not fit on a {MaxTextureSide} x {MaxTextureSide} texture.");
    }

    private static int Across((SheetFrame Frame, bool Rotated) s) => s.Rotated ? s.Frame.Picture.Height : s.Frame.Picture.Width;

    private static int Down((SheetFrame Frame, bool Rotated) s) => s.Rotated ? s.Frame.Picture.Width : s.Frame.Picture.Height;

    private static int PowerOfTwo(int value)
    {
        var result = 1;
        while (result < value)
            result *= 2;
        return result;
    }

    /// <summary>RGBA rows from the top; a turned frame's upright column c becomes its stored row c.</summary>
    private static byte[] Draw(int width, int height, IEnumerable<PlacedFrame> placed)
    {
        var pixels = new byte[width * height * 4];
        foreach (var p in placed)
        {
            var source = p.Frame.Picture.Pixels;
            for (var row = 0; row < p.Down; row++)
            {
                for (var column = 0; column < p.Across; column++)
                {
                    // Stored a quarter turn clockwise: stored (column, row) shows upright (row, height - 1 - column).
                    var (ux, uy) = p.Rotated ? (row, p.Height - 1 - column) : (column, row);
                    source.Slice((uy * p.Width + ux) * 4, 4).CopyTo(pixels.AsSpan(((p.Y + row) * width + p.X + column) * 4));
                }
            }
        }
        return pixels;
    }

    private static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static string PropertyList(int width, int height, IEnumerable<PlacedFrame> placed, string textureFileName, string digest)
    {
        // Written to bytes, so the declaration names UTF-8, the encoding the file is saved in.
        var bytes = new MemoryStream();
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using (var xml = XmlWriter.Create(bytes, settings))
        {
            xml.WriteStartDocument();
            xml.WriteDocType("plist", "-//Apple//DTD PLIST 1.0//EN", "http://www.apple.com/DTDs/PropertyList-1.0.dtd", null);
            xml.WriteStartElement("plist");
            xml.WriteAttributeString("version", "1.0");
            xml.WriteStartElement("dict");
            xml.WriteElementString("key", "frames");
            xml.WriteStartElement("dict");
            foreach (var p in placed)
            {
                xml.WriteElementString("key", p.Frame.Name);
                xml.WriteStartElement("dict");
                Entry(xml, "frame", Invariant($"{{{{{p.X},{p.Y}}},{{{p.Width},{p.Height}}}}}"));
                Entry(xml, "offset", "{0,0}");
                xml.WriteElementString("key", "rotated");
                xml.WriteElementString(p.Rotated ? "true" : "false", null);
                Entry(xml, "sourceColorRect", Invariant($"{{{{0,0}},{{{p.Width},{p.Height}}}}}"));
                Entry(xml, "sourceSize", Invariant($"{{{p.Width},{p.Height}}}"));
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
            xml.WriteElementString("key", "metadata");
            xml.WriteStartElement("dict");
            xml.WriteElementString("key", "format");
            xml.WriteElementString("integer", "2");
            Entry(xml, "realTextureFileName", textureFileName);
            Entry(xml, "size", Invariant($"{{{width},{height}}}"));
            Entry(xml, "smartupdate", "$ResPack:SmartUpdate:" + digest + "$");
            Entry(xml, "textureFileName", textureFileName);
            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndElement();
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static void Entry(XmlWriter xml, string key, string value)
    {
        xml.WriteElementString("key", key);
        xml.WriteElementString("string", value);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
