/*
 * Checks hex conversion at two levels. HexUtil turns text and bytes into hex digits and back, with
 * some decoders taking either letter case and others upper case only. FileTools builds on hex
 * digits to pack file content behind a "HEXMODE|" marker and to unpack it again. Content that is
 * not well-formed packed data has to come back unchanged, so the tests compare whole arrays and
 * also check what is logged.
 */
using System.Text;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class HexUtilTests
{
    /// <summary>
    /// Digits are counted per UTF-8 byte and not per character: "é" is one character but two bytes,
    /// so it gives four digits.
    /// </summary>
    [Theory]
    [InlineData("Transfer", "5472616E73666572")]
    [InlineData("", "")]
    [InlineData("é", "C3A9")]
    public void Text_round_trips_through_upper_case_hex_of_its_utf8_bytes(string text, string hex)
    {
        Assert.Equal(hex, HexUtil.ConvertStringToHex(text));
        Assert.Equal(text, HexUtil.ConvertHexToString(hex));
    }

    /// <summary>
    /// The string and byte versions must agree on each row. Digits are read in pairs, so in "ABC"
    /// the lone C is dropped without an error.
    /// </summary>
    [Theory]
    [InlineData("0a0A", new byte[] { 0x0A, 0x0A })]
    [InlineData("ABC", new byte[] { 0xAB })]
    [InlineData("ff00", new byte[] { 0xFF, 0x00 })]
    [InlineData("", new byte[0])]
    public void HexString2Bytes_reads_either_case_and_ignores_an_odd_last_digit(string hex, byte[] expected)
    {
        Assert.Equal(expected, HexUtil.HexString2Bytes(hex));
        Assert.Equal(expected, HexUtil.HexDigits2Bytes(Encoding.ASCII.GetBytes(hex)));
    }

    /// <summary>
    /// A leading space is refused, not trimmed. The last row is "é0": two characters as a string,
    /// but three bytes in UTF-8, so the byte decoder meets the first byte of "é" as a bad digit.
    /// </summary>
    [Theory]
    [InlineData("0g")]
    [InlineData(" 0A")]
    [InlineData("\u00e90")]
    public void Any_case_decoders_refuse_other_characters_with_a_clear_error(string hex)
    {
        Assert.Throws<FormatException>(() => HexUtil.HexString2Bytes(hex));
        Assert.Throws<FormatException>(() => HexUtil.HexDigits2Bytes(Encoding.UTF8.GetBytes(hex)));
    }

    [Fact]
    public void Byte_forms_use_ascii_digits_and_drop_an_odd_last_digit()
    {
        // The byte version returns the digits themselves as ASCII bytes, two for each input byte.
        Assert.Equal("00FF10", Encoding.ASCII.GetString(HexUtil.ConvertStringToHex(new byte[] { 0, 255, 16 })));
        Assert.Equal(new byte[] { 0xAB }, HexUtil.ConvertHexToString(Encoding.ASCII.GetBytes("ABC")));
        Assert.Equal("00FF10", HexUtil.Bytes2HexString(new byte[] { 0, 255, 16 }));
    }

    /// <summary>
    /// Unlike HexString2Bytes, this decoder takes upper-case digits only, so switching a caller
    /// from one to the other changes which input is accepted.
    /// </summary>
    [Fact]
    public void Upper_case_decoders_refuse_other_digits_with_a_clear_error() =>
        Assert.Throws<FormatException>(() => HexUtil.ConvertHexToString("ab"));

    [Fact]
    public void Missing_input_gives_missing_output()
    {
        // The casts pick the overload, because a bare null would fit both the string and the byte
        // version.
        Assert.Null(HexUtil.ConvertStringToHex((string)null));
        Assert.Null(HexUtil.ConvertHexToString((byte[])null));
        Assert.Null(HexUtil.HexString2Bytes(null));
    }
}

public class HexPackTests
{
    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    [Theory]
    [InlineData("HEXMODE|414243", "ABC", false)]     // packed: unpacked
    [InlineData("HEXMODE|41424", "HEXMODE|41424", true)] // odd digit count: logged, left packed
    [InlineData("HEXMODE|", "HEXMODE|", false)]      // marker alone: not packed
    [InlineData("HEXMODE:4142", "HEXMODE:4142", false)]
    [InlineData("plain text", "plain text", false)]
    public void CheckHexBytes_unpacks_only_well_formed_packed_content(string input, string expected, bool logsError)
    {
        using var log = Log.Capture();
        Assert.Equal(Ascii(expected), FileTools.CheckHexBytes(Ascii(input)));
        // The number in the message is the count of digits after the marker, here the five of
        // "41424".
        Assert.Equal(logsError, log.Contains(LogLevel.Error, "FileTools UnPackHexBytes Error iHexLen:5"));
        // Counting the entries makes sure that the other rows log no error at all.
        Assert.Equal(logsError ? 1 : 0, log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void SetHexBytes_packs_once_and_unpacks_back()
    {
        var packed = FileTools.SetHexBytes(Ascii("ABC"));
        Assert.Equal(Ascii("HEXMODE|414243"), packed);
        // Content that is already packed comes back as the same array, so a second call does not
        // encode the marker and digits again.
        Assert.Same(packed, FileTools.SetHexBytes(packed));
        Assert.True(FileTools.CheckHexBytesHEXMODE(packed));
        Assert.Equal(Ascii("ABC"), FileTools.CheckHexBytes(packed));
    }

    /// <summary>
    /// The marker is 8 bytes long, so an even total length means an even number of digits;
    /// "HEXMODE|4" has 9 bytes and fails. The marker is matched with its exact letter case.
    /// </summary>
    [Theory]
    [InlineData("HEXMODE|41", true)]
    [InlineData("HEXMODE|4", false)]
    [InlineData("HEXMODE|", false)]
    [InlineData("hexmode|41", false)]
    public void CheckHexBytesHEXMODE_needs_marker_more_bytes_and_even_length(string input, bool expected) =>
        Assert.Equal(expected, FileTools.CheckHexBytesHEXMODE(Ascii(input)));

    [Fact]
    public void Missing_content_stays_missing()
    {
        Assert.Null(FileTools.CheckHexBytes(null));
        Assert.False(FileTools.CheckHexBytesHEXMODE(null));
    }
}
