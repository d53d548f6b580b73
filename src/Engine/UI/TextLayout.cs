using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>Lays a text out into lines and glyph quads.</summary>
internal static class TextLayout
{
    private readonly record struct Line(int Start, int End, float Width);

    // Scratch space of the layouts on this thread (each loop lays out on its own main thread): a text laid out
    // again every frame allocates nothing.
    [ThreadStatic]
    private static float[]? s_advances;
    [ThreadStatic]
    private static List<Line>? s_lines;

    /// <summary>
    /// Fills <paramref name="mesh"/> with one quad per character and returns each quad's codepoint (0 for the second
    /// half of a surrogate pair), in <paramref name="codepoints"/> when it has the text's length.
    /// </summary>
    public static int[] Build(MeshBuilder mesh, string text, FontMetrics metrics, float size, TextAlignment alignment,
        bool wrap, float lineSpacing, Rect rect, Color color, int[]? codepoints = null)
    {
        codepoints = Codepoints(text, codepoints);
        var advances = Advances(codepoints, metrics, size);
        var lines = SplitLines(text, advances, wrap ? rect.Width : float.PositiveInfinity);
        var lineHeight = size * lineSpacing;
        var blockHeight = lines.Count == 0 ? 0 : size + (lines.Count - 1) * lineHeight;
        var top = ((int)alignment / 3) switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + rect.Height / 2f + blockHeight / 2f,
            _ => rect.Y + blockHeight,
        };
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = ((int)alignment % 3) switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2f,
                _ => rect.X + rect.Width - line.Width,
            };
            var lineTop = top - l * lineHeight;
            for (var i = line.Start; i < line.End; i++)
            {
                mesh.AddQuad(new Rect(x, lineTop - size, advances[i], size), color, Vector2.Zero, Vector2.One);
                x += advances[i];
            }
        }
        for (var i = 0; i < codepoints.Length; i++)
            codepoints[i] = Math.Max(codepoints[i], 0);
        return codepoints;
    }

    /// <summary>Width of the widest hard line.</summary>
    public static float Measure(string text, FontMetrics metrics, float size)
    {
        var advances = Advances(Codepoints(text, null), metrics, size);
        var widest = 0f;
        foreach (var line in SplitLines(text, advances, float.PositiveInfinity))
            widest = Math.Max(widest, line.Width);
        return widest;
    }

    /// <summary>Each character's advance (0 for the second half of a surrogate pair), in this thread's scratch array.</summary>
    private static float[] Advances(int[] codepoints, FontMetrics metrics, float size)
    {
        if (s_advances is null || s_advances.Length < codepoints.Length)
            s_advances = new float[Math.Max(codepoints.Length, 64)];
        var advances = s_advances;
        for (var i = 0; i < codepoints.Length; i++)
            advances[i] = codepoints[i] < 0 ? 0f : metrics.Advance(codepoints[i]) * size;
        return advances;
    }

    /// <summary>One entry per UTF-16 character: its codepoint, or -1 for the second half of a surrogate pair.</summary>
    private static int[] Codepoints(string text, int[]? into)
    {
        var result = into is not null && into.Length == text.Length ? into : new int[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                result[i] = char.ConvertToUtf32(text[i], text[i + 1]);
                result[++i] = -1;
            }
            else
            {
                result[i] = text[i];
            }
        }
        return result;
    }

    /// <summary>Lines as character ranges; a line break belongs to the line it ends. Widths leave out trailing spaces.</summary>
    private static List<Line> SplitLines(string text, float[] advances, float maxWidth)
    {
        var lines = s_lines ??= new List<Line>();
        lines.Clear();
        if (text.Length == 0)
            return lines;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                lines.Add(new Line(start, i + 1, Width(start, i)));
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (text[i] != ' ' && width + advances[i] > maxWidth && i > start)
            {
                var breakAt = lastSpace >= start ? lastSpace + 1 : i;
                lines.Add(new Line(start, breakAt, Width(start, breakAt)));
                start = breakAt;
                width = Width(start, i + 1);
                lastSpace = -1;
                continue;
            }
            if (text[i] == ' ')
                lastSpace = i;
            width += advances[i];
        }
        lines.Add(new Line(start, text.Length, Width(start, text.Length)));
        return lines;

        float Width(int from, int to)
        {
            while (to > from && char.IsWhiteSpace(text[to - 1]))
                to--;
            var sum = 0f;
            for (var k = from; k < to; k++)
                sum += advances[k];
            return sum;
        }
    }
}
