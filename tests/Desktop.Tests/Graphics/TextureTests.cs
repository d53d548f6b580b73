/*
 * Checks that PNG and JPG bytes decode into textures with the top row first, that refused bytes
 * change nothing, and that a sprite's rect, counted from the bottom left, turns into texture
 * coordinates counted from the top. The pictures are made in memory by Encode, which other test
 * classes use too, as they do AssertNear. The pixel cap is a static setting, so the test that
 * lowers it puts it back when it ends.
 */
using System.Numerics;
using StbImageWriteSharp;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests.Graphics;

public class TextureTests
{
    /// <summary>A 4 × 2 picture: the top row red, the bottom row blue.</summary>
    internal static byte[] Encode(bool jpg)
    {
        var pixels = new byte[4 * 2 * 4];
        for (var i = 0; i < 8; i++)
        {
            // Pixels are stored row by row, so indexes 0 to 3 are the top row and 4 to 7 the
            // bottom one.
            var top = i < 4;
            pixels[i * 4] = (byte)(top ? 255 : 0);
            pixels[i * 4 + 2] = (byte)(top ? 0 : 255);
            pixels[i * 4 + 3] = 255;
        }
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (jpg)
            writer.WriteJpg(pixels, 4, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 100);
        else
            writer.WritePng(pixels, 4, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 40)] // JPG is lossy
    public void Decodes_png_and_jpg_with_the_top_row_first(bool jpg, int tolerance)
    {
        var texture = Texture.Decode(Encode(jpg), "pic");

        Assert.Equal((4, 2), (texture.Width, texture.Height));
        AssertNear(Color.FromBytes(255, 0, 0), texture.GetPixel(1, 0), tolerance);
        AssertNear(Color.FromBytes(0, 0, 255), texture.GetPixel(2, 1), tolerance);
        // A new texture starts at version 0, and the one successful load raises it to 1.
        Assert.Equal(1, texture.Version);
    }

    [Fact]
    public void Bytes_that_are_no_picture_leave_the_texture_unchanged()
    {
        var texture = new Texture(1, 1);
        var bytes = Encode(false);

        Assert.False(texture.LoadImage(new byte[] { 1, 2, 3, 4 }));
        // Twenty bytes end inside the PNG header: 8 of signature, 8 of chunk length and type, 4 of
        // width, and no height.
        Assert.False(texture.LoadImage(bytes[..20]));
        Assert.False(texture.LoadImage(null));
        Assert.Equal((1, 1, 0), (texture.Width, texture.Height, texture.Version));
        Assert.Throws<FormatException>(() => Texture.Decode(new byte[10], "junk"));
    }

    [Fact]
    public void A_picture_above_the_pixel_cap_is_refused_before_decoding_with_a_warning_naming_it()
    {
        // A picture of one pixel whose header states 12000 × 12000, so the refusal must come from
        // the stated size; no such pixels exist to decode.
        var claimsHuge = SheetPicture.StatingSize(SheetPicture.Solid(1, 1, 0), 12000, 12000);
        var defaultCap = Texture.MaxPixels;
        using var log = Log.Capture();
        try
        {
            // The encoded pictures have 4 × 2 = 8 pixels, so a cap of 7 is the largest that still
            // refuses them.
            foreach (var (bytes, cap) in new[] { (claimsHuge, defaultCap), (Encode(false), 7L), (Encode(true), 7L) })
            {
                Texture.MaxPixels = cap;
                var texture = new Texture(1, 1) { Name = "sheet" };
                Assert.False(texture.LoadImage(bytes, "avatars/big.png"));
                Assert.Equal((1, 1, 0), (texture.Width, texture.Height, texture.Version));
                var refused = Assert.Throws<FormatException>(() => Texture.Decode(bytes, "ReelSymbols.png"));
                Assert.Contains("ReelSymbols.png", refused.Message);
            }
            // Three pictures, each refused once by LoadImage and once by Decode, give six
            // warnings.
            Assert.Equal(6, log.Entries.Count(e => e.Level == LogLevel.Warning));
            Assert.Contains(log.Entries, e => e.Message.Contains("'avatars/big.png': 12000x12000 pixels"));
            Assert.Contains(log.Entries, e => e.Message.Contains("'ReelSymbols.png': 4x2 pixels"));

            // The cap itself is allowed: 8 pixels pass at a cap of 8.
            Texture.MaxPixels = 8;
            Assert.True(new Texture(1, 1).LoadImage(Encode(false)));
        }
        finally
        {
            // The cap applies to the whole process, so leaving it at 7 or 8 would make later
            // tests' pictures fail to load.
            Texture.MaxPixels = defaultCap;
        }
    }

    [Fact]
    public void A_sprite_rect_counts_from_the_bottom_left_and_must_lie_inside_the_texture()
    {
        var texture = new Texture(256, 128);
        var sprite = new Sprite(texture, new Rect(10, 68, 30, 40), Vector2.Zero);

        // The rect spans 68 to 108 from the bottom of 128 rows, which is 128 - 108 = 20 to 128 -
        // 68 = 60 from the top.
        var (topLeft, bottomRight) = sprite.UvBounds;
        Assert.Equal(new Vector2(10f / 256, 20f / 128), topLeft);
        Assert.Equal(new Vector2(40f / 256, 60f / 128), bottomRight);
        new Sprite(texture, new Rect(226, 88, 30, 40), Vector2.Zero); // edges on the border are fine
        // 227 + 30 = 257 is one past the width of 256; the rect above ends at exactly 256 and 128.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new Rect(227, 0, 30, 40), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new Rect(-1, 0, 30, 40), Vector2.Zero));
    }

    internal static void AssertNear(Color expected, Color actual, int tolerance)
    {
        // Channels run from 0 to 1, so the difference is scaled by 255 to compare it with a
        // tolerance in byte levels. A tolerance of 0 demands equal values.
        var e = new[] { expected.R, expected.G, expected.B, expected.A };
        var a = new[] { actual.R, actual.G, actual.B, actual.A };
        for (var i = 0; i < 4; i++)
            Assert.True(Math.Abs(e[i] - a[i]) * 255 <= tolerance, $"expected {expected}, got {actual}");
    }
}
