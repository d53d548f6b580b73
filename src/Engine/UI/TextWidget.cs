using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Engine.UI;

/// <summary>
/// Draws a text in its rectangle. The mesh holds one quad per character of <see cref="Text"/>
/// (line breaks included, as empty quads), each the glyph's box: its advance wide and the font
/// size high. <see cref="MeshEffect"/>s may move the quads; the glyphs are drawn where the quads end up.
/// </summary>
public sealed class TextWidget : UIGraphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private int[] _codepoints = Array.Empty<int>();

    public string Text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    /// <summary>The font; null draws with <see cref="Graphics.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => Change(ref _font, value);
    }

    /// <summary>Height of a glyph box in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, Math.Max(0, value));
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    /// <summary>Breaks lines that are wider than the rectangle, at spaces where it can.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Change(ref _wrap, value);
    }

    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    public Font EffectiveFont => _font ?? Font.Default;

    /// <summary>Width of the widest line, in canvas units, without wrapping.</summary>
    public float WidestLineWidth => TextLayout.Measure(_text, EffectiveFont.Metrics, _fontSize);

    protected override void BuildMesh(MeshBuilder mesh, Rect rect) =>
        _codepoints = TextLayout.Build(mesh, _text, EffectiveFont.Metrics, _fontSize, _alignment, _wrap, _lineSpacing, rect, Color, _codepoints);

    protected internal override DrawCommand? CreateDrawCommand(MeshBuilder mesh, Matrix3x2 toScreen)
    {
        var codepoints = _codepoints;
        var quads = Math.Min(mesh.QuadCount, codepoints.Length);
        var drawn = 0;
        for (var q = 0; q < quads; q++)
            drawn += codepoints[q] > ' ' ? 1 : 0;
        if (drawn == 0)
            return null;
        var glyphs = new GlyphDraw[drawn];
        var n = 0;
        for (var q = 0; q < quads; q++)
        {
            if (codepoints[q] <= ' ')
                continue;
            var topLeft = mesh.GetVertex(q * 4);
            glyphs[n++] = new GlyphDraw(codepoints[q],
                Screen(topLeft.Position, toScreen),
                Screen(mesh.GetVertex(q * 4 + 1).Position, toScreen),
                Screen(mesh.GetVertex(q * 4 + 3).Position, toScreen),
                topLeft.Color);
        }
        return new TextDraw(EffectiveFont, glyphs);
    }

    private static Vector2 Screen(Vector3 position, Matrix3x2 toScreen) => Vector2.Transform(new Vector2(position.X, position.Y), toScreen);
}
