/*
 * Holds the text as a map of sections, each a map of keys to string values, which loading fills
 * and the getters, setters and serialiser share. Load strips a byte-order mark and hands the
 * decoded text to LoadStr, which replaces everything held before. The typed getters and setters
 * convert on top of GetString and SetString, and a missing or unreadable value yields the caller's
 * default. Comments and lines without an equals sign are not kept, so text written back lacks
 * them.
 */
using System.Globalization;
using System.Text;

namespace VeltraCommon.Util;

/// <summary>
/// Reads and writes the sectioned key=value text of the channel and server profiles. Sections and
/// keys keep the order in which they were first added; the first value of a repeated key wins.
/// </summary>
public class ConfFileReader
{
    /// <summary>
    /// Group separators are left out, so a number written with them does not parse and GetFloat
    /// returns its default.
    /// </summary>
    private const NumberStyles FloatStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>
    /// Null until the first load or set; until then getters return their defaults and the
    /// serialised text is empty.
    /// </summary>
    private OrderedDictionary<string, OrderedDictionary<string, string>> m_mapLines;

    public void LoadStr(string strContent)
    {
        if (m_mapLines is null)
            m_mapLines = new OrderedDictionary<string, OrderedDictionary<string, string>>(StringComparer.Ordinal);
        else
            m_mapLines.Clear();
        // The old content is already cleared here, so loading null leaves an empty configuration.
        if (strContent is null)
            return;
        // Keys that come before the first header belong to the section with the empty name.
        var section = "";
        using var reader = new StringReader(strContent);
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            // A comment's '#' must be the very first character: an indented '#' is content.
            if (line.Length == 0 || line[0] == '#')
                continue;
            var trimmed = line.Trim();
            if (trimmed.Length >= 3 && trimmed[0] == '[' && trimmed[^1] == ']')
            {
                // A header only changes the current name; the section is created by its first key,
                // so one without keys is not kept.
                section = trimmed[1..^1].Trim();
                continue;
            }
            // The first equals sign splits the line: "a = b=c" gives key "a" and value "b=c".
            var equals = trimmed.IndexOf('=');
            if (equals < 0)
            {
                Debugger.Log("conf in bad format: " + trimmed);
                continue;
            }
            var keys = Section(section);
            keys.TryAdd(trimmed[..equals].Trim(), trimmed[(equals + 1)..].Trim());
        }
    }

    public void Load(byte[] bytes) => LoadStr(bytes is null ? null : Encoding.UTF8.GetString(GetBytesWithoutUTF8Bom(bytes)));

    /// <summary>A copy without a leading UTF-8 byte-order mark; arrays of 3 bytes or fewer come back as they are.</summary>
    public static byte[] GetBytesWithoutUTF8Bom(byte[] ori_bytes)
    {
        if (ori_bytes is { Length: > 3 } && ori_bytes[0] == 0xEF && ori_bytes[1] == 0xBB && ori_bytes[2] == 0xBF)
            return ori_bytes[3..];
        return ori_bytes;
    }

    public string GetSerialString()
    {
        if (m_mapLines is null)
            return "";
        var text = new StringBuilder();
        foreach (var (name, keys) in m_mapLines)
        {
            text.Append('[').Append(name).Append("]\n");
            foreach (var (key, value) in keys)
                text.Append(key).Append('=').Append(value).Append('\n');
        }
        return text.ToString();
    }

    public byte[] GetSerialBytes() => FileTools.Utf8NoBom.GetBytes(GetSerialString());

    public string GetString(string section, string k, string dfValue)
    {
        if (m_mapLines is null || section is null || k is null)
            return dfValue;
        return m_mapLines.TryGetValue(section, out var keys) && keys.TryGetValue(k, out var value) ? value : dfValue;
    }

    public void SetString(string section, string k, string v)
    {
        m_mapLines ??= new OrderedDictionary<string, OrderedDictionary<string, string>>(StringComparer.Ordinal);
        // Unlike loading, this overwrites an existing value, which keeps its place in the order; a
        // new key goes last.
        Section(section)[k] = v;
    }

    public int GetInt(string section, string k, int dfValue) =>
        int.TryParse(GetString(section, k, null), NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : dfValue;

    public void SetInt(string section, string k, int v) => SetString(section, k, v.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string section, string k, float dfValue) =>
        float.TryParse(GetString(section, k, null), FloatStyle, CultureInfo.CurrentCulture, out var value) ? value : dfValue;

    /// <summary>
    /// Rounds to three decimals, so 0.12345 is stored as 0.123, with the decimal separator of the
    /// current culture, which GetFloat also parses with.
    /// </summary>
    public void SetFloat(string section, string k, float v) => SetString(section, k, v.ToString("F3", CultureInfo.CurrentCulture));

    public List<string> GetConfAllSecName() => m_mapLines is null ? new List<string>() : new List<string>(m_mapLines.Keys);

    /// <summary>
    /// Finds the section or adds it at the end; the caller must have created the outer map first.
    /// </summary>
    private OrderedDictionary<string, string> Section(string name)
    {
        if (!m_mapLines.TryGetValue(name, out var keys))
        {
            keys = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            m_mapLines.Add(name, keys);
        }
        return keys;
    }
}
