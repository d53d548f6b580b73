/*
 * Pins down how the Tools text helpers cut strings into pieces, lines, cells and name=value
 * properties, and how they convert the results to numbers. The edge cases matter most, because the
 * helpers differ on empty input: splitStr returns null where split_string leaves an empty list.
 * Each test compares exact output, so a changed default separator or null result shows up here.
 */
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class TextCuttingTests
{
    /// <summary>
    /// The separator is matched as a whole string, so "--" leaves "b-c" intact. When no piece
    /// remains the result is null, not an empty array, and with zeroToNull a lone "0" also gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("a,,b,", ",", false, new[] { "a", "b" })]
    [InlineData(",a,,b,", ",", false, new[] { "a", "b" })]
    [InlineData("0", ",", true, null)]
    [InlineData("0", ",", false, new[] { "0" })]
    [InlineData(",,", ",", false, null)]
    [InlineData("", ",", false, null)]
    [InlineData(null, ",", false, null)]
    [InlineData("a\r\nb\r\n\r\nc", "\r\n", false, new[] { "a", "b", "c" })]
    [InlineData("a--b-c", "--", false, new[] { "a", "b-c" })]
    public void splitStr_keeps_only_non_empty_pieces(string source, string separator, bool zeroToNull, string[] expected) =>
        Assert.Equal(expected, Tools.splitStr(source, separator, zeroToNull));

    /// <summary>
    /// A null marker leaves that side of the cut open, while a marker that is given but not found
    /// yields null. In "x]a[y" the end marker occurs only before the start marker, so nothing
    /// matches.
    /// </summary>
    [Theory]
    [InlineData("x[a]y", "[", "]", "a")]
    [InlineData("x[a]y", "[", null, "a]y")]
    [InlineData("x[a]y", null, "]", "x[a")]
    [InlineData("x[a]y", null, null, "x[a]y")]
    [InlineData("x[a]y", "{", "]", null)]
    [InlineData("x]a[y", "[", "]", null)]
    [InlineData("", "[", "]", null)]
    public void getSubString_cuts_between_markers(string source, string start, string end, string expected) =>
        Assert.Equal(expected, Tools.getSubString(source, start, end));

    [Fact]
    public void Line_and_cell_cutting_use_their_defaults()
    {
        const string block = "<t>1\t2\r\n3,4\r\n\t\r\n</t>";
        Assert.Equal(["1\t2", "3,4", "\t"], Tools.getStrLineArrEx(block, "<t>", "</t>"));
        // An empty separator falls back to the default line break. The line holding only a tab
        // counts as non-empty and is kept.
        Assert.Equal(["1\t2", "3,4", "\t"], Tools.getStrLineArrEx(block, "<t>", "</t>", ""));

        var tabbed = Tools.getStrLineArrEx2(block, "<t>", "</t>");
        Assert.Equal(["1", "2"], tabbed[0]);
        Assert.Equal(["3,4"], tabbed[1]);
        // Cutting the tab-only line at tabs leaves no cells, so its row is null but keeps its
        // place, and later row indexes stay in step with the lines.
        Assert.Null(tabbed[2]);

        // Passing a line separator without a cell separator makes the cells split at commas, so
        // "1\t2" stays whole.
        var commas = Tools.getStrLineArrEx2(block, "<t>", "</t>", "\r\n");
        Assert.Equal(["1\t2"], commas[0]);
        Assert.Equal(["3", "4"], commas[1]);

        Assert.Equal(["1", "2"], Tools.getStrLineArrEx2("1;2", null, null, null, ";")[0]);
        Assert.Equal(["1;2"], Tools.getStrLineArrEx2("1;2", null, null, null, null)[0]);
        Assert.Null(Tools.getStrLineArrEx2("x", "<t>", "</t>"));
    }

    [Fact]
    public void Typed_line_arrays_convert_each_cell_and_keep_missing_rows()
    {
        var ints = Tools.getIntLineArrEx2("1\t0x10\r\n\t\r\n-3", null, null);
        Assert.Equal([1, 16], ints[0]);
        Assert.Null(ints[1]);
        Assert.Equal([-3], ints[2]);
        // 0xFFFF is 65535, which wraps to -1 in a signed 16-bit value.
        Assert.Equal([(short)-1, (short)2], Tools.getShortLineArrEx2("0xFFFF;2", null, null, "\n", ";")[0]);
    }

    /// <summary>
    /// Each character of seps separates on its own, unlike in splitStr. Pieces are trimmed before
    /// the comment test, so " #c" is dropped as well as "#b". The "old" entry shows that the list
    /// is cleared first, even for null input.
    /// </summary>
    [Theory]
    [InlineData(" a , b ,, c ", ",", null, new[] { "a", "b", "c" })]
    [InlineData("a;#b; #c;d", ";", '#', new[] { "a", "d" })]
    [InlineData(" , ", ",", null, new string[0])]
    [InlineData(null, ",", null, new string[0])]
    [InlineData("a b\tc", " \t", null, new[] { "a", "b", "c" })]
    public void split_string_fills_the_list_with_trimmed_pieces(string s, string seps, char? comment, string[] expected)
    {
        var list = new List<string> { "old" };
        var count = comment is { } c
            ? Tools.split_string(s, list, seps.ToCharArray(), c)
            : Tools.split_string(s, list, seps.ToCharArray());
        Assert.Equal(expected, list);
        Assert.Equal(expected.Length, count);
    }

    [Fact]
    public void SplitToStrArr_turns_backslash_n_into_line_feeds()
    {
        // The source holds a backslash followed by the letter n, which becomes a real line feed
        // inside the piece. Empty pieces are dropped.
        Assert.Equal(["a\nb", "c"], Tools.SplitToStrArr("a\\nb||c|", ['|']));
        Assert.Null(Tools.SplitToStrArr("", ['|']));
        Assert.Null(Tools.SplitToStrArr(null, ['|']));
    }

    /// <summary>
    /// The first match wins and its value keeps its spaces, so "a= x " gives " x ". Looking for "a"
    /// must not hit "ab=2". A bare line feed does not begin a new property; "\r\n" does. An empty
    /// value gives "", a missing name null.
    /// </summary>
    [Theory]
    [InlineData("a=1\r\nab=2", "ab", "2")]
    [InlineData("a=1\r\nab=2", "a", "1")]
    [InlineData("ab=2", "a", null)]
    [InlineData("a=\r\nb=1", "a", "")]
    [InlineData("a= x \r\na=2", "a", " x ")]
    [InlineData("a=1\nb=2", "b", null)]
    [InlineData("a=1", "", null)]
    [InlineData(null, "a", null)]
    public void getStrProperty_needs_the_name_directly_before_the_equals(string text, string name, string expected) =>
        Assert.Equal(expected, Tools.getStrProperty(text, name));

    [Fact]
    public void Typed_properties_convert_or_give_zero()
    {
        const string text = "i=0x10\r\nf=1.5\r\nb=1\r\nl=1,2,,3\r\ns=70000";
        Assert.Equal(16, Tools.getIntProperty(text, "i"));
        Assert.Equal(0, Tools.getIntProperty(text, "none"));
        Assert.Equal(1.5f, Tools.getFloatProperty(text, "f"));
        Assert.True(Tools.getBooleanProperty(text, "b"));
        Assert.False(Tools.getBooleanProperty(text, "none"));
        Assert.Equal((byte)1, Tools.getByteProperty(text, "b"));
        Assert.Equal((short)1, Tools.getShortProperty(text, "b"));
        Assert.Equal(["1", "2", "3"], Tools.getStrArrProperty(text, "l"));
        Assert.Equal([1, 2, 3], Tools.getIntArrProperty(text, "l"));
        // 70000 does not fit in 16 bits and wraps: 70000 - 65536 = 4464.
        Assert.Equal([(short)4464], Tools.getShortArrProperty(text, "s"));
    }
}
