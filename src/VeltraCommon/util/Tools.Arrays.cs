/*
 * Gives callers fixed, typed entry points for array edits and searches, most of which hand the
 * work to the generic helper ext<T>. The wrappers add what the helper call needs: narrowing an int
 * to the element type, or turning a position number into the end-or-front flag. The containment
 * tests work mostly on the arrays directly and compare without narrowing, so they can disagree
 * with the index searches on large values. Callers must keep the returned array, since a change
 * does not show in the one passed in.
 */
using Veltra.Engine;

namespace VeltraCommon.Util;

/// <summary>Growing, shrinking and searching typed arrays; each change returns a new array.</summary>
public static partial class Tools
{
    /// <summary>
    /// The type argument of ext names the innermost element. The row and table variants below use
    /// the same T and differ in the array type they pass.
    /// </summary>
    public static bool[] addToBooleanArr(bool[] arr, bool value) => ext<bool>.AddOrMake(arr, value);

    /// <summary>Appends the low 8 bits of <paramref name="value"/>.</summary>
    public static byte[] addToByteArr(byte[] arr, int value) => ext<byte>.AddOrMake(arr, unchecked((byte)value));

    public static short[] addToShortArr(short[] arr, short value) => ext<short>.AddOrMake(arr, value);

    public static int[] addToIntArr(int[] arr, int value) => ext<int>.AddOrMake(arr, value);

    public static long[] addToLongArr(long[] arr, long value) => ext<long>.AddOrMake(arr, value);

    public static float[] addToFloatArr(float[] arr, float value) => ext<float>.AddOrMake(arr, value);

    public static string[] addToStrArr(string[] arr, string value) => ext<string>.AddOrMake(arr, value);

    public static SceneObject[] addToObjArr(SceneObject[] arr, SceneObject value) => ext<SceneObject>.AddOrMake(arr, value);

    public static object[] addToObjectArr(object[] arr, object value) => ext<object>.AddOrMake(arr, value);

    /// <summary>
    /// The variants without a position parameter pass AtEnd, so the new row becomes the last one.
    /// </summary>
    public static byte[][] addToByteArr2(byte[][] arr, byte[] row) => ext<byte>.AddOrMake(arr, row, AtEnd);

    public static short[][] addToShortArr2(short[][] arr, short[] row) => ext<short>.AddOrMake(arr, row, AtEnd);

    public static int[][] addToIntArr2(int[][] arr, int[] row) => ext<int>.AddOrMake(arr, row, AtEnd);

    public static long[][] addToLongArr2(long[][] arr, long[] row) => ext<long>.AddOrMake(arr, row, AtEnd);

    public static float[][] addToFloatArr2(float[][] arr, float[] row) => ext<float>.AddOrMake(arr, row, AtEnd);

    /// <summary>Adds a row: at the end when <paramref name="addPosition"/> is 1, otherwise at the front.</summary>
    public static string[][] addToStrArr2(string[][] strArr, string[] addStrArray, int addPosition) =>
        ext<string>.AddOrMake(strArr, addStrArray, Position(addPosition));

    /// <summary>
    /// Adds a whole table of rows as one element, with the same position rule as addToStrArr2.
    /// </summary>
    public static string[][][] addToStrArr3(string[][][] strArr, string[][] addStrArray, int addPosition) =>
        ext<string>.AddOrMake(strArr, addStrArray, Position(addPosition));

    public static object[][] addToObjectArr2(object[][] objArr, object[] addObjArray, int addPosition) =>
        ext<object>.AddOrMake(objArr, addObjArray, Position(addPosition));

    /// <summary>
    /// Builds the result here instead of through ext&lt;string&gt;. "a" added to {"b","c"} gives
    /// {"a","b","c"}, and a null array gives an array holding just the new string.
    /// </summary>
    public static string[] addToStrFrontArr(string[] strArr, string addStr) => strArr is null ? [addStr] : [addStr, .. strArr];

    /// <summary>
    /// The index is passed on without a range check here, as in the other removeOneFrom methods.
    /// </summary>
    public static int[] removeOneFromIntArr(int[] arr, int index) => ext<int>.RemoveFromArrByIndex(arr, index);

    public static float[] removeOneFromFloatArr(float[] arr, int index) => ext<float>.RemoveFromArrByIndex(arr, index);

    public static SceneObject[] removeOneFromObjArr(SceneObject[] arr, int index) => ext<SceneObject>.RemoveFromArrByIndex(arr, index);

    public static string[] removeOneFromStrArr(string[] arr, int index) => ext<string>.RemoveFromArrByIndex(arr, index);

    public static string[][] removeOneFromStrArr2(string[][] arr, int index) => ext<string>.RemoveFromArrByIndex(arr, index);

    public static string[][][] removeOneFromStrArr3(string[][][] arr, int index) => ext<string>.RemoveFromArrByIndex(arr, index);

