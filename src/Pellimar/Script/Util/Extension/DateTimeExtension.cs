using System.Globalization;

namespace Pellimar;

/// <summary>ISO-week comparison and the remaining-time labels of the weekly event and the countdowns.</summary>
public static partial class DateTimeExtension
{
    /// <summary>True when both calendar days fall in the same ISO 8601 week of the same ISO week-year.</summary>
    public static bool IsSameWeek(this DateTime dateTime, DateTime compareDate)
    {
        var a = dateTime.Date;
        var b = compareDate.Date;
        return ISOWeek.GetWeekOfYear(a) == ISOWeek.GetWeekOfYear(b) && ISOWeek.GetYear(a) == ISOWeek.GetYear(b);
    }

    /// <summary>"{0}d {1}h", "{0}h {1}m", "{0}m {1}s", "{0}s", or "00s" below one second (and for negative spans).</summary>
    public static string ToTimeString(this TimeSpan timeSpan)
    {
        if (timeSpan.TotalDays >= 1) return StringUtil.Format("{0}d {1}h", (int)timeSpan.TotalDays, timeSpan.Hours);
        if (timeSpan.TotalHours >= 1) return StringUtil.Format("{0}h {1}m", timeSpan.Hours, timeSpan.Minutes);
        if (timeSpan.TotalMinutes >= 1) return StringUtil.Format("{0}m {1}s", timeSpan.Minutes, timeSpan.Seconds);
        if (timeSpan.TotalSeconds >= 1) return StringUtil.Format("{0}s", timeSpan.Seconds);
        return "00s";
    }

    /// <summary>Time from the moment to the last tick of its week's Sunday (a Sunday is its own last day).</summary>
    public static TimeSpan GetLeftTimeThisWeek(this DateTime dateTime)
    {
        int d = (int)CultureInfo.InvariantCulture.Calendar.GetDayOfWeek(dateTime);
        var lastDay = dateTime.Date.AddDays((7 - d) % 7);
        var end = lastDay.AddDays(1).AddTicks(-1);
        return (end - dateTime).Duration();
    }
}
