using System.Globalization;

namespace VeltraCommon.Util;

/// <summary>
/// Number texts with one fixed set of rules: "0x"/"0X" starts hexadecimal, a "." makes a decimal number
/// that is truncated toward zero, anything else is a decimal integer. Missing or empty text is 0;
/// texts that do not parse are logged and give 0 (except where the failure is meant to reach the caller).
/// </summary>
public static partial class Tools
{
    private const NumberStyles DecimalNumber = NumberStyles.Float;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static int str2int(string str)
    {
        if (string.IsNullOrEmpty(str))
            return 0;
        try
        {
            return ParseInt32(str, pipeMeansZero: true);
        }
        catch (Exception e) when (IsParseFailure(e))
        {
            Debugger.LogError("转换" + str + "为int失败");
            Debugger.LogException(e);
            return 0;
        }
    }

    /// <summary>As <see cref="str2int"/>, without the "|" rule, and a text that does not parse raises.</summary>
    public static int str2intWithException(string str) => string.IsNullOrEmpty(str) ? 0 : ParseInt32(str, pipeMeansZero: false);

    public static short str2short(string str) => ParseLogged(str, "Tools str2short()", text =>
        IsHexText(text) ? unchecked((short)ushort.Parse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, Invariant))
        : !text.Contains('.') ? short.Parse(text, NumberStyles.Integer, Invariant)
        : (short)TruncatedInRange(text, short.MinValue, short.MaxValue));

    public static byte str2byte(string str) => ParseLogged(str, "Tools str2byte()", text =>
        IsHexText(text) ? byte.Parse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, Invariant)
        : !text.Contains('.') ? byte.Parse(text, NumberStyles.Integer, Invariant)
        : (byte)TruncatedInRange(text, byte.MinValue, byte.MaxValue));

    /// <summary>Read in double precision and rounded to single; a "0x" prefix is only removed, the rest is decimal.</summary>
    public static float str2float(string str) => ParseLogged(str, "Tools str2float()", text =>
        (float)double.Parse(IsHexText(text) ? text[2..] : text, DecimalNumber, Invariant));

    /// <summary>Every text is read in double precision and truncated, so integers beyond 2^53 lose their lowest digits.</summary>
    public static long str2Long(string str) => ParseLogged(str, "Tools str2Long()", text =>
    {
        var value = TruncatedInRange(IsHexText(text) ? text[2..] : text, -TwoPow63, TwoPow63);
        // 2^63 itself is where long.MaxValue lands when read in double precision.
        return value >= TwoPow63 ? long.MaxValue : (long)value;
    });

    public static bool str2boolean(string str) => !string.IsNullOrEmpty(str) && str2int(str) == 1;

    private const double TwoPow63 = 9223372036854775808.0;

    private static int ParseInt32(string str, bool pipeMeansZero)
    {
        if (IsHexText(str))
            return unchecked((int)uint.Parse(str.AsSpan(2), NumberStyles.AllowHexSpecifier, Invariant));
        if (!str.Contains('.'))
            return pipeMeansZero && str.Contains('|') ? 0 : int.Parse(str, NumberStyles.Integer, Invariant);
        return (int)TruncatedInRange(str, int.MinValue, int.MaxValue);
    }

    private static T ParseLogged<T>(string str, string failureMessage, Func<string, T> parse)
    {
        if (string.IsNullOrEmpty(str))
            return default;
        try
        {
            return parse(str);
        }
        catch (Exception e) when (IsParseFailure(e))
        {
            Debugger.LogError(failureMessage + e.Message);
            return default;
        }
    }

    private static double TruncatedInRange(string text, double min, double max)
    {
        var value = Math.Truncate(double.Parse(text, DecimalNumber, Invariant));
        if (double.IsNaN(value) || value < min || value > max)
            throw new OverflowException($"'{text}' lies outside {min} to {max}.");
        return value;
    }

    private static bool IsHexText(string text) => text.Length >= 2 && text[0] == '0' && (text[1] == 'x' || text[1] == 'X');

    private static bool IsParseFailure(Exception e) => e is FormatException or OverflowException;
}
