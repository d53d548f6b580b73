using Veltra.Engine.Graphics;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad;

/// <summary>The process-wide registry of sprite atlases by name, and of every sprite they hold.</summary>
public static class UISpriteAtlas
{
    private const string CloneSuffix = "(Clone)";
    private static readonly Dictionary<string, SpriteAtlas> m_dicSpriteAtlas = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> m_dicSprite = new(StringComparer.Ordinal);

    /// <summary>Registers the atlas the asset cache holds under that type code and key, unless one of that name is registered.</summary>
    public static void AddSpriteAtlas(string spriteAtlasname, int type)
    {
        if (spriteAtlasname != null && !m_dicSpriteAtlas.ContainsKey(spriteAtlasname))
            AddSpriteAtlas(AssetUtil.GetAsset(type, spriteAtlasname));
    }

    /// <summary>Registers an atlas and its sprites; anything that is not an unregistered atlas is ignored.</summary>
    public static void AddSpriteAtlas(object objSpriteAtlas)
    {
        if (objSpriteAtlas is not SpriteAtlas atlas || atlas.Name is null || m_dicSpriteAtlas.ContainsKey(atlas.Name))
            return;
        var sprites = new Sprite[atlas.SpriteCount];
        var count = atlas.GetSprites(sprites);
        for (var i = 0; i < count; i++)
        {
            var sprite = sprites[i];
            sprite.Name = sprite.Name.Replace(CloneSuffix, "");
            if (m_dicSprite.ContainsKey(sprite.Name))
                Log.Error("Has added " + sprite.Name);
            else
                m_dicSprite[sprite.Name] = sprite;
        }
        m_dicSpriteAtlas[atlas.Name] = atlas;
    }

    public static Sprite GetSprite(string spriteName) =>
        spriteName != null && m_dicSprite.TryGetValue(spriteName, out var sprite) ? sprite : null;

    /// <summary>The sprite as the named atlas hands it out now, or null when the atlas is not registered.</summary>
    public static Sprite GetSprite(string spriteAtlasname, string spriteName) =>
        spriteAtlasname != null && m_dicSpriteAtlas.TryGetValue(spriteAtlasname, out var atlas) ? atlas.GetSprite(spriteName) : null;

    public static void Clear()
    {
        m_dicSpriteAtlas.Clear();
        m_dicSprite.Clear();
    }
}
