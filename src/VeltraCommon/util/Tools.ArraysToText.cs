namespace VeltraCommon.Util;

/// <summary>Arrays joined back into text: elements by ",", rows by CR LF. A missing array gives "".</summary>
public static partial class Tools
{
    public static string intArr2Str(byte[] arr) => ext<byte>.Arr2Str(arr, ',');

    public static string intArr2Str(short[] arr) => ext<short>.Arr2Str(arr, ',');

    public static string intArr2Str(int[] arr) => ext<int>.Arr2Str(arr, ',');

    public static string intArr2Str2(int[][] arr) => ext<int>.Arr2Str(arr, ',');

    /// <summary>The bytes from <paramref name="index"/> on, <paramref name="length"/> of them, as unsigned decimals.</summary>
    public static string byteArr2Str(byte[] arr, int index, int length) =>
        arr is null ? "" : ext<byte>.Arr2Str(arr[index..(index + length)], ',');

    public static string strArr2Str(string[] arr) => ext<string>.Arr2Str(arr, ',');

    public static string strArr2Str2(string[][] arr) => ext<string>.Arr2Str(arr, ',');
}
