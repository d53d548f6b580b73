using System.Globalization;

namespace VeltraCommon.Util;

/// <summary>
/// Array operations for any element type over one-, two- and three-dimensional jagged arrays.
/// Every operation that changes an array returns a new one and leaves its argument as it was.
/// </summary>
#pragma warning disable CS8981 // the lower-case name is the one the game logic calls
public static class ext<T>
#pragma warning restore CS8981
{
    public static T[] AddOrMake(T[] inArray, T item) => inArray is null ? [item] : [.. inArray, item];

    /// <summary>Adds a row at the end when <paramref name="addPosition"/> is 1, otherwise at the front.</summary>
    public static T[][] AddOrMake(T[][] inArray, T[] item, byte addPosition) => Add(inArray, item, addPosition);

    public static T[][][] AddOrMake(T[][][] inArray, T[][] item, byte addPosition) => Add(inArray, item, addPosition);

    /// <summary>The array without the element at <paramref name="index"/>; null for a missing or one-element array.</summary>
    public static T[] RemoveFromArrByIndex(T[] inArr, int index) => Remove(inArr, index);

    public static T[][] RemoveFromArrByIndex(T[][] inArr, int index) => Remove(inArr, index);

    public static T[][][] RemoveFromArrByIndex(T[][][] inArr, int index) => Remove(inArr, index);

    /// <summary>The elements' texts joined by <paramref name="sep"/>; "" for a missing or empty array.</summary>
    public static string Arr2Str(T[] inArray, char sep) =>
        inArray is null ? "" : string.Join(sep, inArray.Select(ElementText));

    /// <summary>Rows joined by CR LF, each row's elements by ","; <paramref name="sep"/> is not used.</summary>
    public static string Arr2Str(T[][] inArray, char sep) =>
        inArray is null ? "" : string.Join("\r\n", inArray.Select(row => Arr2Str(row, ',')));

    public static int IndexByValue(T[] arr, T val) => arr is null ? -1 : Array.IndexOf(arr, val);

    /// <summary>The first row long enough whose element at <paramref name="subIndex"/> orders equal to <paramref name="val"/>.</summary>
    public static int IndexByValue(T[][] arr, int subIndex, T val)
    {
        if (arr is null)
            return -1;
        for (var i = 0; i < arr.Length; i++)
        {
            if (arr[i].Length > subIndex && Comparer<T>.Default.Compare(arr[i][subIndex], val) == 0)
                return i;
        }
        return -1;
    }

    private static TItem[] Add<TItem>(TItem[] inArray, TItem item, byte addPosition)
    {
        if (inArray is null)
            return [item];
        return addPosition == 1 ? [.. inArray, item] : [item, .. inArray];
    }

    private static TItem[] Remove<TItem>(TItem[] inArr, int index)
    {
        if (inArr is null || inArr.Length == 1)
            return null;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, inArr.Length);
        return [.. inArr[..index], .. inArr[(index + 1)..]];
    }

    private static string ElementText(T element) => element switch
    {
        null => "",
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => element.ToString(),
    };
}
