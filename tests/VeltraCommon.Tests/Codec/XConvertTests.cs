/*
 * Pins down the byte format of XConvert: ToByte lays out a record's public instance fields as
 * little-endian bytes, ToObject reads them back and GetObjectSize gives the encoded size. Several
 * tests compare the bytes with a hand-written hex string and then decode them, which holds both
 * directions to one layout. A bad field is handled differently on each side: the encoder logs it
 * at Debug level and returns what it has written so far, while the decoder throws
 * XConvertException.
 */
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Codec;

public class XConvertTests
{
    /// <summary>
    /// Lets null through, so a missing result fails the comparison instead of throwing here.
    /// </summary>
    private static string Hex(byte[] bytes) => bytes == null ? null : Convert.ToHexString(bytes);

    [Fact]
    public void Aligns_each_field_to_its_size_under_default_packing()
    {
        Assert.Equal("7F00000078563412", Hex(XConvert.ToByte(new ByteInt { a = 0x7F, b = 0x12345678 })));
        // The long must start at a multiple of 8, so six filler bytes follow a. c sits at 16, and
        // the record is padded from 17 to 24.
        Assert.Equal(
            "0100000000000000" + "0200000000000000" + "0300000000000000",
            Hex(XConvert.ToByte(new ShortLongByte { a = 1, b = 2, c = 3 })));
    }

    [Fact]
    public void Packing_one_packs_fields_and_the_top_level_pads_to_the_record_alignment()
    {
        // Packed, the fields fill 5 bytes. The last three zeros round the whole record up to a
        // multiple of 4, the alignment of its int, which the packing does not lower at the top
        // level.
        Assert.Equal("7F78563412000000", Hex(XConvert.ToByte(new ByteIntPack1 { a = 0x7F, b = 0x12345678 })));

        var back = XConvert.ToObject<ByteIntPack1>(Convert.FromHexString("7F78563412000000"));
        Assert.Equal(0x7F, back.a);
        Assert.Equal(0x12345678, back.b);
    }

    [Fact]
    public void Nested_record_is_aligned_and_takes_its_laid_out_size()
    {
        var bytes = XConvert.ToByte(new WithNested { a = 1, n = new Inner { x = 2, y = 3 } });
        // The nested record starts at 4, the alignment of its int, and takes 8 bytes including its
        // own padding, so the total is 4 + 8 = 12.
        Assert.Equal("01000000" + "02000000" + "03000000", Hex(bytes));

        var back = XConvert.ToObject<WithNested>(bytes);
        Assert.Equal(2, back.n.x);
        Assert.Equal(3, back.n.y);

        // An absent nested record is written as a default one.
        Assert.Equal(new byte[12], XConvert.ToByte(new WithNested()));
    }

    [Fact]
    public void Every_number_kind_round_trips_little_endian()
    {
        var value = new AllNumbers
        {
            i8 = -2, u8 = 250, i16 = -300, u16 = 60000, i32 = -70000, u32 = 4000000000, f32 = 1.5f,
            i64 = -5_000_000_000, u64 = 18_000_000_000_000_000_000,
        };
        var bytes = XConvert.ToByte(value);
        Assert.Equal(40, bytes.Length);
        // The first four bytes hold i8, u8 and i16. u16 takes two and leaves a gap of two, i32,
        // u32 and f32 end at 20, and a gap of four brings i64 to 24. Two 8-byte numbers then make
        // 40.
        Assert.Equal("FEFAD4FE60EA0000" + "90EEFEFF" + "00286BEE" + "0000C03F" + "00000000", Hex(bytes[..24]));

        var back = XConvert.ToObject<AllNumbers>(bytes);
        Assert.Equivalent(value, back);
    }

