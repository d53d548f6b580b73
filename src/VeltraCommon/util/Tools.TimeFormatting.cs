using System.Globalization;

namespace VeltraCommon.Util;

/// <summary>Durations, dates and times written in the game's fixed patterns.</summary>
public static partial class Tools
{
    public static string NowFormatStr() => DateTime.Now.ToString("yyyy年MM月dd日HH:mm:ss:ffff", Invariant);

    public static string getCurrentDateTimeStr()
    {
        var now = DateTime.Now;
        return new DateTime(now.Ticks - now.Ticks % TicksPerMillisecond).ToString("yyyy-MM-dd HH:mm:ss", Invariant);
    }

    /// <summary>The local date <paramref name="iDay"/> days from today, as yyyyMMdd.</summary>
    public static string getCurrentDateStr(int iDay) => DateTime.Now.AddDays(iDay).ToString("yyyyMMdd", Invariant);

    /// <summary>
    /// Duration text. Type 0: "D天HH:MM:SS", "HH:MM:SS" or "MM:SS"; type 1: the same with 天/时/分/秒; a
    /// positive duration under a second shows as one second and a zero or negative one as "". Type −1:
    /// every component with units; type −2: total hours:MM:SS; other types: "".
    /// </summary>
    public static string GetTimeSpanStr(TimeSpan ts, int showType)
    {
        int d = ts.Days, h = ts.Hours, m = ts.Minutes, s = ts.Seconds;
        var positive = ts > TimeSpan.Zero;
        return showType switch
        {
            0 when d > 0 => Format("{0:D2}天{1:D2}:{2:D2}:{3:D2}", d, h, m, s),
            0 when h > 0 => Format("{0:D2}:{1:D2}:{2:D2}", h, m, s),
            0 when m <= 0 && s <= 0 => positive ? Format("{0:D2}:{1:D2}", m, 1) : "",
            0 => Format("{0:D2}:{1:D2}", m, s),
            1 when d > 0 => Format("{0:D2}天{1:D2}时{2:D2}分{3:D2}秒", d, h, m, s),
            1 when h > 0 => Format("{0:D2}时{1:D2}分{2:D2}秒", h, m, s),
            1 when m > 0 => Format("{0:D2}分{1:D2}秒", m, s),
            1 when s > 0 => Format("{0:D2}秒", s),
            1 => positive ? Format("{0:D2}秒", 1) : "",
            -1 => Format("{0:D2}天{1:D2}时{2:D2}分{3:D2}秒", d, h, m, s),
            -2 => Format("{0:D2}:{1:D2}:{2:D2}", d * 24 + h, m, s),
            _ => "",
        };
    }

    /// <summary>Seconds of an "h:m:s" text; 0 for anything else.</summary>
    public static int getTimeFromString(string time)
    {
        var parts = time?.Split(':');
        if (parts is not { Length: 3 })
            return 0;
        var values = new int[3];
        for (var i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, Invariant, out values[i]))
                return 0;
        }
        return values[0] * 3600 + values[1] * 60 + values[2];
    }

    /// <summary>Milliseconds as "HH:MM:SS" with uncapped hours; "" for 0 or less.</summary>
    public static string getTimeStr4(long time) =>
        time <= 0 ? "" : Format("{0:D2}:{1:D2}:{2:D2}", time / 3600000, time / 60000 % 60, time / 1000 % 60);

    /// <summary>Milliseconds as "MM:SS" (hours dropped); "" for 0 or less.</summary>
    public static string getTimeStr6(long time) =>
        time <= 0 ? "" : Format("{0:D2}:{1:D2}", time / 60000 % 60, time / 1000 % 60);

    public static string JaveTimeToFormat(long time, string formatStr) => VeltraTimeToFormat(JavaTimeToVeltraTime(time), formatStr);

    public static string VeltraTimeToFormat(long time, string formatStr) => getDateTimeByLongTime(time).ToString(formatStr, Invariant);

    public static string GetStrDateTime(long timeStamp, string formatStr) => GetDateTime(timeStamp).ToString(formatStr, Invariant);

    private static string Format(string pattern, params object[] args) => string.Format(Invariant, pattern, args);
}
