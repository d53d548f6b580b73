/*
 * Pins the text, time and colour helpers of Tools to exact results. Most tests are theories whose
 * rows pair an input with the string or number expected, so a changed rule shows up as one failing
 * row. Tests that depend on the current clock take their own reading as well and accept a small
 * window, because time moves on between the two calls. The classes share no changing state, so
 * their tests can run in any order.
 */
using VeltraCommon.Util;

namespace VeltraCommon.Tests.Util;

public class MoneyFormattingTests
{
    /// <summary>
    /// The unit steps up at each factor of 1000: K, M, B, T, then MB at 10^15 and BB at 10^18. An
    /// exact multiple has no point, so 1000 gives "1K", but 1005 leaves a remainder whose first two
    /// digits are 00 and gives "1.0K". Digits are cut, not rounded, so 1999999 stays at 1.99M.
    /// long.MinValue has no positive counterpart in a long, so its row catches code that simply
    /// negates the amount. The flag puts "+" before zero and positive amounts only.
    /// </summary>
    [Theory]
    // type 0: thousand units, two truncated decimals
    [InlineData(999L, 0, false, "999")]
    [InlineData(1000L, 0, false, "1K")]
    [InlineData(1005L, 0, false, "1.0K")]
    [InlineData(1050L, 0, false, "1.05K")]
    [InlineData(1500L, 0, false, "1.5K")]
    [InlineData(12345L, 0, false, "12.34K")]
    [InlineData(999999L, 0, false, "999.99K")]
    [InlineData(1000000L, 0, false, "1M")]
    [InlineData(1200000L, 0, false, "1.2M")]
    [InlineData(1234567L, 0, false, "1.23M")]
    [InlineData(1999999L, 0, false, "1.99M")]
    [InlineData(-2500000L, 0, false, "-2.5M")]
    [InlineData(1000000000L, 0, false, "1B")]
    [InlineData(1000000000000L, 0, false, "1T")]
    [InlineData(1000000000000000L, 0, false, "1MB")]
    [InlineData(long.MaxValue, 0, false, "9.22BB")]
    [InlineData(long.MinValue, 0, false, "-9.22BB")]
    // type 2: units without decimals
    [InlineData(500L, 2, false, "500")]
    [InlineData(1234567L, 2, false, "1M")]
    [InlineData(999999L, 2, false, "999K")]
    // types 1 and 4: digit grouping
    [InlineData(1234567L, 1, false, "1,234,567")]
    [InlineData(1234567L, 4, false, "1.234.567")]
    [InlineData(1000L, 1, true, "+1,000")]
    [InlineData(999L, 1, false, "999")]
    [InlineData(-1234L, 4, true, "-1.234")]
    // other types: plain digits
    [InlineData(1234567L, 3, false, "1234567")]
    [InlineData(-5L, 9, false, "-5")]
    // sign rules
    [InlineData(0L, 0, true, "+0")]
    [InlineData(-1500L, 0, true, "-1.5K")]
    public void GetMonyString_follows_the_unit_and_grouping_rules(long money, int type, bool plus, string expected) =>
        Assert.Equal(expected, Tools.GetMonyString(money, type, plus));

    /// <summary>
    /// The 32-bit pattern is written, so -1 becomes eight F digits, and there is no padding: zero
    /// is a single digit.
    /// </summary>
    [Theory]
    [InlineData(255, "0xFF")]
    [InlineData(-1, "0xFFFFFFFF")]
    [InlineData(0, "0x0")]
    [InlineData(0x1001, "0x1001")]
    public void IntTo0xStr_writes_upper_case_hex(int number, string expected) => Assert.Equal(expected, Tools.IntTo0xStr(number));

    /// <summary>
    /// M starts at 1024 * 1024 = 1048576 and may show a decimal, as 1572864 / 1048576 = 1.5 does. K
    /// drops its fraction: 1500 / 1024 is about 1.46 and gives "1K", and one byte below the M limit
    /// still gives 1023K. Negative sizes fall through to plain bytes.
    /// </summary>
    [Theory]
    [InlineData(1572864L, "1.5M")]
    [InlineData(1048576L, "1M")]
    [InlineData(1500L, "1K")]
    [InlineData(1048575L, "1023K")]
    [InlineData(999L, "999字节")]
    [InlineData(0L, "0字节")]
    [InlineData(-5L, "-5字节")]
    public void getSizeStr_picks_the_unit(long size, string expected) => Assert.Equal(expected, Tools.getSizeStr(size));

