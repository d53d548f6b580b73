using Veltra.TestSupport;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public sealed class ImageToolsTests : IDisposable
{
    private readonly TempFolder _folder = new("image-tools");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_scrambled_body_has_its_bytes_at_every_1024th_offset_unmasked()
    {
        var body = new byte[3000];
        // The fixed seed gives the same body in each run, so a failure can be repeated.
        new Random(7).NextBytes(body);
        var scrambled = ImageScrambling.Scramble(body);
        Assert.Equal(12 + 3000, scrambled.Length);
        // In a body of 3000 bytes the masked offsets are 0, 1024 and 2048. They count from the
        // start of the body, so the header's 12 bytes are added to find them in the scrambled
        // buffer.
        Assert.Equal(body[0] ^ ImageScrambling.MaskByte, scrambled[12]);
        Assert.Equal(body[1], scrambled[13]);
        Assert.Equal(body[2048] ^ ImageScrambling.MaskByte, scrambled[12 + 2048]);

        Assert.Equal(body, GCEncImageLoader.GetImageData(scrambled));
    }

    [Fact]
    public void Buffers_without_a_full_header_come_back_as_the_same_buffer()
    {
        // A header with no body behind it is not decoded; the caller gets the same array back, not
        // an empty one.
        var headerOnly = ImageScrambling.Scramble(Array.Empty<byte>());
        Assert.Equal(12, headerOnly.Length);
        Assert.Same(headerOnly, GCEncImageLoader.GetImageData(headerOnly));
        var otherVersion = ImageScrambling.Scramble(new byte[100]);
        // One changed header byte is enough for the buffer to be treated as an ordinary file.
        otherVersion[4] = 1;
        Assert.Same(otherVersion, GCEncImageLoader.GetImageData(otherVersion));
        var png = SheetPicture.Solid(4, 4, 0xFF0000);
        Assert.Same(png, GCEncImageLoader.GetImageData(png));
    }

    [Fact]
    public void GetImage_reads_plain_and_scrambled_files_and_gives_null_for_a_missing_one()
    {
        var png = SheetPicture.Solid(4, 4, 0x00FF00);
        File.WriteAllBytes(_folder.Combine("plain.png"), png);
        File.WriteAllBytes(_folder.Combine("scrambled.png"), ImageScrambling.Scramble(png));

        Assert.Equal(png, ImageTools.GetImage(_folder.Combine("plain.png")));
        Assert.Equal(png, ImageTools.GetImage(_folder.Combine("scrambled.png")));
        // A missing file and a null path both give null, so callers must check the result before
        // using it.
        Assert.Null(ImageTools.GetImage(_folder.Combine("missing.png")));
        Assert.Null(ImageTools.GetImage(null));

        var sprite = ImageTools.GetSprite(_folder.Combine("scrambled.png"));
        Assert.Equal((4, 4), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
        Assert.Null(ImageTools.GetSprite(_folder.Combine("missing.png")));
    }

    [Fact]
    public void A_file_that_claims_a_picture_above_the_pixel_cap_gives_no_sprite_and_a_warning_naming_the_file()
    {
        var path = _folder.Combine("avatar.png");
        File.WriteAllBytes(path, SheetPicture.StatingSize(SheetPicture.Solid(1, 1, 0), 12000, 12000));
        using var log = Veltra.Engine.Logging.Log.Capture();

        Assert.Null(ImageTools.GetSprite(path));
        Assert.Contains(log.Entries, e => e.Level == Veltra.Engine.Logging.LogLevel.Warning && e.Message.Contains(path));
    }
}
