/*
 * Checks the static registries UISpriteAtlas and UIFont, which find sprites and fonts by name.
 * Items are added directly or fetched from the AssetUtil cache by type and key. Since this state
 * is shared, each test starts from VeltraBaseState.Reset, and Dispose empties the asset cache and
 * resets once more.
 */
using System.Numerics;
using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.UI;

public sealed class UISpriteAtlasAndFontTests : IDisposable
{
    public UISpriteAtlasAndFontTests() => VeltraBaseState.Reset();

    public void Dispose()
    {
        AssetUtil.DestoryAsset();
        VeltraBaseState.Reset();
    }

    private static SpriteAtlas Atlas(string name, params string[] sprites)
    {
        var texture = new Texture(64, 64);
        // Sprites lie in a row eight units apart, so a rect reveals the place in the list: the
        // second one starts at x = 8.
        return new SpriteAtlas(name, sprites.Select((s, i) => new Sprite(texture, new Rect(i * 8, 0, 8, 8), Vector2.Zero) { Name = s }));
    }

    [Fact]
    public void The_first_atlas_keeps_a_shared_sprite_name_while_each_atlas_still_hands_out_its_own()
    {
        using var log = Log.Capture();
        var first = Atlas("first", "icon", "coin");
        var second = Atlas("second", "gem", "icon");
        UISpriteAtlas.AddSpriteAtlas(first);
        UISpriteAtlas.AddSpriteAtlas(second);
        // Adding the same atlas again is silent. The single error expected below comes from the
        // call before, when "icon" already belonged to the first atlas.
        UISpriteAtlas.AddSpriteAtlas(second);

        Assert.Equal("icon", UISpriteAtlas.GetSprite("icon").Name);
        Assert.Equal(new Rect(0, 0, 8, 8), UISpriteAtlas.GetSprite("icon").Rect);
        Assert.Equal(new Rect(8, 0, 8, 8), UISpriteAtlas.GetSprite("second", "icon").Rect);
        Assert.NotNull(UISpriteAtlas.GetSprite("gem"));
        Assert.Null(UISpriteAtlas.GetSprite("third", "icon"));
        Assert.Equal(new[] { "Has added icon" }, log.Messages(LogLevel.Error));

        // An object that is not an atlas is passed over without an exception.
        UISpriteAtlas.AddSpriteAtlas(new Texture(2, 2));
        UISpriteAtlas.Clear();
        Assert.Null(UISpriteAtlas.GetSprite("coin"));
        Assert.Null(UISpriteAtlas.GetSprite("first", "coin"));
    }

    [Fact]
    public void Fonts_register_under_their_own_name_once()
    {
        var font = Font.FromBytes(new byte[] { 1 }, "Title");
        UIFont.AddFont(font);
        UIFont.AddFont(Font.FromBytes(new byte[] { 2 }, "Title"));
        UIFont.AddFont("not a font");
        Assert.Same(font, UIFont.GetFont("Title"));
        Assert.Null(UIFont.GetFont("Body"));
    }

    [Fact]
    public void Atlases_and_fonts_come_from_the_asset_cache_by_type_and_key_and_a_missing_key_does_nothing()
    {
        // The numbers only have to match between SetAsset and the later lookup.
        const int atlasType = 7, fontType = 8;
        AssetUtil.SetAsset(atlasType, "shop", Atlas("shop", "gem"));
        AssetUtil.SetAsset(fontType, "Title", Font.FromBytes(new byte[] { 1 }, "Title"));

        UISpriteAtlas.AddSpriteAtlas("shop", atlasType);
        UIFont.AddFont("Title", fontType);
        UIFont.AddFont("Body", fontType);
        UISpriteAtlas.AddSpriteAtlas("none", atlasType);

        Assert.NotNull(UISpriteAtlas.GetSprite("gem"));
        Assert.NotNull(UISpriteAtlas.GetSprite("shop", "gem"));
        Assert.NotNull(UIFont.GetFont("Title"));
        Assert.Null(UIFont.GetFont("Body"));
    }
}
