using Veltra.Engine.Logging;

namespace Veltra.Engine.Graphics;

/// <summary>
/// A TrueType font, from a file or from bytes (a built-in resource). <see cref="Default"/> is a
/// font found on the system; when there is none, text is laid out with fixed metrics and the
/// backend draws it with its own built-in font.
/// </summary>
public sealed class Font
{
    private static readonly Lazy<Font> s_default = new(() => SystemFonts.FindDefault() is { } path ? FromFile(path, "Default") : new Font("Default", null, null));
    private readonly Lazy<FontMetrics> _metrics;

    private Font(string name, string? filePath, byte[]? data)
    {
        Name = name;
        FilePath = filePath;
        Data = data;
        _metrics = new Lazy<FontMetrics>(ReadMetrics);
    }

    /// <summary>The font used by text widgets that name none.</summary>
    public static Font Default => s_default.Value;

    public static Font FromFile(string filePath, string? name = null) =>
        new(name ?? Path.GetFileNameWithoutExtension(filePath), Path.GetFullPath(filePath), null);

    public static Font FromBytes(byte[] data, string name) =>
        new(name, null, data ?? throw new ArgumentNullException(nameof(data)));

    public string Name { get; set; }

    /// <summary>Path of the font file, or null for a font from bytes or the built-in fallback.</summary>
    public string? FilePath { get; }

    /// <summary>The font file's bytes when the font was made from bytes.</summary>
    public byte[]? Data { get; }

    /// <summary>True when neither a file nor bytes back the font (the backend's built-in font draws it).</summary>
    public bool IsBuiltIn => FilePath is null && Data is null;

    public FontMetrics Metrics => _metrics.Value;

    private FontMetrics ReadMetrics()
    {
        if (IsBuiltIn)
            return FontMetrics.Fixed;
        try
        {
            return TrueTypeMetrics.Read(Data ?? File.ReadAllBytes(FilePath ?? throw new InvalidOperationException($"Font '{Name}' has neither data nor a file.")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning($"Font {Name}: cannot read its metrics ({e.Message}); using fixed widths.");
            return FontMetrics.Fixed;
        }
    }

    public override string ToString() => Name;
}
