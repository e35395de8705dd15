using System.Globalization;
using Quennbrook.Lua;

namespace Core.Utilities;

/// <summary>
/// Text forms of durations and dates for the scripts. Durations divide toward zero; dates count whole
/// seconds from 1970-01-01 00:00:00 on the local clock, with no time-zone conversion.
/// </summary>
public static class TimeUtil
{
    /// <summary>1970-01-01 00:00:00 as a plain date and time, without a zone.</summary>
    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static string D2(int v) => v.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>Minutes ":" seconds (125 gives "2:05").</summary>
    public static string SecondToMinute(int time) => (time / 60).ToString(CultureInfo.InvariantCulture) + ":" + D2(time % 60);

    /// <summary>Hours ":" minutes (3725 gives "1:02").</summary>
    public static string SecondToHourString(int s) => (s / 3600).ToString(CultureInfo.InvariantCulture) + ":" + D2(s % 3600 / 60);

    /// <summary>"hh:mm:ss" (3725 gives "01:02:05"; hours above 99 keep all their digits).</summary>
    public static string SecondToHourMinSecString(int s) => D2(s / 3600) + ":" + D2(s % 3600 / 60) + ":" + D2(s % 60);

    /// <summary>Hours ":" minutes of a count of milliseconds (3,725,000 gives "1:02").</summary>
    public static string MsToHourString(int ms) => (ms / 3_600_000).ToString(CultureInfo.InvariantCulture) + ":" + D2(ms % 3_600_000 / 60_000);

    /// <summary>Whole hours of a count of milliseconds.</summary>
    public static int SecondToHour(int ms) => ms / 3_600_000;

    /// <summary>Whole minutes of a count of milliseconds.</summary>
    public static int SecondToMinuteInt(int ms) => ms / 60_000;

    /// <summary>Whole seconds from the epoch to the local date and time, read as if it were on the epoch's clock.</summary>
    public static long GetTime() => SecondsSinceEpoch(DateTime.Now);

    public static string GetTimeStr() => GetTime().ToString(CultureInfo.InvariantCulture);

    /// <summary>The seconds from the epoch to <paramref name="str"/> read exactly with <paramref name="format"/> in the current culture; an error when it does not match.</summary>
    public static string GetTimeForStr(string? str, string? format)
    {
        if (str == null || string.IsNullOrEmpty(format)
            || !DateTime.TryParseExact(str, format, CultureInfo.CurrentCulture, DateTimeStyles.None, out var date))
            throw new LuaError($"GetTimeForStr: '{str}' does not match the pattern '{format}'");
        return SecondsSinceEpoch(date).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The epoch plus <paramref name="str"/> seconds written with <paramref name="format"/>; an error when it is not a whole number.</summary>
    public static string GetStrForTime(string? str, string? format)
    {
        if (!long.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds))
            throw new LuaError($"GetStrForTime: '{str}' is not a whole number of seconds");
        try { return epoch.AddSeconds(seconds).ToString(format, CultureInfo.CurrentCulture); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or FormatException)
        {
            throw new LuaError($"GetStrForTime: {str} seconds cannot be written with '{format}': {e.Message}");
        }
    }

    private static long SecondsSinceEpoch(DateTime t) => (t.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;
}
