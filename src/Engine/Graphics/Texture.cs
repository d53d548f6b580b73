using StbImageSharp;
using Veltra.Engine.Logging;

namespace Veltra.Engine.Graphics;

/// <summary>
/// A picture held as RGBA bytes in main memory, rows from the top. PNG and JPG bytes are
/// decoded here, so pixels can be checked without a GPU; a backend uploads the pixels when the
/// texture is first drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Format = format;
        Mipmaps = mipmaps;
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    /// <summary>Whether smaller copies were asked for; the backend draws without them.</summary>
    public bool Mipmaps { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Grows by one each time the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>RGBA bytes, <see cref="Width"/> × 4 per row, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>
    /// Pictures of more pixels than this are refused before they are decoded: a few hundred kilobytes of PNG
    /// can stand for gigabytes of pixels. Far above any picture the game shows.
    /// </summary>
    public static long MaxPixels { get; set; } = 8192L * 8192;

    /// <summary>A new texture from PNG or JPG bytes; throws <see cref="FormatException"/> for other data and for a picture above <see cref="MaxPixels"/>.</summary>
    public static Texture Decode(byte[] encoded, string name = "")
    {
        var texture = new Texture(1, 1) { Name = name };
        if (!texture.Load(encoded, name, out var problem))
            throw new FormatException(problem);
        return texture;
    }

    /// <summary>
    /// Replaces size and pixels with the decoded picture; false (texture unchanged) when the bytes are no picture
    /// or a picture above <see cref="MaxPixels"/>, which is a warning naming <paramref name="source"/> (by default the texture's name).
    /// </summary>
    public bool LoadImage(byte[] encoded, string? source = null) => Load(encoded, source ?? Name, out _);

    private bool Load(byte[] encoded, string source, out string? problem)
    {
        problem = $"'{source}' is not a PNG or JPG picture.";
        if (encoded is null || encoded.Length == 0)
            return false;
        if (Oversized(encoded, source) is { } refusal)
        {
            problem = refusal;
            Log.Warning(refusal);
            return false;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Data;
        Format = TextureFormat.Rgba32;
        Version++;
        problem = null;
        return true;
    }

    /// <summary>The refusal of a picture whose header states more than <see cref="MaxPixels"/> pixels, read without decoding it; else null.</summary>
    private static string? Oversized(byte[] encoded, string source)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
        }
        catch (Exception)
        {
            return null; // no header it knows: decoding says what is wrong
        }
        if (info is not { } header || (long)header.Width * header.Height <= MaxPixels)
            return null;
        return $"Texture refused '{source}': {header.Width}x{header.Height} pixels are more than the {MaxPixels} a picture may have.";
    }

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Offset(x, y);
        _pixels[i] = Color.ToByte(color.R);
        _pixels[i + 1] = Color.ToByte(color.G);
        _pixels[i + 2] = Color.ToByte(color.B);
        _pixels[i + 3] = Color.ToByte(color.A);
        Version++;
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                SetPixel(x, y, color);
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture.");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
