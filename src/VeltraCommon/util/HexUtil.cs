using System.Text;

namespace VeltraCommon.Util;

/// <summary>Conversions between bytes or text and upper-case hexadecimal digits.</summary>
public static class HexUtil
{
    private const string hex_tables = "0123456789ABCDEF";

    /// <summary>The upper-case hex digits of the text's UTF-8 bytes.</summary>
    public static string ConvertStringToHex(string date) =>
        date is null ? null : Encoding.ASCII.GetString(ConvertStringToHex(Encoding.UTF8.GetBytes(date)));

    /// <summary>The UTF-8 text of the bytes written as upper-case hex digits.</summary>
    public static string ConvertHexToString(string hexStr) =>
        hexStr is null ? null : Encoding.UTF8.GetString(ConvertHexToString(Encoding.ASCII.GetBytes(hexStr)));

    /// <summary>The upper-case hex digits of the bytes, as ASCII bytes (two per byte).</summary>
    public static byte[] ConvertStringToHex(byte[] bytes)
    {
        if (bytes is null)
            return null;
        var hex = new byte[bytes.Length * 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            hex[2 * i] = (byte)hex_tables[bytes[i] >> 4];
            hex[2 * i + 1] = (byte)hex_tables[bytes[i] & 0xF];
        }
        return hex;
    }

    /// <summary>Bytes decoded from ASCII upper-case hex digits; an odd last digit is ignored.</summary>
    public static byte[] ConvertHexToString(byte[] hexs) => hexs is null ? null : DecodePairs(hexs.Length, i => TableDigit(hexs[i]));

    public static string Bytes2HexString(byte[] bytes) => bytes is null ? null : Convert.ToHexString(bytes);

    /// <summary>Bytes decoded from hex text of either letter case; an odd last character is ignored.</summary>
    public static byte[] HexString2Bytes(string strHex) => strHex is null ? null : Convert.FromHexString(strHex.AsSpan(0, strHex.Length & ~1));

    /// <summary><see cref="HexString2Bytes"/> of text held as ASCII bytes (as a native library hands it over).</summary>
    public static byte[] HexDigits2Bytes(ReadOnlySpan<byte> hexDigits) => Convert.FromHexString(hexDigits[..(hexDigits.Length & ~1)]);

    /// <summary>One byte per pair of digits, high digit first; an odd last digit is ignored.</summary>
    private static byte[] DecodePairs(int digitCount, Func<int, int> digitAt)
    {
        var bytes = new byte[digitCount / 2];
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(digitAt(2 * i) * 16 + digitAt(2 * i + 1));
        return bytes;
    }

    private static int TableDigit(byte digit)
    {
        var value = hex_tables.IndexOf((char)digit);
        return value >= 0 ? value : throw new FormatException($"'{(char)digit}' is not an upper-case hexadecimal digit.");
    }
}