    /// <summary>
    /// The cut goes toward zero for both signs; rounding down would turn -12.39 into -12.4. A whole
    /// number loses its decimal point, as 100 shows.
    /// </summary>
    [Theory]
    [InlineData(12.39f, "12.3%")]
    [InlineData(-12.39f, "-12.3%")]
    [InlineData(0.7f, "0.7%")]
    [InlineData(100f, "100%")]
    public void GetDecimal_truncates_to_one_decimal(float num, string expected) => Assert.Equal(expected, Tools.GetDecimal(num, 5));

    [Fact]
    public void GetRandomValue_stays_in_range()
    {
        // Equal bounds give back that bound instead of raising an error.
        Assert.Equal(4, Tools.GetRandomValue(4, 4));
        // The upper bound is excluded: a call with -2 and 3 may give -2 to 2. Fifty draws over
        // five possible values make a wrong limit likely to show.
        for (var i = 0; i < 50; i++)
            Assert.InRange(Tools.GetRandomValue(-2, 3), -2, 2);
    }
}

public class TimeFormattingTests
{
    private static readonly TimeSpan OneDayTwoHours = new(1, 2, 0, 0);

    /// <summary>
    /// Type 0 writes a clock and drops leading zero units but keeps the minutes; type 1 writes unit
    /// characters and goes down to seconds alone. Both turn 30 ms into one second and give nothing
    /// for zero or negative spans. Type -1 writes all four units, and each part carries its own
    /// sign, so -90 seconds becomes -01 minutes and -30 seconds. Type -2 folds days into hours: 3 *
    /// 24 + 1 = 73. The unlisted type 7 gives an empty string.
    /// </summary>
    public static TheoryData<TimeSpan, int, string> Spans => new()
    {
        { TimeSpan.FromMilliseconds(30), 0, "00:01" },
        { TimeSpan.FromMilliseconds(30), 1, "01秒" },
        { TimeSpan.Zero, 0, "" },
        { TimeSpan.Zero, 1, "" },
        { TimeSpan.FromSeconds(-5), 0, "" },
        { TimeSpan.FromSeconds(-5), 1, "" },
        { OneDayTwoHours, -2, "26:00:00" },
        { new TimeSpan(2, 3, 4, 5), 0, "02天03:04:05" },
        { new TimeSpan(0, 3, 4, 5), 0, "03:04:05" },
        { new TimeSpan(0, 0, 4, 5), 0, "04:05" },
        { new TimeSpan(0, 0, 0, 5), 0, "00:05" },
        { new TimeSpan(0, 0, 4, 0), 0, "04:00" },
        { new TimeSpan(2, 3, 4, 5), 1, "02天03时04分05秒" },
        { new TimeSpan(0, 3, 0, 5), 1, "03时00分05秒" },
        { new TimeSpan(0, 0, 4, 5), 1, "04分05秒" },
        { new TimeSpan(0, 0, 0, 5), 1, "05秒" },
        { TimeSpan.Zero, -1, "00天00时00分00秒" },
        { new TimeSpan(0, 0, -1, -30), -1, "00天00时-01分-30秒" },
        { new TimeSpan(3, 1, 2, 3), -2, "73:02:03" },
        { new TimeSpan(3, 1, 2, 3), 7, "" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void GetTimeSpanStr_follows_the_table(TimeSpan span, int showType, string expected) =>
        Assert.Equal(expected, Tools.GetTimeSpanStr(span, showType));

    /// <summary>
    /// The first form lets hours grow past two digits, since 360000000 ms is 100 hours, while the
    /// second shows only the minutes and seconds within the hour. A positive value below one second
    /// is cut to zeros but still printed; zero and negative values give an empty string.
    /// </summary>
    [Theory]
    [InlineData(360000000L, "100:00:00", "00:00")]
    [InlineData(3723000L, "01:02:03", "02:03")]
    [InlineData(999L, "00:00:00", "00:00")]
    [InlineData(0L, "", "")]
    [InlineData(-1L, "", "")]
    public void Millisecond_clocks(long ms, string str4, string str6)
    {
        Assert.Equal(str4, Tools.getTimeStr4(ms));
        Assert.Equal(str6, Tools.getTimeStr6(ms));
    }

    /// <summary>
    /// Exactly three numeric parts are needed: 1 * 3600 + 2 * 60 + 3 = 3723. A wrong number of
    /// parts, letters or null give 0 without an exception.
    /// </summary>
    [Theory]
    [InlineData("1:02:03", 3723)]
    [InlineData("0:0:59", 59)]
    [InlineData("1:02", 0)]
    [InlineData("1:2:3:4", 0)]
    [InlineData("a:b:c", 0)]
    [InlineData(null, 0)]
    public void getTimeFromString_reads_h_m_s(string text, int seconds) => Assert.Equal(seconds, Tools.getTimeFromString(text));

    [Fact]
    public void Unit_conversions_use_the_fixed_eight_hour_wall_clock()
    {
        // A tick is 100 ns, so ticks / 10000 are milliseconds counted from the start of year 1,
        // the unit these conversions use.
        var epochMs = new DateTime(1970, 1, 1).Ticks / 10000;
        Assert.Equal(86400000L, Tools.MillionSecondsOneDay);
        // 28800000 ms are eight hours. The shift is a constant and does not follow the machine's
        // time zone, so these exact values hold anywhere.
        Assert.Equal(epochMs + 28800000, Tools.JavaTimeToVeltraTime(0));
        Assert.Equal(0, Tools.VeltraTimeToJavaTime(Tools.JavaTimeToVeltraTime(0)));
        // The UTC variant applies no eight-hour shift, only the change of epoch.
        Assert.Equal(1234, Tools.VeltraUTCTimeToJavaTime(epochMs + 1234));
        Assert.Equal("1970-01-01 08:00:00.000", Tools.JaveTimeToFormat(0, "yyyy-MM-dd HH:mm:ss.fff"));
        Assert.Equal("2001/02/03", Tools.VeltraTimeToFormat(new DateTime(2001, 2, 3).Ticks / 10000, "yyyy/MM/dd"));
        Assert.Equal(new DateTime(2001, 2, 3, 4, 5, 6, 7), Tools.getDateTimeByLongTime(new DateTime(2001, 2, 3, 4, 5, 6, 7).Ticks / 10000));
        // These two take seconds since 1970 and add no shift either: 86400 seconds is exactly one
        // day later.
        Assert.Equal(new DateTime(1970, 1, 2), Tools.GetDateTime(86400));
        Assert.Equal("19700101 00:01", Tools.GetStrDateTime(60, "yyyyMMdd HH:mm"));
    }

    [Fact]
    public void Weekday_midnights_count_today_differently()
    {
        var wednesday = new DateTime(2026, 12, 23, 15, 30, 0); // weekday 4 counted from Sunday = 1
        var midnight = new DateTime(2026, 12, 23).Ticks / 10000;
        // When the wanted weekday is today, this method gives the midnight that began today, while
        // the ZeroPoint method below goes a full week ahead.
        Assert.Equal(midnight, Tools.GetTime_DayOfNextWeek24Point(wednesday, 4));
        Assert.Equal(midnight + 7 * Tools.MillionSecondsOneDay, Tools.GetTime_DayOfNextWeekZeroPoint(wednesday, 4));
        Assert.Equal(midnight + 3 * Tools.MillionSecondsOneDay, Tools.GetTime_DayOfNextWeek24Point(wednesday, 7));
        // Weekday 1 lies behind weekday 4, so the count wraps into the next week: 1 - 4 + 7 = 4
        // days.
        Assert.Equal(midnight + 4 * Tools.MillionSecondsOneDay, Tools.GetTime_DayOfNextWeek24Point(wednesday, 1));
        Assert.Equal(midnight + 1 * Tools.MillionSecondsOneDay, Tools.GetTime_DayOfNextWeekZeroPoint(wednesday, 5));
        Assert.Equal(midnight + (9 * 3600 + 8 * 60 + 7) * 1000L, Tools.GetTime_TodaySomeTime(wednesday, 9, 8, 7));
    }

    /// <summary>
    /// Rows are weeks that start on Sunday, so the blanks before the 1st count too. August 2026 has
    /// 6 blanks + 31 days = 37 cells, which need 6 rows; December has 2 + 31 = 33 and needs 5. The
    /// 15th is passed in, so the result must come from the month and not from the day given.
    /// </summary>
    [Theory]
    [InlineData(2026, 2, 4)]  // 28 days starting on a Sunday
    [InlineData(2026, 8, 6)]  // 31 days starting on a Saturday
    [InlineData(2026, 12, 5)]
    public void GetWeekCountByDays_counts_calendar_rows(int year, int month, int rows) =>
        Assert.Equal(rows, Tools.GetWeekCountByDays(new DateTime(year, month, 15)));

    [Fact]
    public void Clock_readings_agree_with_the_system_clock()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var stamp = Tools.GetUTCTimeStamp();
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The extra second leaves room for a stamp that is rounded up.
        Assert.InRange(stamp, before, after + 1);

        // Counting from 08:00 in local time takes the fixed eight hours off the wall clock,
        // whatever zone the machine is set to.
        var local = (long)(DateTime.Now - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds;
        Assert.InRange(Tools.GetTimeStamp(), local - 1, local + 2);
        // Arguments are evaluated from left to right, so the upper limit is read after the value
        // under test and cannot lie before it unless the clock is set back.
        Assert.InRange(Tools.getUTCTime(), DateTime.UtcNow.Ticks / 10000 - 1000, DateTime.UtcNow.Ticks / 10000);
        Assert.InRange(Tools.GetTime_Local(), DateTime.Now.Ticks / 10000 - 1000, DateTime.Now.Ticks / 10000);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", Tools.getCurrentDateTimeStr());
        Assert.Matches(@"^\d{4}年\d{2}月\d{2}日\d{2}:\d{2}:\d{2}:\d{4}$", Tools.NowFormatStr());
        Assert.Equal(DateTime.Now.AddDays(-1).ToString("yyyyMMdd"), Tools.getCurrentDateStr(-1));
    }

    [Fact]
    public void getDateTimeByStr_parses_or_raises()
    {
        Assert.Equal(new DateTime(2001, 2, 3, 4, 5, 6), Tools.getDateTimeByStr("2001-02-03 04:05:06"));
        Assert.Throws<FormatException>(() => Tools.getDateTimeByStr("no date"));
        // The span is the second argument minus the first, so an earlier first date gives a
        // positive result.
        Assert.Equal(TimeSpan.FromHours(1), Tools.GetTimeSpan(new DateTime(2001, 1, 1), new DateTime(2001, 1, 1, 1, 0, 0)));
    }
}

public class ColorTagTests
{
    /// <summary>
    /// A tag is a bracket pair around six characters. "[-]" and "[ab]" are too short and are passed
    /// over, and text without a tag gives an empty string, also for null.
    /// </summary>
    [Theory]
    [InlineData("x[ff0000]red[-]", "[ff0000]")]
    [InlineData("[-][00FF00]", "[00FF00]")]
    [InlineData("[ab]", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetColorStr_finds_the_first_eight_character_tag(string text, string expected) =>
        Assert.Equal(expected, Tools.GetColorStr(text));

    [Fact]
    public void GetColorValue_reads_the_channels_or_gives_white()
    {
        // 0x88 is 136, so the blue channel is 136 / 255; alpha is 1 because the tag carries none.
        Assert.Equal(new Veltra.Engine.Graphics.Color(1f, 0f, 136 / 255f, 1f), Tools.GetColorValue("x[ff0088]y"));
        Assert.Equal(Veltra.Engine.Graphics.Color.White, Tools.GetColorValue("plain"));
        // Six characters in brackets count as a tag before their digits are read, so bad digits
        // raise an error and do not fall back to white.
        Assert.Throws<FormatException>(() => Tools.GetColorValue("[zz0000]"));
        Assert.Equal(new Veltra.Engine.Graphics.Color(0.1f, 0.2f, 0.3f, 0.4f), Tools.GetColor(0.1f, 0.2f, 0.3f, 0.4f));
    }

    /// <summary>
    /// A span runs from a "[" to the next "]" and does not nest: "[a[b]c]" loses "[a[b]" and keeps
    /// "c]". A "[" that is never closed stays in the text, and null comes back as null.
    /// </summary>
    [Theory]
    [InlineData("x[ff0000]red[-]", "xred")]
    [InlineData("[a[b]c]", "c]")]
    [InlineData("a[b", "a[b")]
    [InlineData("a[b]c[d", "ac[d")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void clearBBCode_removes_bracketed_spans(string text, string expected) => Assert.Equal(expected, Tools.clearBBCode(text));
}
