/*
 * Pins how Tools reads numbers from text: hex with a 0x prefix, plain decimals, and fractions or
 * exponents cut to whole numbers. The lenient converters never throw in these tests; they log a
 * failure and give zero, while str2intWithException lets the error out. The log is captured in
 * most tests, because the value alone cannot tell a failed conversion from a real zero.
 */
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class NumberTextTests
{
    /// <summary>
    /// Hex is read as a 32-bit pattern, so eight F digits give -1. Fractions are cut toward zero
    /// for both signs, and 1.5e2 is worked out as 150. Empty, null and "1|2" give 0 and leave no
    /// log entry of any kind.
    /// </summary>
    [Theory]
    [InlineData("0xFFFFFFFF", -1)]
    [InlineData("0X10", 16)]
    [InlineData("12.9", 12)]
    [InlineData("-12.9", -12)]
    [InlineData(" 42 ", 42)]
    [InlineData("+7", 7)]
    [InlineData("1.5e2", 150)]
    [InlineData("1|2", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void str2int_reads_hex_decimal_and_truncated_numbers_silently(string text, int expected)
    {
        using var log = Log.Capture();
        Assert.Equal(expected, Tools.str2int(text));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// 2147483648 is one above int.MaxValue and 0x1FFFFFFFF needs 33 bits; both must fail instead
    /// of wrapping round. Each failure leaves one Error entry that names the text and one Exception
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("2147483648")]
    [InlineData("0x1FFFFFFFF")]
    [InlineData("1.5|2")]
    [InlineData("3e10.0")]
    public void str2int_failures_log_two_entries_and_give_0(string text)
    {
        using var log = Log.Capture();
        Assert.Equal(0, Tools.str2int(text));
        Assert.Equal(["转换" + text + "为int失败"], log.Messages(LogLevel.Error));
        Assert.Single(log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void str2intWithException_lets_failures_through()
    {
        Assert.Equal(-1, Tools.str2intWithException("0xFFFFFFFF"));
        Assert.Equal(0, Tools.str2intWithException(""));
        // str2int turns this same text into a silent 0, so the two methods differ in more than
        // logging. Empty text is 0 in both.
        Assert.Throws<FormatException>(() => Tools.str2intWithException("1|2"));
        Assert.Throws<FormatException>(() => Tools.str2intWithException("abc"));
    }

    /// <summary>
    /// Hex for a short is a 16-bit pattern, so 0xFFFF is -1. The range is checked after the cut as
    /// well: 40000.5 is too large for a short. 9007199254740993 is 2^53 + 1, which a double cannot
    /// hold, and it comes back as 2^53, whereas long.MaxValue comes back exact.
    /// </summary>
    public static TheoryData<string, string, object> Converters => new()
    {
        // converter, text, expected (null: a failure with that converter's message)
        { "short", "0xFFFF", (short)-1 },
        { "short", "-32768", short.MinValue },
        { "short", "12.9", (short)12 },
        { "short", "70000", null },
        { "short", "40000.5", null },
        { "byte", "0xFF", (byte)255 },
        { "byte", "255", (byte)255 },
        { "byte", "2.9", (byte)2 },
        { "byte", "256", null },
        { "byte", "-1", null },
        { "byte", "0x100", null },
        { "float", "0x10", 10f },
        { "float", "1.25", 1.25f },
        { "float", " -2e3 ", -2000f },
        { "float", "abc", null },
        { "long", "0x1F", null },
        { "long", "0x15", 15L },
        { "long", "123456789012", 123456789012L },
        { "long", "-12.9", -12L },
        { "long", "9007199254740993", 9007199254740992L },
        { "long", "9223372036854775807", long.MaxValue },
        { "long", "1e19", null },
    };

    [Theory]
    [MemberData(nameof(Converters))]
    public void Typed_converters_follow_the_table(string converter, string text, object expected)
    {
        using var log = Log.Capture();
        // The casts to object keep each result boxed in its own type. Without them the arms would
        // share the type float, and the comparison with a short, byte or long would fail.
        object actual = converter switch
        {
            "short" => (object)Tools.str2short(text),
            "byte" => (object)Tools.str2byte(text),
            "float" => (object)Tools.str2float(text),
            _ => (object)Tools.str2Long(text),
        };
        var message = "Tools str2" + (converter == "long" ? "Long" : converter) + "()";
        if (expected is null)
        {
            // A failure gives zero in the converter's own type, so the expected zero is converted
            // to that type first.
            Assert.Equal(Convert.ChangeType(0, actual.GetType()), actual);
            var logged = Assert.Single(log.Messages(LogLevel.Error));
            Assert.StartsWith(message, logged);
            Assert.True(logged.Length > message.Length, "the failure's description follows the name");
        }
        else
        {
            Assert.Equal(expected, actual);
            Assert.Empty(log.Entries);
        }
    }

    /// <summary>
    /// The text is read as an int and compared with 1, so "1.7" is cut to 1 and counts as true,
    /// while 2 does not.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("1.7", true)]
    [InlineData("2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void str2boolean_is_true_only_for_1(string text, bool expected) => Assert.Equal(expected, Tools.str2boolean(text));

    /// <summary>
    /// A word is no number, so the int conversion logs its two entries and gives 0, which then
    /// reads as false.
    /// </summary>
    [Fact]
    public void str2boolean_of_a_word_is_false_with_the_int_failure_logged()
    {
        using var log = Log.Capture();
        Assert.False(Tools.str2boolean("true"));
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.Single(log.Messages(LogLevel.Exception));
    }
}
