/*
 * Pins down the array, sorting and text helpers of Tools, including the edge cases that callers
 * can come to depend on. The first class covers splitting, converting, joining, growing, removing,
 * searching and sorting; the second covers text checks and small text functions. The helpers are
 * static and the tests share no state, so each call can be read alone. Much of the detail concerns
 * what null and empty input give and where a number is narrowed to a smaller type, since similar
 * helpers differ in both.
 */
using Veltra.Engine.Logging;
using VeltraCommon.Util;
using VeltraCommon.VO;

namespace VeltraCommon.Tests.Util;

public class ArrayToolsTests
{
    /// <summary>
    /// Null, and not an empty array, stands for no values: this holds for empty text, for text made
    /// of separators alone, and for "0" when the last argument is true. Empty cells between values
    /// are skipped, and 0x10 is read as hexadecimal 16.
    /// </summary>
    [Fact]
    public void Split_and_convert_families_share_the_null_rules()
    {
        Assert.Null(Tools.splitStrToIntArr("0", ",", true));
        Assert.Null(Tools.splitStrToIntArr("", ",", false));
        Assert.Null(Tools.str2IntArr(",,", false));
        Assert.Equal([1, -2, 16], Tools.str2IntArr("1,-2,,0x10", false));
        Assert.Equal([(byte)1, (byte)255], Tools.splitStrToByteArr("1;255", ";", false));
        Assert.Equal([5_000_000_000L], Tools.splitStrToLongArr("5000000000", ",", false));
        Assert.Equal([1.5f, 2f], Tools.splitStrToFloatArr("1.5|2", "|", false));
        Assert.Equal([1.5f], Tools.str2floatArr("1.5", false));
        Assert.Equal([(byte)7], Tools.str2ByteArr("7", false));
        Assert.Equal(["a", "b"], Tools.str2StrArr("a,b", false));
        Assert.Equal([(short)3], Tools.str2ShortArr("3", ";", false));
    }

