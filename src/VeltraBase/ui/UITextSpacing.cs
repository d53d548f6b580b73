using System.Numerics;
using Veltra.Engine.Logging;
using Veltra.Engine.UI;

/// <summary>
/// Widens (or, with a negative <see cref="Spacing"/>, narrows) the gaps between the letters of the
/// text on its object, line by line, keeping each line's alignment.
/// </summary>
public class UITextSpacing : MeshEffect
{
    private float _spacing = 1f;

    /// <summary>Extra distance between neighbouring letters, in the text's local units.</summary>
    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            Refresh();
        }
    }

    private readonly struct Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        /// <param name="characterCount">Characters of the line, its line break included; six stream vertices each.</param>
        public Line(int startVertexIndex, int characterCount)
        {
            _startVertexIndex = startVertexIndex;
            _vertexCount = characterCount * 6;
            _endVertexIndex = startVertexIndex + _vertexCount - 1;
        }

        public int StartVertexIndex => _startVertexIndex;

        public int EndVertexIndex => _endVertexIndex;
    }

    private enum Align
    {
        Left,
        Center,
        Right,
    }

    public override void ModifyMesh(MeshBuilder vh)
    {
        if (!IsActiveAndEnabled || vh == null || vh.VertexCount == 0)
            return;
        var text = GetComponent<TextWidget>();
        if (text == null)
        {
            Log.Error("Missing Text component");
            return;
        }
        var align = ((int)text.Alignment % 3) switch
        {
            0 => Align.Left,
            1 => Align.Center,
            _ => Align.Right,
        };
        // The triangle stream has six vertices per quad; only stream vertices 0, 1, 2 and 4 of a quad are
        // builder vertices (0, 1, 2 and 3), the other two are copies that live in the stream alone.
        var streamCount = vh.QuadCount * 6;
        var lines = Lines(text.Text);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var s = line.StartVertexIndex;
            var c = line.EndVertexIndex - s + (l == lines.Count - 1 ? 6 : 0);
            for (var j = s; j <= line.EndVertexIndex && j < streamCount; j++)
            {
                var k = j % 6;
                if (k is 3 or 5)
                    continue;
                float d = align switch
                {
                    Align.Left => (j - s) / 6,
                    Align.Right => (j - c - s) / 6 + 1,
                    _ => (j - s) / 6 - c / 12 + ((c / 6) % 2 == 0 ? 0.5f : 0f),
                };
                var index = 4 * (j / 6) + (k == 4 ? 3 : k);
                var vertex = vh.GetVertex(index);
                vertex.Position += new Vector3(d * _spacing, 0, 0);
                vh.SetVertex(index, vertex);
            }
        }
    }

    /// <summary>One line per text line; every line but the last counts its line break as a character.</summary>
    private static List<Line> Lines(string text)
    {
        var lines = new List<Line>();
        var start = 0;
        var lineStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
                continue;
            var length = i - lineStart;
            var isLast = i == text.Length;
            // The only line of a text counts one character more, like every line that ends in a break.
            var count = isLast && lines.Count > 0 ? length : length + 1;
            var line = new Line(start, count);
            lines.Add(line);
            start = line.EndVertexIndex + 1;
            lineStart = i + 1;
        }
        return lines;
    }
}