    public static object[][] removeOneFromObjectArr2(object[][] arr, int index) => ext<object>.RemoveFromArrByIndex(arr, index);

    /// <summary>Without the first element equal to <paramref name="number"/>; the same array when none is.</summary>
    public static int[] removeNumberFromIntArr(int[] intArr, int number) => RemoveFirst(intArr, number);

    /// <summary>Without the first element equal to <paramref name="str"/> (ordinal); the same array when none is.</summary>
    public static string[] removeStringFromStringArr(string[] stringArr, string str) => RemoveFirst(stringArr, str);

    /// <summary>Index of the first element equal to the low 8 bits of <paramref name="value"/>, or −1.</summary>
    public static int getIndexByByte(byte[] arr, int value) => ext<byte>.IndexByValue(arr, unchecked((byte)value));

    /// <summary>
    /// The value is cut to its low 16 bits before the search, so 65537 looks for 1 and 65535 looks
    /// for −1.
    /// </summary>
    public static int getIndexByShort(short[] arr, int value) => ext<short>.IndexByValue(arr, unchecked((short)value));

    public static int getIndexByInt(int[] arr, int value) => ext<int>.IndexByValue(arr, value);

    public static int getIndexByString(string[] arr, string value) => ext<string>.IndexByValue(arr, value);

    /// <summary>
    /// Only the value is narrowed, so 256 looks for 0, while arrayIndex is passed on in full.
    /// </summary>
    public static int getIndexByByte2(byte[][] arr, int arrayIndex, int value) => ext<byte>.IndexByValue(arr, arrayIndex, unchecked((byte)value));

    public static int getIndexByShort2(short[][] arr, int arrayIndex, int value) => ext<short>.IndexByValue(arr, arrayIndex, unchecked((short)value));

    public static int getIndexByInt2(int[][] arr, int arrayIndex, int value) => ext<int>.IndexByValue(arr, arrayIndex, value);

    public static int getIndexByString2(string[][] arr, int arrayIndex, string value) => ext<string>.IndexByValue(arr, arrayIndex, value);

    /// <summary>Compared as 32-bit integers, without narrowing: 256 is never in a byte array.</summary>
    public static bool intArrContain(byte[] arr, int findInt) => arr != null && arr.Any(b => b == findInt);

    /// <summary>
    /// Each element is widened to int with its sign. 65535 is therefore not found in an array
    /// holding −1, although getIndexByShort would look for −1 when given the same number.
    /// </summary>
    public static bool intArrContain(short[] arr, int findInt) => arr != null && arr.Any(s => s == findInt);

    public static bool intArrContain(int[] arr, int findInt) => arr != null && Array.IndexOf(arr, findInt) >= 0;

    /// <summary>
    /// Has no null test of its own, unlike the overloads above, and takes an index of zero or more
    /// from getIndexByString as found.
    /// </summary>
    public static bool intArrContain(string[] arr, string findString) => getIndexByString(arr, findString) >= 0;

    /// <summary>True when the two arrays share a value.</summary>
    public static bool intArrInter(int[] intArr1, int[] intArr2) =>
        intArr1 != null && intArr2 != null && intArr1.Intersect(intArr2).Any();

    /// <summary>Whether an element equals (<paramref name="mustEquals"/>) or contains <paramref name="findStr"/>.</summary>
    public static bool strArrContain(string[] sourceArr, string findStr, bool mustEquals)
    {
        // A null search text gives false even when the array holds a null element.
        if (sourceArr is null || findStr is null || sourceArr.Length == 0)
            return false;
        // Both ways are case-sensitive. "cd" is found in {"abcde"} only when mustEquals is false.
        // The null test in the second way keeps a null element from raising.
        return mustEquals
            ? Array.IndexOf(sourceArr, findStr) >= 0
            : sourceArr.Any(s => s != null && s.Contains(findStr, StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag the ext&lt;T&gt;.AddOrMake overloads for rows and tables take as their last
    /// argument; Position gives 0 for the front.
    /// </summary>
    private const byte AtEnd = 1;

    /// <summary>
    /// Compares the full int before it becomes a byte. 257 means the front, whereas a plain cast to
    /// byte would have turned it into 1, the end.
    /// </summary>
    private static byte Position(int addPosition) => addPosition == 1 ? AtEnd : (byte)0;

    /// <summary>
    /// Finds the index first and then removes by it, so later duplicates stay: {4,7,4} without 4
    /// becomes {7,4}.
    /// </summary>
    private static T[] RemoveFirst<T>(T[] arr, T value)
    {
        var index = ext<T>.IndexByValue(arr, value);
        // With no match the caller gets its own array back, not a copy, so writing to the result
        // would then change the input too.
        return index < 0 ? arr : ext<T>.RemoveFromArrByIndex(arr, index);
    }
}