    /// <summary>
    /// The value 70000 does not fit a short. The splitStr family keeps the low 16 bits, 70000 -
    /// 65536 = 4464, while the str2 family gives 0 and logs one error.
    /// </summary>
    [Fact]
    public void Short_arrays_narrow_in_one_family_and_fail_in_the_other()
    {
        Assert.Equal([(short)4464], Tools.splitStrToShortArr("70000", ",", false));
        using var log = Log.Capture();
        Assert.Equal([(short)0], Tools.str2ShortArr("70000", false));
        Assert.StartsWith("Tools str2short()", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Two_dimensional_families_give_missing_rows_for_lines_without_cells()
    {
        // Without explicit separators, rows end at \r\n and cells at a tab. The middle row holds
        // tabs alone, so it becomes null but keeps its place, and 3 stays at index 2.
        var ints = Tools.splitStrToIntArr2("1\t2\r\n\t\t\r\n3");
        Assert.Equal([1, 2], ints[0]);
        Assert.Null(ints[1]);
        Assert.Equal([3], ints[2]);
        Assert.Null(Tools.splitStrToIntArr2(""));
        // The row separator comes before the cell separator in the argument list.
        Assert.Equal([["a", "b"], ["c"]], Tools.splitStrToStrArr2("a,b|c", "|", ","));
        Assert.Equal([(short)4464], Tools.splitStrToShortArr2("70000", "|", ",", false)[0]);
        Assert.Equal([(byte)9], Tools.splitStrToByteArr2("9", "|", ",", false)[0]);
        Assert.Equal([0.5f], Tools.splitStrToFloatArr2("0.5", "|", ",", false)[0]);
        // The true flag applies row by row: the row "0" becomes null while the outer array
        // remains.
        Assert.Null(Tools.splitStrToIntArr2("0|1", "|", ",", true)[0]);
    }

    /// <summary>
    /// The length argument fixes the size of the result: surplus values are dropped and missing
    /// ones are filled with 0. Unlike the overloads without a length, empty or null text gives an
    /// array here and not null.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", 2, new[] { 1, 2 })]
    [InlineData("1", 3, new[] { 1, 0, 0 })]
    [InlineData("", 2, new[] { 0, 0 })]
    [InlineData(null, 0, new int[0])]
    public void Fixed_length_conversions_pad_and_drop(string text, int length, int[] expected)
    {
        Assert.Equal(expected, Tools.splitStrToIntArr(text, length));
        Assert.Equal(expected.Select(v => (float)v), Tools.splitStrToFloatArr(text, length));
    }

    [Fact]
    public void String_array_conversions_keep_missing_rows()
    {
        Assert.Equal([1, 16], Tools.strArr2IntArr(["1", "0x10"]));
        Assert.Null(Tools.strArr2IntArr(null));
        Assert.Equal([(short)-1], Tools.strArr2ShortArr(["-1"]));
        // A null row stays null at its own index, so row numbers still match the input.
        var rows = Tools.strArr2IntArr2([["1"], null]);
        Assert.Equal([1], rows[0]);
        Assert.Null(rows[1]);
        Assert.Equal([(short)2], Tools.strArr2ShortArr2([["2"]])[0]);
        Assert.Null(Tools.str2ToNum2([]));
        Assert.Null(Tools.str2ToNum2(null));
        // An empty row and a null row both come out as null, and an empty outer array gives null
        // as a whole.
        var numbers = Tools.str2ToNum2([["4", "5"], [], null]);
        Assert.Equal([4, 5], numbers[0]);
        Assert.Null(numbers[1]);
        Assert.Null(numbers[2]);
    }

    [Fact]
    public void Joining_writes_decimals_and_lines()
    {
        Assert.Equal("1,2", Tools.intArr2Str(new[] { 1, 2 }));
        // Bytes are written unsigned, so 200 does not turn into -56.
        Assert.Equal("200,1", Tools.intArr2Str(new byte[] { 200, 1 }));
        Assert.Equal("-1", Tools.intArr2Str(new short[] { -1 }));
        // The cast picks the overload, since a bare null would fit several array types.
        Assert.Equal("", Tools.intArr2Str((int[])null));
        Assert.Equal("1,2\r\n3", Tools.intArr2Str2([[1, 2], [3]]));
        // Reading starts at index 1, which leaves out the 200.
        Assert.Equal("1,2", Tools.byteArr2Str([200, 1, 2], 1, 2));
        Assert.Equal("", Tools.byteArr2Str(null, 0, 1));
        // A null element is written as empty text and its separators stay, so positions are kept.
        Assert.Equal("a,,b", Tools.strArr2Str(["a", null, "b"]));
        Assert.Equal("a\r\nb,c", Tools.strArr2Str2([["a"], ["b", "c"]]));
    }

    [Fact]
    public void Growing_returns_new_arrays()
    {
        byte[] bytes = [1];
        // The number is narrowed to a byte, so 256 is stored as 0. The next check shows that the
        // input array is left alone.
        Assert.Equal([1, 0], Tools.addToByteArr(bytes, 256));
        Assert.Equal([1], bytes);
        // A null array counts as empty, so growing it gives an array of one element.
        Assert.Equal([true], Tools.addToBooleanArr(null, true));
        Assert.Equal([(short)1, (short)2], Tools.addToShortArr([1], 2));
        Assert.Equal([3L], Tools.addToLongArr(null, 3));
        Assert.Equal([1.5f], Tools.addToFloatArr(null, 1.5f));
        Assert.Equal(["a", "b"], Tools.addToStrArr(["a"], "b"));
        Assert.Equal(["z", "a"], Tools.addToStrFrontArr(["a"], "z"));
        Assert.Equal(["z"], Tools.addToStrFrontArr(null, "z"));
        Assert.Equal([[1], [2]], Tools.addToIntArr2([[1]], [2]));
        // Position 1 appends and position 0 inserts at the front. The value 257 also goes to the
        // front, which shows that it is compared at full width: cut to a byte it would be 1 and
        // would append.
        Assert.Equal([["b"], ["a"]], Tools.addToStrArr2([["a"]], ["b"], 0));
        Assert.Equal([["a"], ["b"]], Tools.addToStrArr2([["a"]], ["b"], 1));
        Assert.Equal([["b"], ["a"]], Tools.addToStrArr2([["a"]], ["b"], 257));
        Assert.Equal(2, Tools.addToObjectArr2([[1]], [2], 1).Length);
        Assert.Equal("x", Tools.addToStrArr3(null, [["x"]], 1)[0][0][0]);
    }

    [Fact]
    public void Removing_by_index_and_by_value()
    {
        Assert.Equal([1, 3], Tools.removeOneFromIntArr([1, 2, 3], 1));
        // Removing the last remaining element gives null and not an empty array.
        Assert.Null(Tools.removeOneFromStrArr(["only"], 0));
        int[] numbers = [1, 2, 2];
        // One occurrence is removed per call, so one of the two 2s remains. If nothing matches,
        // the same array instance comes back, and callers must not take the result for a fresh
        // copy.
        Assert.Equal([1, 2], Tools.removeNumberFromIntArr(numbers, 2));
        Assert.Same(numbers, Tools.removeNumberFromIntArr(numbers, 9));
        Assert.Null(Tools.removeNumberFromIntArr(null, 1));
        string[] texts = ["a", null, "A"];
        // Null is a value that can be searched for and removed. The comparison is case-sensitive,
        // so "A" survives the removal of "a".
        Assert.Equal(["a", "A"], Tools.removeStringFromStringArr(texts, null));
        Assert.Equal([null, "A"], Tools.removeStringFromStringArr(texts, "a"));
        Assert.Same(texts, Tools.removeStringFromStringArr(texts, "b"));
    }

    [Fact]
    public void Searching_narrows_the_index_value_but_not_the_contains_test()
    {
        byte[] bytes = [5, 0];
        // The index search narrows the wanted number first: 256 becomes 0 and is found at index 1.
        // The contains test compares at full width and finds nothing. In the same way 0xFFFF
        // becomes -1 as a short.
        Assert.Equal(1, Tools.getIndexByByte(bytes, 256));
        Assert.False(Tools.intArrContain(bytes, 256));
        Assert.True(Tools.intArrContain(bytes, 5));
        Assert.Equal(0, Tools.getIndexByShort([-1], 0xFFFF));
        Assert.False(Tools.intArrContain(new short[] { -1 }, 0xFFFF));
        Assert.Equal(-1, Tools.getIndexByInt(null, 1));
        Assert.Equal(1, Tools.getIndexByString(["a", "b"], "b"));
        Assert.True(Tools.intArrContain(["a", "b"], "b"));
        Assert.False(Tools.intArrContain((int[])null, 1));
        // The second argument is the column. Row [1] has no column 1 and is passed over, and row
        // [5, 7] matches, giving row index 1.
        Assert.Equal(1, Tools.getIndexByInt2([[1], [5, 7]], 1, 7));
        Assert.Equal(0, Tools.getIndexByByte2([[9, 0]], 1, 256));
        Assert.Equal(0, Tools.getIndexByString2([["k", "v"]], 1, "v"));
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 3, 2 }, true)]
    [InlineData(new[] { 1 }, new[] { 3 }, false)]
    [InlineData(null, new[] { 3 }, false)]
    public void intArrInter_finds_a_shared_value(int[] a, int[] b, bool expected) => Assert.Equal(expected, Tools.intArrInter(a, b));

