using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class ByteSizeTests
{
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(-5L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.0 KB")]
    [InlineData(1_258_291L, "1.1 MB")]
    [InlineData(1_048_575L, "1023.9 KB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3.0 GB")]
    [InlineData(long.MaxValue, "8388608.0 TB")]
    public void Sizes_truncate_to_one_decimal_in_the_largest_unit_that_fits(long bytes, string expected) =>
        Assert.Equal(expected, Tools.FormatByteSize(bytes));

    [Fact]
    public void Done_and_total_read_as_one_line() =>
        Assert.Equal("1.2 MB of 3.4 MB", Tools.FormatBytesOf(1_300_000, 3_600_000));
}
