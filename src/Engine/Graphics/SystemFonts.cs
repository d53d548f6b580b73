namespace Veltra.Engine.Graphics;

/// <summary>Finds a sans-serif TrueType font installed on the machine.</summary>
public static class SystemFonts
{
    /// <summary>Files tried in order; the first that exists is the default font.</summary>
    public static readonly IReadOnlyList<string> Candidates = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf"),
    };

    /// <summary>Path of the first installed candidate, or null.</summary>
    public static string? FindDefault() => Candidates.FirstOrDefault(File.Exists);
}