    /// <summary>
    /// With mustEquals false, "pea" is found inside "pear"; with true, a whole element has to
    /// match. An empty or null array and a null search text give false.
    /// </summary>
    [Theory]
    [InlineData(new[] { "apple", "pear" }, "pea", false, true)]
    [InlineData(new[] { "apple", "pear" }, "pea", true, false)]
    [InlineData(new[] { "apple", "pear" }, "pear", true, true)]
    [InlineData(new string[0], "a", false, false)]
    [InlineData(null, "a", false, false)]
    [InlineData(new[] { "a" }, null, false, false)]
    public void strArrContain_matches_whole_or_part(string[] source, string find, bool mustEquals, bool expected) =>
        Assert.Equal(expected, Tools.strArrContain(source, find, mustEquals));

    /// <summary>
    /// Carries three independent keys, so the order of a sorted array shows which key was used. The
    /// text key also names the item in the expected results.
    /// </summary>
    private sealed record Item(int I, float F, string S) : Sortable
    {
        public int getSortValue() => I;
        public float getSortFloatValue() => F;
        public string getSortStrValue() => S;
    }

    /// <summary>
    /// The byWay argument picks the key: 1 the integer, 2 the text, 3 the float; 9 leaves the order
    /// alone. In these rows an orderType of 0 or below sorts ascending and one above 0 descending.
    /// NaN counts as smaller than any number, so item c comes first when ascending and last when
    /// descending.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "b,c,a")]
    [InlineData(1, 1, "a,c,b")]
    [InlineData(2, -5, "a,b,c")]
    [InlineData(2, 3, "c,b,a")]
    [InlineData(3, 0, "c,a,b")]
    [InlineData(3, 1, "b,a,c")]
    [InlineData(9, 0, "a,b,c")]
    public void sort_orders_by_the_chosen_key(int byWay, int orderType, string expected)
    {
        Sortable[] items = [new Item(3, 1f, "a"), new Item(1, 2f, "b"), new Item(2, float.NaN, "c")];
        Tools.sort(items, orderType, byWay);
        Assert.Equal(expected, string.Join(",", items.Select(i => i.getSortStrValue())));
        // A null array is accepted and nothing is thrown.
        Tools.sort(null, 0, 1);
    }

    [Fact]
    public void sortInt_sorts_in_place()
    {
        int[] values = [3, 1, 2];
        Assert.Same(values, Tools.sortInt(values, 0));
        Assert.Equal([1, 2, 3], values);
        // Here -1 sorts descending, whereas sort above treats -5 as ascending; the order arguments
        // of the two methods are not interchangeable.
        Assert.Equal([3, 2, 1], Tools.sortInt(values, -1));
        Assert.Null(Tools.sortInt(null, 0));
    }
}

