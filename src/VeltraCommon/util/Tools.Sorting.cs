using System.Globalization;
using VeltraCommon.VO;

namespace VeltraCommon.Util;

/// <summary>In-place sorts (not stable).</summary>
public static partial class Tools
{
    /// <summary>
    /// Sorts by key <paramref name="byWay"/> (1 integer, 2 text in the current locale's order, 3 float with NaN
    /// lowest), ascending for <paramref name="orderType"/> ≤ 0 and descending above; other keys leave the array.
    /// </summary>
    public static void sort(Sortable[] sortArr, int orderType, int byWay)
    {
        Comparison<Sortable> ascending = byWay switch
        {
            1 => (a, b) => a.getSortValue().CompareTo(b.getSortValue()),
            2 => (a, b) => string.Compare(a.getSortStrValue(), b.getSortStrValue(), CultureInfo.CurrentCulture, CompareOptions.None),
            3 => (a, b) => a.getSortFloatValue().CompareTo(b.getSortFloatValue()),
            _ => null,
        };
        if (sortArr is null || ascending is null)
            return;
        Array.Sort(sortArr, orderType <= 0 ? ascending : (a, b) => ascending(b, a));
    }

    /// <summary>Sorts ascending for <paramref name="orderType"/> 0, descending otherwise; returns the array.</summary>
    public static int[] sortInt(int[] arr, int orderType)
    {
        if (arr is null)
            return null;
        Array.Sort(arr);
        if (orderType != 0)
            Array.Reverse(arr);
        return arr;
    }
}