    [Fact]
    public void Number_arrays_round_trip_and_absent_arrays_are_zero()
    {
        var value = new NumberArrays
        {
            i8s = new sbyte[] { -1, 2 }, u8s = new byte[] { 1, 2, 3 }, i16s = new short[] { -2, 3 }, u32s = new uint[] { 7 },
            f32s = new[] { 0.5f, -2f }, i64s = new long[] { -9 }, u64s = new ulong[] { 10 }, i32s = new[] { 5, 6 },
        };
        var bytes = XConvert.ToByte(value);
        var back = XConvert.ToObject<NumberArrays>(bytes);
        Assert.Equivalent(value, back);

        // i32s has a default array and must be cleared by hand to be absent. Absent arrays still
        // take up their full room, hence the equal lengths.
        var empty = XConvert.ToByte(new NumberArrays { i32s = null });
        Assert.Equal(bytes.Length, empty.Length);
        Assert.All(empty, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Array_of_records_aligns_every_element()
    {
        var value = new RecordArray { tag = 9, items = new[] { new Inner { x = 1, y = 2 }, new Inner { x = 3, y = 4 } } };
        var bytes = XConvert.ToByte(value);
        // Each element takes 8 bytes with its padding, so the size is 4 + 2 × 8 = 20, and an
        // absent array below occupies the same.
        Assert.Equal("09000000" + "0100000002000000" + "0300000004000000", Hex(bytes));

        var back = XConvert.ToObject<RecordArray>(bytes);
        Assert.Equal(new[] { 1, 3 }, back.items.Select(i => i.x));
        Assert.Equal(new sbyte[] { 2, 4 }, back.items.Select(i => i.y));

        Assert.Equal(20, XConvert.ToByte(new RecordArray()).Length);
    }

    [Fact]
    public void Packing_limits_the_alignment_of_record_arrays_nested_records_and_numbers()
    {
        var value = new MixedPack2
        {
            a = 1,
            items = new[] { new ByteIntPack1 { a = 2, b = 3 }, new ByteIntPack1 { a = 4, b = 5 } },
            tail = 6, inner = new Inner { x = 7, y = 8 }, s = "xyz", z = 9,
        };
        var bytes = XConvert.ToByte(value);
        // The cap of 2 lets the long start at 14 and the nested record at 22. Each 5-byte item and
        // the 3-byte string need one filler byte to reach the next even offset.
        Assert.Equal(
            "0100" + "0203000000" + "00" + "0405000000" + "00" + "0600000000000000" + "0700000008000000" + "78797A" + "00" + "0900"
            + "00000000", // laid out in 36 bytes, encoded to a multiple of the alignment 8
            Hex(bytes));

        var back = XConvert.ToObject<MixedPack2>(bytes);
        Assert.Equivalent(value, back);
    }

    [Theory]
    [InlineData("abcdefghij", "6162636465666768")]
    [InlineData("abc", "6162630000000000")]
    [InlineData(null, "0000000000000000")]
    public void Strings_are_cut_or_zero_filled_to_their_fixed_size(string text, string expected)
    {
        // The size counts bytes and reserves none for a closing zero: ten letters fill all eight.
        // A null overrides the field's default "keep" and is written as zeros.
        Assert.Equal(expected, Hex(XConvert.ToByte(new Text8 { s = text })));
    }

    [Fact]
    public void Decoding_strings_cuts_at_zero_keeps_defaults_and_replaces_broken_characters()
    {
        // A field that begins with zero yields no text, and the decoder then leaves the value from
        // the record's initialiser in place.
        Assert.Equal("keep", XConvert.ToObject<Text8>(new byte[8]).s);
        Assert.Equal("ab", XConvert.ToObject<Text8>(Convert.FromHexString("6162006364000000")).s);

        // "abcdef" + "é" (C3 A9) is 8 bytes; "abcdefg" + "é" is cut inside the character.
        var cut = XConvert.ToByte(new Text8 { s = "abcdefgé" });
        Assert.Equal("61626364656667C3", Hex(cut));
        // The lone C3 is only the first half of a two-byte UTF-8 character, so it decodes to the
        // replacement character.
        Assert.Equal("abcdefg\uFFFD", XConvert.ToObject<Text8>(cut).s);

        // A field of size zero decodes to nothing, which keeps the default too.
        Assert.Equal("keep", XConvert.ToObject<Text0>(new byte[4]).s);
    }

    [Fact]
    public void Array_length_mismatch_logs_and_ends_the_record_at_that_field()
    {
        using var log = Log.Capture();
        var bytes = XConvert.ToByte(new ShortArray { head = 1, values = new ushort[] { 1, 2 }, tail = 2 });
        Assert.Contains("ShortArray::values not match array length !", log.Messages(LogLevel.Debug));
        // Two values were given where three are declared, so only the four bytes of head come out;
        // neither tail nor padding follows.
        Assert.Equal("01000000", Hex(bytes));

        // The decoder fills an array the record already holds, which must have the fixed size.
        var ex = Assert.Throws<XConvertException>(() => XConvert.ToObject<WrongDefaultArray>(new byte[16]));
        Assert.Equal("WrongDefaultArray::values not match array length !", ex.Message);
        // The three values end at 10, and two filler bytes bring tail to 12.
        var filled = XConvert.ToObject<ShortArray>(Convert.FromHexString("01000000" + "010002000300" + "0000" + "02000000"));
        Assert.Equal(new ushort[] { 1, 2, 3 }, filled.values);
        Assert.Equal(2, filled.tail);
    }

    [Fact]
    public void A_failing_nested_record_is_cut_and_its_container_goes_on()
    {
        using var log = Log.Capture();
        // The cut record takes just 4 bytes, so the field after it lands at 8; a whole ShortArray
        // of 16 bytes would have pushed it to 20.
        var value = new WithNestedArrayError { head = 5, inner = new ShortArray { head = 7, values = new ushort[1] }, after = 6 };
        var bytes = XConvert.ToByte(value);
        // head, gap to 4, inner.head (record ends at the bad array, no tail), after at 8, pad to 4.
        Assert.Equal("05000000" + "07000000" + "06000000", Hex(bytes));
        Assert.Contains("ShortArray::values not match array length !", log.Messages(LogLevel.Debug));
    }

    [Theory]
    [InlineData(typeof(WithBool), "WithBool::flag not support typeof Boolean", "01000000")]
    [InlineData(typeof(WithoutSize), "WithoutSize::s GetCustomAttributes Error !", "01000000")]
    [InlineData(typeof(WithObject), "not support typeof WithObject", "01000000")]
    [InlineData(typeof(SelfNesting), "SelfNesting::next not support typeof SelfNesting", "01000000")]
    public void Unsupported_fields_are_logged_by_the_encoder_and_raised_by_the_decoder(Type type, string error, string encoded)
    {
        var record = Activator.CreateInstance(type);
        // Each type listed begins with an int named a, so the bytes 01000000 show that what came
        // before the bad field is kept.
        type.GetField("a").SetValue(record, 1);
        using var log = Log.Capture();
        Assert.Equal(encoded, Hex(XConvert.ToByte(record)));
        Assert.Contains(error, log.Messages(LogLevel.Debug));

        // The buffer is far larger than needed, so that the exception comes from the field and not
        // from a lack of bytes.
        var ex = Assert.Throws<XConvertException>(() => XConvert.ToObject(type, new byte[64]));
        Assert.Equal(error, ex.Message);
    }

    [Fact]
    public void Consecutive_records_decode_by_advancing_the_offset()
    {
        var first = XConvert.ToByte(new WithNested { a = 1, n = new Inner { x = 10 } });
        var second = XConvert.ToByte(new WithNested { a = 2, n = new Inner { x = 20 } });
        var buffer = first.Concat(second).ToArray();

        // The decoder moves the offset past each 12-byte record, so the caller can read on without
        // knowing the size.
        int offset = 0;
        var a = XConvert.ToObject<WithNested>(buffer, ref offset);
        Assert.Equal(12, offset);
        var b = (WithNested)XConvert.ToObject(typeof(WithNested), buffer, ref offset);
        Assert.Equal(24, offset);
        Assert.Equal((1, 10, 2, 20), (a.a, a.n.x, b.a, b.n.x));

        // The offset advances by the encoded size, including the top-level padding.
        int packed = 0;
        XConvert.ToObject<ByteIntPack1>(new byte[16], ref packed);
        Assert.Equal(8, packed);
    }

    [Fact]
    public void Short_buffers_and_non_records_fail_to_decode()
    {
        // ByteInt needs 8 bytes: seven are too few, and so are the four that remain after offset
        // 4. The failed call leaves the caller's offset unchanged.
        Assert.Throws<XConvertException>(() => XConvert.ToObject<ByteInt>(new byte[7]));
        int offset = 4;
        Assert.Throws<XConvertException>(() => XConvert.ToObject<ByteInt>(new byte[8], ref offset));
        Assert.Equal(4, offset);
        Assert.Throws<XConvertException>(() => XConvert.ToObject(typeof(string), new byte[8]));
    }

    [Fact]
    public void Sizes_and_edge_inputs()
    {
        // The string counts with its declared 16 bytes, so 4 + 16 = 20.
        Assert.Equal(20, XConvert.GetObjectSize<FloatText>());
        Assert.Equal(24, XConvert.GetObjectSize<ShortLongByte>());
        Assert.Equal(0, XConvert.GetObjectSize<Empty>());
        // A record without fields encodes to null and not to an empty array, as do null itself and
        // a plain number.
        Assert.Null(XConvert.ToByte(new Empty()));
        Assert.Null(XConvert.ToByte(null));
        Assert.Null(XConvert.ToByte(42));

        // Only public instance fields are laid out.
        var bytes = XConvert.ToByte(new PrivateAndStatic { a = 1, b = 2 });
        Assert.Equal("0100000002000000", Hex(bytes));
        // The private field is not among the bytes, so decoding leaves the 7 from its initialiser.
        Assert.Equal(7, XConvert.ToObject<PrivateAndStatic>(bytes).Hidden);
    }

    [Theory]
    [InlineData("abc\0def", "abc")]
    [InlineData("abc", "abc")]
    [InlineData("\0abc", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ByteArray2Str_cuts_at_the_first_zero(string input, string expected)
    {
        Assert.Equal(expected, XConvert.ByteArray2Str(input));
    }

    [Fact]
    public void MyAttribute_carries_a_settable_size()
    {
        // The object initialiser runs after the constructor, so 12 replaces the 4.
        var attribute = new MyAttribute(4) { SizeConst = 12 };
        Assert.Equal(12, attribute.SizeConst);
    }
}
