using System.Text;

namespace VeltraCommon.Util;

/// <summary>The hex-packed file form: the marker "HEXMODE|" followed by the content as upper-case hex digits.</summary>
public static partial class FileTools
{
    private static readonly byte[] HexModeMarker = Encoding.ASCII.GetBytes("HEXMODE|");

    /// <summary>Unpacks a hex-packed file; any other content comes back unchanged.</summary>
    public static byte[] CheckHexBytes(byte[] pGetByte)
    {
        if (!HasMarker(pGetByte))
            return pGetByte;
        var digitCount = pGetByte.Length - HexModeMarker.Length;
        if (pGetByte.Length % 2 == 0)
            return HexUtil.ConvertHexToString(pGetByte[HexModeMarker.Length..]);
        Debugger.LogError("FileTools UnPackHexBytes Error iHexLen:" + digitCount);
        return pGetByte;
    }

    /// <summary>Packs content; content that is already validly packed comes back unchanged.</summary>
    public static byte[] SetHexBytes(byte[] pGetByte)
    {
        if (pGetByte is null || CheckHexBytesHEXMODE(pGetByte))
            return pGetByte;
        return [.. HexModeMarker, .. HexUtil.ConvertStringToHex(pGetByte)];
    }

    /// <summary>True for a well-formed packed file: longer than the marker, starting with it, of even length.</summary>
    public static bool CheckHexBytesHEXMODE(byte[] pGetByte) => HasMarker(pGetByte) && pGetByte.Length % 2 == 0;

    private static bool HasMarker(byte[] data) =>
        data is not null && data.Length > HexModeMarker.Length && data.AsSpan(0, HexModeMarker.Length).SequenceEqual(HexModeMarker);
}
