using System.Collections.Concurrent;
using Veltra.Engine.App;

namespace Veltra.Engine.Graphics;

/// <summary>
/// Textures, sprites and fonts loaded by built-in resource name ("Textures/splash"), each read
/// and decoded once and then shared.
/// </summary>
public static class GraphicsResources
{
    private static readonly ConcurrentDictionary<string, Texture> s_textures = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Font> s_fonts = new(StringComparer.Ordinal);

    /// <summary>The texture decoded from the resource; throws when it is missing or not a picture.</summary>
    public static Texture LoadTexture(string name) => s_textures.GetOrAdd(name, n =>
        Texture.Decode(BuiltInResources.LoadBytes(n) ?? throw new FileNotFoundException($"No built-in resource '{n}'."), n));

    /// <summary>A sprite over the whole texture of the resource, pivot at its centre.</summary>
    public static Sprite LoadSprite(string name) => s_sprites.GetOrAdd(name, n =>
    {
        var texture = LoadTexture(n);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new(0.5f, 0.5f)) { Name = Path.GetFileName(n) };
    });

    /// <summary>The font of the resource; an empty name or "Default" gives <see cref="Font.Default"/>.</summary>
    public static Font LoadFont(string name)
    {
        if (string.IsNullOrEmpty(name) || name == "Default")
            return Font.Default;
        return s_fonts.GetOrAdd(name, n =>
            Font.FromBytes(BuiltInResources.LoadBytes(n) ?? throw new FileNotFoundException($"No built-in resource '{n}'."), Path.GetFileName(n)));
    }

    /// <summary>Forgets every loaded resource (tests, or after the resource folder changed).</summary>
    public static void Clear()
    {
        s_textures.Clear();
        s_sprites.Clear();
        s_fonts.Clear();
    }
}
