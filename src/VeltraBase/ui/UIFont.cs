using Veltra.Engine.Graphics;
using VeltraBase.AssetLoad;

/// <summary>The process-wide registry of fonts by name.</summary>
public static class UIFont
{
    private static readonly Dictionary<string, Font> m_dicFont = new(StringComparer.Ordinal);

    /// <summary>Registers the font the asset cache holds under that type code and key, unless one of that name is registered.</summary>
    public static void AddFont(string fontName, int type)
    {
        if (fontName != null && !m_dicFont.ContainsKey(fontName))
            AddFont(AssetUtil.GetAsset(type, fontName));
    }

    /// <summary>Registers a font under its name; anything that is not an unregistered font is ignored.</summary>
    public static void AddFont(object objFont)
    {
        if (objFont is Font font && font.Name != null && !m_dicFont.ContainsKey(font.Name))
            m_dicFont[font.Name] = font;
    }

    public static Font GetFont(string fontName) =>
        fontName != null && m_dicFont.TryGetValue(fontName, out var font) ? font : null;

    public static void Clear() => m_dicFont.Clear();
}
