using System.Globalization;

namespace PawsAndArrows.Analytics;

/// <summary>All wall-clock reads of the SDK go through here, so tests can move the calendar.</summary>
public static class CorvelTimeUtils
{
    /// <summary>Added to the system's UTC time (tests move days ahead with it).</summary>
    internal static TimeSpan Shift;

    public static DateTime UtcNow => DateTime.SpecifyKind(DateTime.UtcNow + Shift, DateTimeKind.Utc);

    public static DateTime LocalNow => UtcNow.ToLocalTime();

    public static long CurrentTimeMillis() => new DateTimeOffset(UtcNow).ToUnixTimeMilliseconds();

    public static long CurrentTimeSec() => new DateTimeOffset(UtcNow).ToUnixTimeSeconds();

    public static string DateToString(DateTime date) =>
        date.Year.ToString(CultureInfo.InvariantCulture) + "-" + date.Month.ToString("00", CultureInfo.InvariantCulture) + "-" + date.Day.ToString("00", CultureInfo.InvariantCulture);
}
