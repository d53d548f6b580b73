namespace Veltra.Engine.Graphics;

/// <summary>
/// Horizontal glyph metrics of a font, scaled so that ascent minus descent equals the font size:
/// the size a glyph box gets when the font is drawn at that size.
/// </summary>
public abstract class FontMetrics
{
    /// <summary>Advance of one character at size 1.</summary>
    public abstract float Advance(int codepoint);

    /// <summary>Distance from the top of a glyph box to the baseline, at size 1.</summary>
    public abstract float Ascent { get; }

    /// <summary>Stand-in when no font file can be read: every glyph half as wide as it is high.</summary>
    public static FontMetrics Fixed { get; } = new FixedMetrics();

    private sealed class FixedMetrics : FontMetrics
    {
        public override float Advance(int codepoint) => codepoint is '\n' or '\r' ? 0f : 0.5f;

        public override float Ascent => 0.8f;
    }
}
