/*
 * Turns delimited text into typed arrays in two stages: splitStr cuts the text, then a per-type
 * converter runs on each piece. SplitConvert does this for one dimension, and SplitRows cuts lines
 * and hands each to a one-dimensional method. Because splitStr drops empty pieces, an index in the
 * result is not a column number in the text: "1,,3" gives two values. The strArr2 methods and
 * str2ToNum2 start from strings already cut and keep every position.
 */
namespace VeltraCommon.Util;

/// <summary>
/// Texts cut into typed one- and two-dimensional arrays. Each gives null for a missing or empty text,
/// for "0" when <c>zeroToNull</c> is set, and when the text has no pieces; in two dimensions a line
/// without cells gives a missing row.
/// </summary>
public static partial class Tools
{
    public static int[] splitStrToIntArr(string source, string splitStr, bool zeroToNull) => SplitConvert(source, splitStr, zeroToNull, str2int);

    /// <summary>Pieces read as 32-bit integers, then narrowed to their low 16 bits.</summary>
    public static short[] splitStrToShortArr(string source, string splitStr, bool zeroToNull) =>
        SplitConvert(source, splitStr, zeroToNull, piece => unchecked((short)str2int(piece)));

    public static byte[] splitStrToByteArr(string source, string splitStr, bool zeroToNull) => SplitConvert(source, splitStr, zeroToNull, str2byte);

    public static long[] splitStrToLongArr(string source, string splitStr, bool zeroToNull) => SplitConvert(source, splitStr, zeroToNull, str2Long);

    public static float[] splitStrToFloatArr(string source, string splitStr, bool zeroToNull) => SplitConvert(source, splitStr, zeroToNull, str2float);

    public static int[] str2IntArr(string str, bool zeroToNull) => SplitConvert(str, ",", zeroToNull, str2int);

    public static short[] str2ShortArr(string str, bool zeroToNull) => SplitConvert(str, ",", zeroToNull, str2short);

    /// <summary>
    /// Pieces go straight to str2short, unlike splitStrToShortArr, which reads an integer and keeps
    /// its low 16 bits; 65537 becomes 1 there.
    /// </summary>
    public static short[] str2ShortArr(string str, string splitStr, bool zeroToNull) => SplitConvert(str, splitStr, zeroToNull, str2short);

    public static byte[] str2ByteArr(string str, bool zeroToNull) => SplitConvert(str, ",", zeroToNull, str2byte);

    public static float[] str2floatArr(string str, bool zeroToNull) => SplitConvert(str, ",", zeroToNull, str2float);

    public static string[] str2StrArr(string str, bool zeroToNull) => splitStr(str, ",", zeroToNull);

    /// <summary>
    /// The zeroToNull flag acts at both levels: a whole text of "0" gives null, and a line of "0"
    /// gives a null row. With the flag set and default separators, a line of 1 and 2 followed by a
    /// line of 0 gives { {1, 2}, null }.
    /// </summary>
    public static int[][] splitStrToIntArr2(string source, string lineSplitStr = DefaultLineSplit, string colSplitStr = DefaultCellSplit, bool zeroToNull = false) =>
        SplitRows(source, lineSplitStr, zeroToNull, line => splitStrToIntArr(line, colSplitStr, zeroToNull));

    public static short[][] splitStrToShortArr2(string source, string lineSplitStr, string colSplitStr, bool zeroToNull) =>
        SplitRows(source, lineSplitStr, zeroToNull, line => splitStrToShortArr(line, colSplitStr, zeroToNull));

    public static byte[][] splitStrToByteArr2(string source, string lineSplitStr, string colSplitStr, bool zeroToNull) =>
        SplitRows(source, lineSplitStr, zeroToNull, line => splitStrToByteArr(line, colSplitStr, zeroToNull));

    public static float[][] splitStrToFloatArr2(string source, string lineSplitStr, string colSplitStr, bool zeroToNull) =>
        SplitRows(source, lineSplitStr, zeroToNull, line => splitStrToFloatArr(line, colSplitStr, zeroToNull));

    public static string[][] splitStrToStrArr2(string source, string lineSplitStr = DefaultLineSplit, string colSplitStr = DefaultCellSplit, bool zeroToNull = false) =>
        SplitRows(source, lineSplitStr, zeroToNull, line => splitStr(line, colSplitStr, zeroToNull));

    /// <summary>Exactly <paramref name="length"/> values from a comma-separated text; missing values are 0, surplus ones dropped.</summary>
    public static int[] splitStrToIntArr(string source, int length) => FixedLength(splitStrToIntArr(source, ",", false), length);

    public static float[] splitStrToFloatArr(string source, int length) => FixedLength(splitStrToFloatArr(source, ",", false), length);

    /// <summary>
    /// Empty strings are passed to str2int too, so the result is as long as the input, and an empty
    /// array stays empty instead of becoming null.
    /// </summary>
    public static int[] strArr2IntArr(string[] strArr) => strArr?.Select(str2int).ToArray();

    public static short[] strArr2ShortArr(string[] strArr) => strArr?.Select(str2short).ToArray();

    public static int[][] strArr2IntArr2(string[][] strArr) => strArr?.Select(strArr2IntArr).ToArray();

    public static short[][] strArr2ShortArr2(string[][] strArr) => strArr?.Select(strArr2ShortArr).ToArray();

    /// <summary>Row-wise <see cref="str2int"/>; null for a missing or empty array, a missing row for an empty one.</summary>
    public static int[][] str2ToNum2(string[][] arr_str)
    {
        if (arr_str is null || arr_str.Length == 0)
            return null;
        // Empty rows become null here, whereas strArr2IntArr2 keeps them as empty arrays.
        return arr_str.Select(row => row is { Length: > 0 } ? strArr2IntArr(row) : null).ToArray();
    }

    /// <summary>
    /// A null from splitStr passes through, so a non-null result holds at least one value. An empty
    /// separator raises ArgumentException, but only once there is text to cut.
    /// </summary>
    private static TOut[] SplitConvert<TOut>(string source, string separator, bool zeroToNull, Func<string, TOut> convert) =>
        splitStr(source, separator, zeroToNull)?.Select(convert).ToArray();

    /// <summary>
    /// Blank lines are dropped before the row converter runs, so they leave no null row behind and
    /// later rows move up.
    /// </summary>
    private static TRow[] SplitRows<TRow>(string source, string lineSeparator, bool zeroToNull, Func<string, TRow> row) =>
        splitStr(source, lineSeparator, zeroToNull)?.Select(row).ToArray();

    private static T[] FixedLength<T>(T[] values, int length)
    {
        // A new array starts out as zeros, which supplies the missing values: "5,,7" with length 4
        // gives 5, 7, 0, 0, and a null input gives zeros only. A negative length raises an
        // exception.
        var result = new T[length];
        if (values != null)
            Array.Copy(values, result, Math.Min(values.Length, length));
        return result;
    }
}
