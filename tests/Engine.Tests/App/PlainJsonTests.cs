/*
 * Pins down the JSON that PlainJson writes and reads for plain objects. The nested types supply
 * the cases: a flat report, a base class, an enum, a struct, lists and a nested object. Writing is
 * compared with exact text, so field order and number format count. Reading is checked by round
 * trip, by partial input and by the message of the FormatException for bad input.
 */
using Veltra.Engine.App;

namespace Veltra.Engine.Tests.App;

public sealed class PlainJsonTests
{
    public class ErrorReport
    {
        /// <summary>
        /// The initial values matter: members absent from the JSON must keep them, which -1 and
        /// "a\nb" make visible.
        /// </summary>
        public int iBackScene = 0;
        public int iBackEventType = -1;
        public string szBackEventValue = "a\nb";
        public string strExInfo = "";
    }

    public enum Kind { None, Some = 5 }

    public struct Point
    {
        public float X;
        public float Y;
    }

    public class BaseRecord
    {
        public long Id = 1;
    }

    /// <summary>
    /// Gathers the supported field kinds. Id from the base class is written first, Kind as its
    /// number 5, and the property Ignored not at all.
    /// </summary>
    public class Everything : BaseRecord
    {
        public string Name = "quote \" backslash \\ tab \t é";
        public string Missing;
        public bool On = true;
        public double Ratio = 0.1;
        public float Small = 1.5f;
        public Kind Kind = Kind.Some;
        public byte Level = 255;
        public Point Where = new() { X = 1, Y = -2 };
        public int[] Numbers = { 1, 2 };
        public List<Point> Path = new() { new Point { X = 3 } };
        public ErrorReport Nested;
        public int Ignored { get; set; } = 42;
    }

    [Fact]
    public void Writes_the_error_report_compactly_in_declaration_order()
    {
        // In a raw string literal \n is two characters, so this expects the line break to be
        // written as an escape.
        Assert.Equal("""{"iBackScene":0,"iBackEventType":-1,"szBackEventValue":"a\nb","strExInfo":""}""", PlainJson.Serialize(new ErrorReport()));
    }

    [Fact]
    public void Writes_every_kind_of_field_base_class_first_and_skips_properties()
    {
        Assert.Equal(
            """{"Id":1,"Name":"quote \" backslash \\ tab \t é","Missing":null,"On":true,"Ratio":0.1,"Small":1.5,"Kind":5,"Level":255,"Where":{"X":1,"Y":-2},"Numbers":[1,2],"Path":[{"X":3,"Y":0}],"Nested":null}""",
            PlainJson.Serialize(new Everything()));
        Assert.Equal("null", PlainJson.Serialize(null));
        Assert.Equal("[1,2]", PlainJson.Serialize(new List<int> { 1, 2 }));
    }

    [Fact]
    public void Reads_back_what_it_writes()
    {
        // long.MaxValue is beyond what a double holds exactly, so a detour through double would
        // change the Id.
        var original = new Everything { Nested = new ErrorReport { iBackScene = 3, szBackEventValue = "x\r\ny" }, Missing = "here", Id = long.MaxValue };
        var copy = PlainJson.Deserialize<Everything>(PlainJson.Serialize(original));
        // These classes define no value equality, so the two objects are compared through their
        // JSON.
        Assert.Equal(PlainJson.Serialize(original), PlainJson.Serialize(copy));
        Assert.Equal("x\r\ny", copy.Nested.szBackEventValue);
    }

    [Fact]
    public void Reading_keeps_initial_values_for_absent_members_and_skips_unknown_ones()
    {
        // The unknown member holds an array with an object inside, so skipping it means stepping
        // over the whole nested value.
        var report = PlainJson.Deserialize<ErrorReport>("""{ "iBackScene": 7, "unknown": [1, {"a": 2}] }""");
        Assert.Equal(7, report.iBackScene);
        Assert.Equal(-1, report.iBackEventType);
        Assert.Equal("a\nb", report.szBackEventValue);
        Assert.Null(PlainJson.Deserialize<ErrorReport>("null"));
    }

    /// <summary>
    /// Each row expects a fragment of the message: the path $.iBackScene for a string, "does not
    /// fit" for a number above int.MaxValue, "null" for a member that cannot be null.
    /// </summary>
    [Theory]
    [InlineData("""{ "iBackScene": "7" }""", "$.iBackScene")]
    [InlineData("""{ "iBackScene": 1.5 }""", "whole number")]
    [InlineData("""{ "iBackScene": 99999999999 }""", "does not fit")]
    [InlineData("""{ "iBackScene": null }""", "null")]
    [InlineData("""[1, 2]""", "is not a ErrorReport")]
    [InlineData("""{ "iBackScene": 1""", "Not valid JSON")]
    public void Bad_input_fails_with_a_format_error_naming_the_member(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => PlainJson.Deserialize<ErrorReport>(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Values_without_a_json_form_are_refused()
    {
        // JSON has no notation for NaN, and the dictionary on the next line is refused rather than
        // written as an object.
        Assert.Throws<ArgumentException>(() => PlainJson.Serialize(new Point { X = float.NaN }));
        Assert.Throws<ArgumentException>(() => PlainJson.Serialize(new Dictionary<string, int>()));
    }
}
