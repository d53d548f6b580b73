/*
 * Checks the widths and ascent read from TrueType bytes, the fallback for bytes that are no font,
 * and the order in which a system font is looked for. The tests that need an installed font or
 * fc-match skip themselves where it is missing; the fallback test runs anywhere, as it makes its
 * own bytes.
 */
using Veltra.Engine.Graphics;

namespace Veltra.Desktop.Tests.Graphics;

public class FontTests
{
    [SkippableFact]
    public void Reads_advances_from_a_system_truetype_font()
    {
        var path = SystemFonts.FindDefault();
        Skip.If(path is null, "No TrueType font is installed.");
        var metrics = TrueTypeMetrics.Read(File.ReadAllBytes(path));

        // A W at least twice as wide as an i cannot come from fixed widths, where both would be
        // equal.
        Assert.InRange(metrics.Advance('W'), metrics.Advance('i') * 2, 2f);
        Assert.InRange(metrics.Advance('a'), 0.3f, 0.8f);
        Assert.Equal(0f, metrics.Advance('\n'));
        Assert.InRange(metrics.Ascent, 0.5f, 1f);
        // A character the font lacks takes the width of the missing-glyph box.
        Assert.True(metrics.Advance(0x10FFF0) > 0);
    }

    [Fact]
    public void A_file_that_is_no_font_falls_back_to_fixed_widths()
    {
        // Reading the metrics directly throws, while making a font from bad bytes succeeds and
        // takes the shared fixed metrics.
        Assert.Throws<FormatException>(() => TrueTypeMetrics.Read(new byte[64]));
        var font = Font.FromBytes(new byte[] { 1, 2, 3 }, "broken");

        Assert.Same(FontMetrics.Fixed, font.Metrics);
        Assert.False(font.IsBuiltIn);
    }

    [SkippableFact]
    public void Fontconfig_finds_the_font_where_no_fixed_path_has_one_and_a_machine_without_either_says_what_is_missing()
    {
        Skip.If(!File.Exists("/usr/bin/fc-match"), "fontconfig's fc-match is not installed.");
        using var log = Veltra.Engine.Logging.Log.Capture();
        // The one path given does not exist, so a result can only come from fc-match.
        var found = SystemFonts.Find("fc-match", ["/nowhere/font.ttf"]);
        Assert.NotNull(found);
        Assert.True(File.Exists(found));
        Assert.True(log.Contains(Veltra.Engine.Logging.LogLevel.Info, "Font: " + found));

        // With a matcher that cannot be run, the paths are tried in turn: the first is missing,
        // the second is the file found above.
        Assert.Equal(found, SystemFonts.Find("no-such-font-matcher", ["/nowhere/font.ttf", found]));
        Assert.Null(SystemFonts.Find("no-such-font-matcher", ["/nowhere/font.ttf"]));
        Assert.True(log.Contains(Veltra.Engine.Logging.LogLevel.Warning, "Font: no TrueType font found"));
        Assert.True(log.Contains(Veltra.Engine.Logging.LogLevel.Warning, SystemFonts.FontPackage));
    }
}
