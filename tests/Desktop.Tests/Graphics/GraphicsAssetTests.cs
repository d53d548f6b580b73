/*
 * Packs pictures, an atlas and junk bytes into an in-memory bundle, loads them back by name and
 * type, and checks that bad atlas data ends in a FormatException. The pictures come from
 * TextureTests.Encode, so the sizes and sprite rects here depend on its 4 × 2 pixels.
 */
using System.Numerics;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;

namespace Veltra.Desktop.Tests.Graphics;

public class GraphicsAssetTests
{
    [Fact]
    public void Bundles_hold_textures_sprites_fonts_and_atlases()
    {
        var picture = TextureTests.Encode(jpg: false);
        var atlasBytes = SpriteAtlas.Encode(picture, new[]
        {
            ("left", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero),
            ("right", new Rect(2, 0, 2, 2), Vector2.Zero, new Vector4(1, 0, 0, 0)),
        });
        var bundle = Bundle.LoadFromMemory(new BundleWriter()
            .Add("pic", "Texture", picture)
            .Add("icon", "Sprite", picture)
            .Add("ui", "SpriteAtlas", atlasBytes)
            .Add("face", "Font", new byte[] { 1, 2, 3 })
            .Add("broken", "Texture", new byte[] { 1, 2, 3 })
            .ToArray());

        Assert.Equal(4, bundle.LoadAsset<Texture>("pic").Width);
        Assert.Equal(new Rect(0, 0, 4, 2), bundle.LoadAsset<Sprite>("icon").Rect);
        // The three junk bytes under "face" still load, because a font falls back to fixed
        // metrics; the same bytes as a texture give null and a log entry further down.
        Assert.Equal("face", bundle.LoadAsset<Font>("face").Name);
        var atlas = bundle.LoadAsset<SpriteAtlas>("ui");
        var sprites = new Sprite[atlas.SpriteCount];
        Assert.Equal(2, atlas.GetSprites(sprites));
        Assert.Equal(new[] { "left(Clone)", "right(Clone)" }, sprites.Select(s => s.Name));
        Assert.Equal(new Vector4(1, 0, 0, 0), sprites[1].Border);
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        // Two lookups of one name return different instances, though the sprites share the atlas
        // texture, so sprites cannot be matched by reference.
        Assert.NotSame(atlas.GetSprite("right"), atlas.GetSprite("right"));
        Assert.Null(atlas.GetSprite("missing"));
        using var log = Veltra.Engine.Logging.Log.Capture();
        Assert.Null(bundle.LoadAsset<Texture>("broken"));
        Assert.Contains(log.Entries, e => e.Message.Contains("broken"));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2 })]
    [InlineData(new byte[] { 255, 255, 255, 127, 0 })]
    public void A_damaged_atlas_is_a_format_error(byte[] bytes)
    {
        Assert.Throws<FormatException>(() => SpriteAtlas.Decode("bad", bytes));
    }

    [Fact]
    public void An_atlas_whose_sprites_leave_the_texture_is_a_format_error()
    {
        // The rect is five wide on a picture four wide. Encode accepts it; the bounds are only
        // enforced when decoding.
        var bytes = SpriteAtlas.Encode(TextureTests.Encode(jpg: false), new[] { ("big", new Rect(0, 0, 5, 2), Vector2.Zero, Vector4.Zero) });

        Assert.Throws<FormatException>(() => SpriteAtlas.Decode("bad", bytes));
    }
}
