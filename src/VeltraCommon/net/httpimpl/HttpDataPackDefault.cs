using System.Buffers;

namespace VeltraCommon.Net.HttpImpl;

/// <summary>
/// Bytes as upper-case hexadecimal text, two digits per byte, high nibble first. Reading accepts
/// either letter case; a character that is not a digit keeps the nibble of the previous pair in
/// that position, and a final odd character is ignored.
/// </summary>
public class HttpDataPackDefault : IHttpDataPack
{
    public static readonly string[] strTable =
        ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "A", "B", "C", "D", "E", "F"];

    /// <summary>Nibble of each ASCII character, -1 for characters that are not digits of <see cref="strTable"/>.</summary>
    private static readonly sbyte[] s_nibbles = BuildNibbles();

    public string Pack(byte[] bytes) => bytes is null ? "" : Convert.ToHexString(bytes);

    public byte[] UnPack(string strData)
    {
        if (string.IsNullOrEmpty(strData))
            return [];
        var result = new byte[strData.Length / 2];
        var digits = strData.AsSpan(0, result.Length * 2);
        // Well-formed text (the usual case) goes through the framework's vectorised decoder; it stops at
        // the first pair that is not hexadecimal, and the rest follows the nibble-keeping rule.
        var status = Convert.FromHexString(digits, result, out _, out var written);
        if (status != OperationStatus.Done)
            UnPackKeepingNibbles(digits, result, written);
        return result;
    }

    private static void UnPackKeepingNibbles(ReadOnlySpan<char> digits, byte[] result, int from)
    {
        int high = 0, low = 0;
        if (from > 0)
        {
            high = result[from - 1] >> 4;
            low = result[from - 1] & 0xF;
        }
        for (int i = from, c = 2 * from; i < result.Length; i++, c += 2)
        {
            high = NibbleOr(digits[c], high);
            low = NibbleOr(digits[c + 1], low);
            result[i] = (byte)(high * 16 + low);
        }
    }

    private static int NibbleOr(char digit, int previous)
    {
        var nibble = digit < s_nibbles.Length ? s_nibbles[digit] : -1;
        return nibble >= 0 ? nibble : previous;
    }

    private static sbyte[] BuildNibbles()
    {
        var nibbles = new sbyte[128];
        Array.Fill(nibbles, (sbyte)-1);
        for (var i = 0; i < strTable.Length; i++)
        {
            var digit = strTable[i][0];
            nibbles[digit] = (sbyte)i;
            nibbles[char.ToLowerInvariant(digit)] = (sbyte)i;
        }
        return nibbles;
    }
}
