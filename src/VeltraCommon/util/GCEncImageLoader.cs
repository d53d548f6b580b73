namespace VeltraCommon.Util;

/// <summary>Removes the scrambling of shipped images (see <see cref="ImageScrambling"/>).</summary>
public static class GCEncImageLoader
{
    // Only the first entry is used: it is the mask byte.
    private static readonly byte[] gXorTable = BuildTable();

    /// <summary>The unscrambled picture as a new buffer; any buffer without the header is returned unchanged (the same buffer).</summary>
    public static byte[] GetImageData(byte[] pBuffer) =>
        ImageScrambling.IsScrambled(pBuffer) ? ImageScrambling.Unscramble(pBuffer, gXorTable[0]) : pBuffer;

    private static byte[] BuildTable()
    {
        var table = new byte[256];
        for (var i = 0; i < table.Length; i++)
            table[i] = (byte)(ImageScrambling.MaskByte + i * 73);
        return table;
    }
}
