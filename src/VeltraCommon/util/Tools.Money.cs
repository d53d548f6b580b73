namespace VeltraCommon.Util;

/// <summary>Display texts of money amounts, sizes, percentages and message types.</summary>
public static partial class Tools
{
    private static readonly string[] ThousandUnits = ["", "K", "M", "B", "T", "MB", "BB"];

    /// <summary>
    /// The amount as display text. Type 0: thousand units with up to two truncated decimals; type 2: thousand
    /// units without decimals; types 1 and 4: digit groups separated by "," or "."; others: plain digits.
    /// Negative amounts get "-", others "+" when <paramref name="bShowPlusFlag"/> is set.
    /// </summary>
    public static string GetMonyString(long iMoney, int iType, bool bShowPlusFlag)
    {
        var m = iMoney < 0 ? unchecked((ulong)-(iMoney + 1)) + 1 : (ulong)iMoney;
        var sign = iMoney < 0 ? "-" : bShowPlusFlag ? "+" : "";
        return sign + iType switch
        {
            0 => WithUnit(m, withDecimals: true),
            2 => WithUnit(m, withDecimals: false),
            1 => m.ToString("#,0", Invariant),
            4 => m.ToString("#,0", Invariant).Replace(',', '.'),
            _ => m.ToString(Invariant),
        };
    }

    /// <summary>"0x" and the upper-case hexadecimal digits (eight for a negative number).</summary>
    public static string IntTo0xStr(int number) => "0x" + number.ToString("X", Invariant);

    /// <summary>"M" from 2^20 bytes up (one general-form number), "K" from 1024 up (whole), "字节" below.</summary>
    public static string getSizeStr(long size)
    {
        if (size >= 1048576)
            return (size * 9.536743e-7f).ToString("G7", Invariant) + "M";
        if (size >= 1024)
            return (size / 1024).ToString(Invariant) + "K";
        return size.ToString(Invariant) + "字节";
    }

    /// <summary><paramref name="num"/> truncated toward zero to one decimal place, followed by "%"; <paramref name="amount"/> is not used.</summary>
    public static string GetDecimal(float num, int amount) =>
        string.Format(Invariant, "{0}%", (MathF.Truncate(num * 10f) / 10f).ToString("G7", Invariant));

    private static string WithUnit(ulong m, bool withDecimals)
    {
        if (m < 1000)
            return m.ToString(Invariant);
        var level = 0;
        ulong before;
        var value = m;
        do
        {
            before = value;
            value /= 1000;
            level++;
        }
        while (before > 999999);
        var unit = ThousandUnits[level];
        if (!withDecimals)
            return string.Format(Invariant, "{0:D}", value) + unit;
        var remainder = before % 1000;
        if (remainder == 0)
            return string.Format(Invariant, "{0:D}", value) + unit;
        var twoDecimals = remainder / 10;
        return twoDecimals % 10 == 0
            ? string.Format(Invariant, "{0:D}.{1:D}", value, remainder / 100) + unit
            : string.Format(Invariant, "{0:D}.{1:D2}", value, twoDecimals) + unit;
    }
}