/// <summary>
/// Covers the text checks, where the accepted set is often wider or narrower than a method's name
/// suggests, and the conversions between text, numbers and bytes.
/// </summary>
public class TextTestTests
{
    /// <summary>
    /// The word null matches in any of the tested casings, but the text is not trimmed, so a
    /// leading space makes it ordinary text.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("NULL", true)]
    [InlineData("Null", true)]
    [InlineData(" null", false)]
    [InlineData("nul", false)]
    public void isNull_accepts_missing_empty_and_the_word_null(string text, bool expected) => Assert.Equal(expected, Tools.isNull(text));

    /// <summary>
    /// checkAllNumber accepts ASCII digits, while IsNum also takes other Unicode numerals such as
    /// Arabic-Indic digits, Roman numeral signs and fractions. Empty text fails both.
    /// </summary>
    [Theory]
    [InlineData("0123", true, true)]
    [InlineData("12a", false, false)]
    [InlineData("null", false, false)]
    [InlineData("٣٤", false, true)]
    [InlineData("Ⅻ½", false, true)]
    [InlineData("", false, false)]
    public void Digit_tests(string text, bool allAsciiDigits, bool allNumeric)
    {
        Assert.Equal(allAsciiDigits, Tools.checkAllNumber(text));
        Assert.Equal(allNumeric, Tools.IsNum(text));
    }

    /// <summary>
    /// The limit lies between ÿ, code unit 255, and Ā, code unit 256. Any character from there on
    /// counts, Chinese or not.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("ÿ", false)]
    [InlineData("aĀ", true)]
    [InlineData("中文", true)]
    [InlineData("null", false)]
    public void checkIsHaveChinese_looks_for_code_units_of_256_and_above(string text, bool expected) =>
        Assert.Equal(expected, Tools.checkIsHaveChinese(text));

    /// <summary>
    /// The match is anchored at the start but not at the end, so trailing text is accepted. A comma
    /// passes as the second character, ten digits are too few, and 2 is refused as second digit.
    /// </summary>
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("13812345678 and more", true)]
    [InlineData("1,312345678" + "9", true)]
    [InlineData("1581234567", false)]
    [InlineData("23812345678", false)]
    [InlineData("12812345678", false)]
    [InlineData(null, false)]
    public void isRightPhoneNumber_matches_at_the_start(string value, bool expected) =>
        Assert.Equal(expected, Tools.isRightPhoneNumber(value));

    [Fact]
    public void Small_text_functions()
    {
        // Two bytes per code unit, low byte first: 中 is U+4E2D and becomes 2D 4E.
        Assert.Equal(new byte[] { 0x41, 0, 0x2D, 0x4E }, Tools.string2bytes("A中"));
        Assert.Equal("A中", Tools.bytes2string([0x41, 0, 0x2D, 0x4E]));
        // The minus sign counts, so -12 has length 3.
        Assert.Equal(3, Tools.GetNumberLength(-12));
        Assert.Equal(19, Tools.GetNumberLength(long.MaxValue));
        Assert.Equal("007", Tools.addPrefix(7, "0", 3));
        Assert.Equal("1234", Tools.addPrefix(1234, "0", 3));
        // The prefix is repeated once per missing character and not cut to fit: "12" lacks two
        // characters of four, so "ab" is written twice and the result has six.
        Assert.Equal("abab12", Tools.addPrefix(12, "ab", 4));
        // The text ends at the first NUL character, and what follows it is dropped.
        Assert.Equal("ab", Tools.getStringWithoutZero("ab\0cd"));
        Assert.Equal("abc", Tools.getStringWithoutZero("abc"));
        Assert.Equal("1-x", Tools.FormatStr("{0}-{1}", 1, "x"));
    }

    public static TheoryData<string, byte[]> CodeUnitTexts => new()
    {
        { "A中", new byte[] { 0x41, 0, 0x2D, 0x4E } },
        { "", new byte[0] },
        // code units, not characters: lone surrogates are copied as they are
        { "\uD800x", new byte[] { 0x00, 0xD8, 0x78, 0 } },
        { "\uDFFF", new byte[] { 0xFF, 0xDF } },
    };

    [Theory]
    [MemberData(nameof(CodeUnitTexts), DisableDiscoveryEnumeration = true)] // lone surrogates do not survive discovery serialisation
    public void string2bytes_copies_every_code_unit_low_byte_first(string text, byte[] bytes)
    {
        Assert.Equal(bytes, Tools.string2bytes(text));
        // An encoder such as Encoding.Unicode replaces a lone surrogate with U+FFFD, which would
        // break this round trip.
        Assert.Equal(text, Tools.bytes2string(bytes));
    }
}
