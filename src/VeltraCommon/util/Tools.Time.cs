using System.Globalization;

namespace VeltraCommon.Util;

/// <summary>
/// Clocks and conversions between the three time units exchanged with servers and the host:
/// calendar milliseconds (since 0001-01-01, no zone), Unix milliseconds and Unix seconds. The game's
/// wall clock is taken to run 8 hours ahead of UTC.
/// </summary>
public static partial class Tools
{
    public const long MillionSecondsOneDay = 86400000;

    private const long TicksPerMillisecond = TimeSpan.TicksPerMillisecond;
    private const long WallClockOffsetMs = 8 * 3600 * 1000;
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly long UnixEpochMs = UnixEpoch.Ticks / TicksPerMillisecond;

    public static long GetTime_Local() => DateTime.Now.Ticks / TicksPerMillisecond;

    public static long getUTCTime() => DateTime.UtcNow.Ticks / TicksPerMillisecond;

    public static long JavaTimeToVeltraTime(long time) => UnixEpochMs + time + WallClockOffsetMs;

    public static long VeltraTimeToJavaTime(long time) => time - (UnixEpochMs + WallClockOffsetMs);

    public static long VeltraUTCTimeToJavaTime(long time) => time - UnixEpochMs;

    public static DateTime getDateTimeByLongTime(long time) => new(time * TicksPerMillisecond);

    /// <summary>A date parsed by the general parser of the current locale; a text that is no date raises.</summary>
    public static DateTime getDateTimeByStr(string dateStr) => DateTime.Parse(dateStr, CultureInfo.CurrentCulture);

    public static long GetTime_TodaySomeTime(DateTime curDT, int hour, int minute, int second) =>
        curDT.Date.Add(new TimeSpan(hour, minute, second)).Ticks / TicksPerMillisecond;

    /// <summary>The coming midnight that starts weekday <paramref name="num_DayOfWeek"/> (1 Sunday … 7 Saturday); today counts.</summary>
    public static long GetTime_DayOfNextWeek24Point(DateTime curDT, int num_DayOfWeek)
    {
        var today = WeekdayFromOne(curDT);
        return MidnightMs(curDT) + (num_DayOfWeek >= today ? num_DayOfWeek - today : num_DayOfWeek + 7 - today) * MillionSecondsOneDay;
    }

    /// <summary>As <see cref="GetTime_DayOfNextWeek24Point"/>, but today's weekday gives the midnight a week later.</summary>
    public static long GetTime_DayOfNextWeekZeroPoint(DateTime curDT, int num_DayOfWeek)
    {
        var today = WeekdayFromOne(curDT);
        return MidnightMs(curDT) + (num_DayOfWeek > today ? num_DayOfWeek - today : num_DayOfWeek + 7 - today) * MillionSecondsOneDay;
    }

    /// <summary>Seconds from 1970-01-01 08:00 to the local wall clock: the Unix time when the device runs 8 hours ahead of UTC.</summary>
    public static int GetTimeStamp() => RoundSeconds(DateTime.Now - UnixEpoch.AddMilliseconds(WallClockOffsetMs));

    /// <summary>Seconds since 1970-01-01 00:00 UTC.</summary>
    public static int GetUTCTimeStamp() => RoundSeconds(DateTime.UtcNow - UnixEpoch);

    /// <summary>1970-01-01 00:00 plus the seconds, with no zone offset applied.</summary>
    public static DateTime GetDateTime(long timeStamp) => UnixEpoch.AddSeconds(timeStamp);

    /// <summary>Rows of a Sunday-first month view that the month of <paramref name="date"/> spans.</summary>
    public static int GetWeekCountByDays(DateTime date)
    {
        var days = DateTime.DaysInMonth(date.Year, date.Month);
        var firstWeekday = (int)new DateTime(date.Year, date.Month, 1).DayOfWeek;
        return (days + firstWeekday + 6) / 7;
    }

    public static TimeSpan GetTimeSpan(DateTime start, DateTime end) => end - start;

    private static long MidnightMs(DateTime day) => day.Date.Ticks / TicksPerMillisecond;

    private static int WeekdayFromOne(DateTime day) => (int)day.DayOfWeek + 1;

    private static int RoundSeconds(TimeSpan span) => (int)Math.Round(span.TotalSeconds, MidpointRounding.ToEven);
}
