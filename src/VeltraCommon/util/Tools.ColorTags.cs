using System.Globalization;
using System.Text;
using Veltra.Engine.Graphics;

namespace VeltraCommon.Util;

/// <summary>Colour tags of the form [rrggbb] in display texts, and bracketed spans.</summary>
public static partial class Tools
{
    private const int ColorTagLength = 8;

    public static Color GetColor(float r, float g, float b, float a) => new(r, g, b, a);

    /// <summary>The first "[" + six characters + "]" in the text, or "".</summary>
    public static string GetColorStr(string text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        for (var i = 0; i + ColorTagLength <= text.Length; i++)
        {
            if (text[i] == '[' && text[i + ColorTagLength - 1] == ']')
                return text.Substring(i, ColorTagLength);
        }
        return "";
    }

    /// <summary>The colour of the first tag, alpha 1; white when there is none. A tag that is not hexadecimal raises.</summary>
    public static Color GetColorValue(string text)
    {
        var tag = GetColorStr(text);
        if (tag.Length == 0)
            return Color.White;
        return new Color(HexChannel(tag, 1), HexChannel(tag, 3), HexChannel(tag, 5), 1f);
    }

    /// <summary>The text without any bracketed span; an unclosed "[" and what follows it stay.</summary>
    public static string clearBBCode(string str)
    {
        if (str is null)
            return null;
        var text = new StringBuilder(str.Length);
        var position = 0;
        while (position < str.Length)
        {
            var open = str.IndexOf('[', position);
            if (open < 0)
                break;
            text.Append(str, position, open - position);
            var close = str.IndexOf(']', open + 1);
            if (close < 0)
            {
                position = open;
                break;
            }
            position = close + 1;
        }
        return text.Append(str, position, str.Length - position).ToString();
    }

    private static float HexChannel(string tag, int at) =>
        byte.Parse(tag.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
}
