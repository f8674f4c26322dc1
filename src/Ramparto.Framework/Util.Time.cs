namespace Marl;

public static partial class Util
{
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to <paramref name="dt"/>, truncated toward zero; the time zone of <paramref name="dt"/> is not considered.</summary>
    public static long ToUnixTimestamp(DateTime dt) => (dt.Ticks - UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;

    public static long CurrentUTCTimestamp => ToUnixTimestamp(DateTime.UtcNow);

    /// <summary>1970-01-01 00:00:00 UTC plus <paramref name="timestamp"/> seconds.</summary>
    public static DateTime FromUnixTimestamp(long timestamp) => UnixEpoch.AddSeconds(timestamp);

    /// <summary>The local offset from UTC in hours, to one decimal, halves away from zero.</summary>
    public static double GetTimeZone() =>
        Math.Round(TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalHours, 1, MidpointRounding.AwayFromZero);

    /// <summary>Splits a duration in seconds into days, hours, minutes and seconds; all zero below a minute.</summary>
    public static void GetTimeComponents(long time, out long days, out long hours, out long minutes, out long seconds)
    {
        days = hours = minutes = seconds = 0;
        if (time < 60) return;
        minutes = time / 60;
        seconds = time % 60;
        if (minutes >= 60)
        {
            hours = minutes / 60;
            minutes %= 60;
        }
        if (hours > 23)
        {
            days = hours / 24;
            hours %= 24;
        }
    }

    /// <summary>The whole days, hours, minutes and seconds of a span; days are never negative.</summary>
    public static void GetFormattedTime(TimeSpan timeSpan, out int days, out int hours, out int minutes, out int seconds)
    {
        days = Math.Max(timeSpan.Days, 0);
        hours = timeSpan.Hours;
        minutes = timeSpan.Minutes;
        seconds = timeSpan.Seconds;
    }
}
