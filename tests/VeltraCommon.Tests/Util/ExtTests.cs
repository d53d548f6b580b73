/*
 * Pins down the generic array helpers of ext<T>, which grow, shrink, join and search arrays of
 * one, two or three dimensions. Growing and removing build new arrays and leave the input as it
 * was. Null counts as an empty array on the way in, and removing the last element gives null on
 * the way out.
 */
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class ExtTests
{
    [Fact]
    public void AddOrMake_returns_new_arrays()
    {
        int[] original = [1, 2];
        var grown = ext<int>.AddOrMake(original, 3);
        Assert.Equal([1, 2, 3], grown);
        Assert.Equal([1, 2], original);
        Assert.Equal(["x"], ext<string>.AddOrMake(null, "x"));
    }

    /// <summary>
    /// The values 0 and 2 both put the new row first, so 1 is the special case and any other tested
    /// value means the front. The input rows keep their length of 2.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "a", "b", "new" })]
    [InlineData(0, new[] { "new", "a", "b" })]
    [InlineData(2, new[] { "new", "a", "b" })]
    public void AddOrMake_rows_go_last_only_for_position_1(byte position, string[] expectedFirstCells)
    {
        string[][] rows = [["a"], ["b"]];
        var result = ext<string>.AddOrMake(rows, ["new"], position);
        Assert.Equal(expectedFirstCells, result.Select(r => r[0]));
        Assert.Equal(2, rows.Length);

        // The same rule one dimension up: the existing rows form one plane, and the first cell
        // shows whether the new plane went after or before it.
        var planes = ext<string>.AddOrMake([rows], [["new"]], position);
        Assert.Equal(position == 1 ? "a" : "new", planes[0][0][0]);
        Assert.Single(ext<int>.AddOrMake((int[][][])null, [[1]], position));
    }

    /// <summary>
    /// An array of one element gives null even for index 5, so the index is not checked in that
    /// case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, 2, new[] { "a", "b" })]
    [InlineData(new[] { "a", "b", "c" }, 0, new[] { "b", "c" })]
    [InlineData(new[] { "a", "b", "c" }, 1, new[] { "a", "c" })]
    [InlineData(new[] { "a" }, 0, null)]
    [InlineData(new[] { "a" }, 5, null)]
    [InlineData(null, 0, null)]
    public void RemoveFromArrByIndex_drops_one_element_and_empties_to_null(string[] input, int index, string[] expected)
    {
        var before = input?.ToArray();
        Assert.Equal(expected, ext<string>.RemoveFromArrByIndex(input, index));
        // Compared with a copy taken before the call, because comparing the array with itself
        // would hide a change.
        Assert.Equal(before, input);
    }

    [Fact]
    public void RemoveFromArrByIndex_works_on_rows_and_planes()
    {
        Assert.Equal([[2]], ext<int>.RemoveFromArrByIndex([[1], [2]], 0));
        Assert.Null(ext<int>.RemoveFromArrByIndex([[[1]]], 0));
    }

    [Fact]
    public void Arr2Str_writes_element_texts()
    {
        Assert.Equal("True;False", ext<bool>.Arr2Str([true, false], ';'));
        Assert.Equal("1.5,0.1,-3", ext<float>.Arr2Str([1.5f, 0.1f, -3f], ','));
        Assert.Equal("a,,c", ext<string>.Arr2Str(["a", null, "c"], ','));
        Assert.Equal("", ext<int>.Arr2Str((int[])null, ','));
        Assert.Equal("", ext<int>.Arr2Str(Array.Empty<int>(), ','));
        // For rows, cells are joined with a comma and rows with \r\n, although ';' is passed. A
        // null row leaves an empty line.
        Assert.Equal("1,2\r\n3", ext<int>.Arr2Str([[1, 2], [3]], ';'));
        Assert.Equal("1\r\n\r\n2", ext<int>.Arr2Str([[1], null, [2]], ';'));
    }

    [Fact]
    public void IndexByValue_finds_the_first_match()
    {
        Assert.Equal(1, ext<string>.IndexByValue(["a", "b", "b"], "b"));
        Assert.Equal(-1, ext<string>.IndexByValue(["a"], "z"));
        Assert.Equal(-1, ext<int>.IndexByValue((int[])null, 1));
        // The second argument is the column. Row [1] is too short for column 1 and is passed over
        // without an exception.
        Assert.Equal(1, ext<int>.IndexByValue([[1], [5, 7]], 1, 7));
        Assert.Equal(-1, ext<int>.IndexByValue([[1], [5, 7]], 1, 9));
        Assert.Equal(-1, ext<int>.IndexByValue((int[][])null, 0, 1));
    }
}
