using System.Text;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class ConfFileReaderTests
{
    /// <summary>
    /// Loads the text into a fresh reader, so entries of one case cannot show up in another.
    /// </summary>
    private static ConfFileReader Read(string text)
    {
        var reader = new ConfFileReader();
        reader.LoadStr(text);
        return reader;
    }

    /// <summary>
    /// A line is split at its first equals sign, and spaces around key, value and section name are
    /// removed. The first of two equal keys wins, and a section that appears again is continued. A
    /// # starts a comment in the first column alone: after leading spaces it is part of the key.
    /// Names are case-sensitive, a lone \r ends a line too, and [] is no header, so its entries
    /// stay in the current section.
    /// </summary>
    public static TheoryData<string, string, string, string> Lookups => new()
    {
        // text, section, key, expected (null: the default "-")
        { "key = a=b", "", "key", "a=b" },
        { "k=1\nk=2", "", "k", "1" },
        { "  #a=1", "", "#a", "1" },
        { "#a=1", "", "#a", null },
        { "[ sec ]\nx=1", "sec", "x", "1" },
        { "[s]\na=1\n[t]\nb=2\n[s]\nc=3", "s", "c", "3" },
        { "v=x # not a comment", "", "v", "x # not a comment" },
        { "a=1\r\n[s]\r\nb=2\rc=3", "s", "c", "3" },
        { "a=1\r\n[s]\r\nb=2\rc=3", "", "a", "1" },
        { "[s]\nK=1", "s", "k", null },
        { "[S]\nk=1", "s", "k", null },
        { "[]\nk=1", "", "k", "1" },
        { "=v", "", "", "v" },
        { "[s]\nk=1", "t", "k", null },
    };

    /// <summary>
    /// A null in the expected column stands for the default "-", so a missing entry cannot be
    /// confused with a stored text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lines_become_sections_and_entries(string text, string section, string key, string expected) =>
        Assert.Equal(expected ?? "-", Read(text).GetString(section, key, "-"));

    [Theory]
    [InlineData("  #comment", "#comment")]
    [InlineData("[]", "[]")]
    [InlineData("[", "[")]
    [InlineData("just words", "just words")]
    [InlineData("   ", "")]
    public void Malformed_lines_are_logged_and_skipped(string line, string logged)
    {
        using var log = Log.Capture();
        var reader = Read(line + "\nk=v");
        Assert.Contains("conf in bad format: " + logged, log.Messages(LogLevel.Debug));
        Assert.Equal("v", reader.GetString("", "k", null));
    }

    [Fact]
    public void Empty_lines_and_comments_are_silent()
    {
        using var log = Log.Capture();
        Read("\n#c\n\r\nk=v");
        Assert.DoesNotContain(log.Messages(LogLevel.Debug), m => m.StartsWith("conf in bad format", StringComparison.Ordinal));
    }

    /// <summary>
    /// Spaces around the number are allowed. A fraction, empty text and 2147483648, one above the
    /// int maximum, all give the default -1.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("4.2", -1)]
    [InlineData("2147483648", -1)]
    [InlineData("", -1)]
    public void GetInt_parses_decimal_integers_or_gives_the_default(string value, int expected)
    {
        var reader = new ConfFileReader();
        reader.SetString("s", "k", value);
        Assert.Equal(expected, reader.GetInt("s", "k", -1));
    }

    /// <summary>
    /// A sign may follow the number, so "1.5-" is -1.5. A grouping comma makes the whole text
    /// invalid and gives the default -9.
    /// </summary>
    [Theory]
    [InlineData(" 1.5 ", 1.5f)]
    [InlineData("1.5-", -1.5f)]
    [InlineData("2e3", 2000f)]
    [InlineData("1,000.5", -9f)]
    [InlineData("abc", -9f)]
    public void GetFloat_parses_signs_points_and_exponents_but_not_grouping(string value, float expected)
    {
        var reader = new ConfFileReader();
        reader.SetString("s", "k", value);
        Assert.Equal(expected, reader.GetFloat("s", "k", -9f));
    }

    [Fact]
    public void Setters_store_plain_texts_and_serialise_in_insertion_order()
    {
        var reader = new ConfFileReader();
        reader.SetFloat("s", "f", 2.0f);
        reader.SetInt("s", "i", -3);
        reader.SetString("t", "a", "x");
        // Setting an existing key replaces its value but keeps its place, so f still comes before
        // i. This differs from loading, where the first value of a repeated key stays.
        reader.SetString("s", "f", "again");
        Assert.Equal("[s]\nf=again\ni=-3\n[t]\na=x\n", reader.GetSerialString());
        Assert.Equal(["s", "t"], reader.GetConfAllSecName());
        reader.SetFloat("s", "f", 1.5f);
        // Floats are stored as text with three decimals.
        Assert.Equal("1.500", reader.GetString("s", "f", null));
    }

    [Fact]
    public void Serial_form_of_one_entry_and_its_bytes_have_no_byte_order_mark()
    {
        var reader = new ConfFileReader();
        reader.SetString("s", "a", "1");
        Assert.Equal("[s]\na=1\n", reader.GetSerialString());
        Assert.Equal(Encoding.ASCII.GetBytes("[s]\na=1\n"), reader.GetSerialBytes());
    }

    /// <summary>
    /// Serial forms are compared because they cover order as well as content: section b must stay
    /// before a, and the value a=b must keep its equals sign.
    /// </summary>
    [Fact]
    public void Serial_form_reads_back_the_same()
    {
        var original = Read("[b]\nx=1\ny=a=b\n[a]\nz=2");
        var copy = new ConfFileReader();
        copy.Load(original.GetSerialBytes());
        Assert.Equal(original.GetSerialString(), copy.GetSerialString());
    }

    [Fact]
    public void Empty_named_section_is_written_as_a_bracket_pair_that_reloads_into_the_current_section()
    {
        var reader = new ConfFileReader();
        reader.SetString("s", "a", "1");
        reader.SetString("", "b", "2");
        Assert.Equal("[s]\na=1\n[]\nb=2\n", reader.GetSerialString());

        using var log = Log.Capture();
        var copy = new ConfFileReader();
        copy.Load(reader.GetSerialBytes());
        Assert.Contains("conf in bad format: []", log.Messages(LogLevel.Debug));
        Assert.Equal("2", copy.GetString("s", "b", null));
        Assert.Null(copy.GetString("", "b", null));
    }

    /// <summary>
    /// A section comes into being with its first entry, so a header alone leaves no name. A reader
    /// that has loaded nothing gives an empty list and the default value, not null or an exception.
    /// </summary>
    [Fact]
    public void Headers_without_keys_create_no_section_and_nothing_loaded_gives_no_names()
    {
        Assert.Empty(Read("[empty]").GetConfAllSecName());
        Assert.Empty(new ConfFileReader().GetConfAllSecName());
        Assert.Equal("d", new ConfFileReader().GetString("s", "k", "d"));
    }

    [Fact]
    public void Loading_again_replaces_everything()
    {
        var reader = Read("[s]\na=1");
        reader.LoadStr("[t]\nb=2");
        Assert.Equal(["t"], reader.GetConfAllSecName());
        Assert.Null(reader.GetString("s", "a", null));
    }

    /// <summary>
    /// Three bytes that are just the mark come back unchanged; from four bytes on, a leading mark
    /// is cut off.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xEF, 0xBB, 0xBF })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, new byte[] { 0x41 })]
    [InlineData(new byte[] { 0x41, 0x42, 0x43, 0x44 }, new byte[] { 0x41, 0x42, 0x43, 0x44 })]
    public void Byte_order_mark_is_removed_only_from_longer_arrays(byte[] input, byte[] expected) =>
        Assert.Equal(expected, ConfFileReader.GetBytesWithoutUTF8Bom(input));

    /// <summary>
    /// If the mark stayed, it would become part of the first key and the lookup of k would fail.
    /// </summary>
    [Fact]
    public void Load_skips_the_byte_order_mark()
    {
        var reader = new ConfFileReader();
        reader.Load([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("k=v")]);
        Assert.Equal("v", reader.GetString("", "k", null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Packed_and_plain_configuration_files_read_the_same(bool fromResource)
    {
        using var folder = new TempAppFolders();
        // The text begins with a byte order mark followed by a comment, so both the mark and the
        // packing have to be gone before the first line is parsed.
        const string text = "\uFEFF# channel\n[agent]\nid = 7\nurl=http://127.0.0.1/a?b=c\n[server]\nport=9000\n";
        var plain = Encoding.UTF8.GetBytes(text);
        var packed = FileTools.SetHexBytes(plain);
        Assert.NotEqual(plain, packed);

        // Sends the content through either a file on disk or a built-in resource. Both routes
        // unpack, so the caller can pass plain or packed bytes.
        byte[] Load(string name, byte[] content)
        {
            if (!fromResource)
                return FileTools.GetFileContentNoResource(folder.Write(name + ".txt", content));
            BuiltInResources.Add("Configs/" + name, content);
            return FileTools.GetFileContent("Configs/" + name);
        }

        var fromPlain = new ConfFileReader();
        fromPlain.Load(Load("plain", plain));
        var fromPacked = new ConfFileReader();
        fromPacked.Load(Load("packed", packed));

        // Equal serial forms show that packing changes neither content nor order; the two lookups
        // after it guard against both readers being equally empty.
        Assert.Equal(fromPlain.GetSerialString(), fromPacked.GetSerialString());
        Assert.Equal("http://127.0.0.1/a?b=c", fromPacked.GetString("agent", "url", null));
        Assert.Equal(9000, fromPacked.GetInt("server", "port", 0));
    }
}
