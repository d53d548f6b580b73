using Raylib_cs;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;
using EngineFont = Veltra.Engine.Graphics.Font;

namespace Veltra.Desktop;

/// <summary>
/// Raylib fonts for engine fonts. A font is rasterised once at <see cref="BaseSize"/> for the
/// Latin-1 characters and loaded again with more characters when a text needs them. Fonts
/// without a file (or whose file cannot be loaded) draw with Raylib's built-in font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int BaseSize = 64;
    private readonly Dictionary<EngineFont, Entry> _fonts = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public Font Native;
        public required HashSet<int> Codepoints;
        public bool BuiltIn;
    }

    public Font Get(EngineFont font, IReadOnlyList<GlyphDraw> glyphs)
    {
        if (font.IsBuiltIn)
            return Raylib.GetFontDefault();
        if (!_fonts.TryGetValue(font, out var entry))
        {
            entry = new Entry { Codepoints = new HashSet<int>(Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))) };
            _fonts[font] = entry;
            Load(font, entry);
        }
        if (!entry.BuiltIn && AddsCodepoints(entry.Codepoints, glyphs))
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(entry.Native);
            Load(font, entry);
        }
        return entry.Native;
    }

    /// <summary>Adds the glyphs' codepoints to <paramref name="codepoints"/>; returns whether any was new.</summary>
    private static bool AddsCodepoints(HashSet<int> codepoints, IReadOnlyList<GlyphDraw> glyphs)
    {
        var added = false;
        for (var i = 0; i < glyphs.Count; i++)
            added |= codepoints.Add(glyphs[i].Codepoint);
        return added;
    }

    private static void Load(EngineFont font, Entry entry)
    {
        var codepoints = entry.Codepoints.Order().ToArray();
        var loaded = Native.LoadFont(font, BaseSize, codepoints);
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font {font.Name}: cannot be loaded; drawing with the built-in font.");
            entry.Native = Raylib.GetFontDefault();
            entry.BuiltIn = true;
            return;
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        entry.Native = loaded;
    }

    public void Dispose()
    {
        foreach (var entry in _fonts.Values.Where(e => !e.BuiltIn))
            Raylib.UnloadFont(entry.Native);
        _fonts.Clear();
    }
}
