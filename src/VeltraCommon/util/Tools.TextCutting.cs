namespace VeltraCommon.Util;

/// <summary>Cutting texts into pieces, lines and cells. Empty pieces are never produced.</summary>
public static partial class Tools
{
    private const string DefaultLineSplit = "\r\n";
    private const string DefaultCellSplit = "\t";

    /// <summary>The non-empty pieces between occurrences of <paramref name="splitStr"/>; null when there are none.</summary>
    public static string[] splitStr(string source, string splitStr, bool zeroToNull)
    {
        if (string.IsNullOrEmpty(source) || (zeroToNull && source == "0"))
            return null;
        ArgumentException.ThrowIfNullOrEmpty(splitStr);
        var pieces = new List<string>();
        var position = 0;
        while (position < source.Length)
        {
            var next = source.IndexOf(splitStr, position, StringComparison.Ordinal);
            var end = next < 0 ? source.Length : next;
            if (end > position)
                pieces.Add(source[position..end]);
            if (next < 0)
                break;
            position = next + splitStr.Length;
        }
        return pieces.Count == 0 ? null : pieces.ToArray();
    }

    /// <summary>The text between the first <paramref name="startStr"/> and the next <paramref name="endStr"/>; either marker may be omitted.</summary>
    public static string getSubString(string source, string startStr, string endStr)
    {
        if (string.IsNullOrEmpty(source))
            return null;
        var start = 0;
        if (!string.IsNullOrEmpty(startStr))
        {
            var at = source.IndexOf(startStr, StringComparison.Ordinal);
            if (at < 0)
                return null;
            start = at + startStr.Length;
        }
        if (string.IsNullOrEmpty(endStr))
            return source[start..];
        var end = source.IndexOf(endStr, start, StringComparison.Ordinal);
        return end < 0 ? null : source[start..end];
    }

    public static string[] getStrLineArrEx(string str, string startStr, string endStr) =>
        getStrLineArrEx(str, startStr, endStr, DefaultLineSplit);

    public static string[] getStrLineArrEx(string str, string startStr, string endStr, string lineSplit) =>
        splitStr(getSubString(str, startStr, endStr), OrDefault(lineSplit, DefaultLineSplit), false);

    /// <summary>The marked block as rows of cells (tab-separated).</summary>
    public static string[][] getStrLineArrEx2(string str, string startStr, string endStr) =>
        getStrLineArrEx2(str, startStr, endStr, DefaultLineSplit, DefaultCellSplit);

    /// <summary>The marked block as rows of comma-separated cells.</summary>
    public static string[][] getStrLineArrEx2(string str, string startStr, string endStr, string lineSplit) =>
        getStrLineArrEx2(str, startStr, endStr, lineSplit, ",");

    /// <summary>The marked block as rows of cells; a line of separators only gives a missing row.</summary>
    public static string[][] getStrLineArrEx2(string str, string startStr, string endStr, string lineSplit, string colSplit)
    {
        var cells = OrDefault(colSplit, DefaultCellSplit);
        return getStrLineArrEx(str, startStr, endStr, lineSplit)?.Select(line => splitStr(line, cells, false)).ToArray();
    }

    public static int[][] getIntLineArrEx2(string str, string startStr, string endStr, string lineSplit = DefaultLineSplit, string rowSplit = DefaultCellSplit) =>
        ConvertRows(getStrLineArrEx2(str, startStr, endStr, lineSplit, rowSplit), str2int);

    public static short[][] getShortLineArrEx2(string str, string startStr, string endStr, string lineSplit = DefaultLineSplit, string rowSplit = DefaultCellSplit) =>
        ConvertRows(getStrLineArrEx2(str, startStr, endStr, lineSplit, rowSplit), str2short);

    /// <summary>Fills <paramref name="ls"/> with the trimmed non-empty pieces of <paramref name="s"/>; returns their count.</summary>
    public static int split_string(string s, List<string> ls, char[] seps) => SplitTrimmed(s, ls, seps, null);

    /// <summary>As <see cref="split_string(string, List{string}, char[])"/>, skipping pieces that begin with <paramref name="comment"/>.</summary>
    public static int split_string(string s, List<string> ls, char[] seps, char comment) => SplitTrimmed(s, ls, seps, comment);

    /// <summary>The non-empty pieces between any of the characters, with every "\n" escape turned into a line feed; null for no text.</summary>
    public static List<string> SplitToStrArr(string strLine, char[] splitChar)
    {
        if (string.IsNullOrEmpty(strLine))
            return null;
        return strLine.Split(splitChar, StringSplitOptions.RemoveEmptyEntries).Select(p => p.Replace("\\n", "\n")).ToList();
    }

    private static int SplitTrimmed(string s, List<string> ls, char[] seps, char? comment)
    {
        ls.Clear();
        if (string.IsNullOrEmpty(s))
            return 0;
        foreach (var piece in s.Split(seps, StringSplitOptions.RemoveEmptyEntries))
        {
            var trimmed = piece.Trim();
            if (trimmed.Length == 0 || (comment is { } c && (piece[0] == c || trimmed[0] == c)))
                continue;
            ls.Add(trimmed);
        }
        return ls.Count;
    }

    private static TOut[][] ConvertRows<TOut>(string[][] rows, Func<string, TOut> convert) =>
        rows?.Select(row => row?.Select(convert).ToArray()).ToArray();

    private static string OrDefault(string separator, string fallback) => string.IsNullOrEmpty(separator) ? fallback : separator;
}
