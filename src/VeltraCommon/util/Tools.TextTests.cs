using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace VeltraCommon.Util;

/// <summary>Small tests and conversions of texts.</summary>
public static partial class Tools
{
    private static readonly Regex PhoneNumber = new(@"^[1]+[3,5,7,8]+\d{9}", RegexOptions.CultureInvariant);

    /// <summary>True for missing or empty text and for "null" in any letter case.</summary>
    public static bool isNull(string str) =>
        string.IsNullOrEmpty(str) || string.Equals(str, "null", StringComparison.OrdinalIgnoreCase);

    public static bool checkAllNumber(string str) => !isNull(str) && str.All(c => c is >= '0' and <= '9');

    /// <summary>True when every character is a Unicode numeric character (decimal digit, letter number or other number).</summary>
    public static bool IsNum(string str) => !string.IsNullOrEmpty(str) && str.All(char.IsNumber);

    public static bool checkIsHaveChinese(string str) => !isNull(str) && str.Any(c => c >= 256);

    public static bool isRightPhoneNumber(string value) => value != null && PhoneNumber.IsMatch(value);

    /// <summary>
    /// The UTF-16 code units, low byte first, copied as they are: an encoder would replace a lone
    /// surrogate, and the bytes would no longer give the same string back.
    /// </summary>
    public static byte[] string2bytes(string str)
    {
        if (str is null)
            return null;
        var bytes = new byte[str.Length * 2];
        for (var i = 0; i < str.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2 * i), str[i]);
        return bytes;
    }

    /// <summary>The string of the UTF-16 code units (low byte first), copied as they are; the byte count must be even.</summary>
    public static string bytes2string(byte[] bytes)
    {
        if (bytes is null)
            return null;
        return string.Create(bytes.Length / 2, bytes, static (text, source) =>
        {
            for (var i = 0; i < text.Length; i++)
                text[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(source.AsSpan(2 * i));
        });
    }

    public static int GetNumberLength(long intNum) => intNum.ToString(CultureInfo.InvariantCulture).Length;

    /// <summary><paramref name="value"/> padded in front with <paramref name="pre"/> up to <paramref name="length"/> characters.</summary>
    public static string addPrefix(long value, string pre, int length)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        var count = length - text.Length;
        return count > 0 ? string.Concat(Enumerable.Repeat(pre, count)) + text : text;
    }

    /// <summary>The text up to its first U+0000.</summary>
    public static string getStringWithoutZero(string source)
    {
        var end = source.IndexOf('\0');
        return end < 0 ? source : source[..end];
    }

    public static string FormatStr(string format, params object[] args) => string.Format(format, args);
}
