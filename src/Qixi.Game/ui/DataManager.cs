namespace Qixi.Game;

/// <summary>Conversions between the clock and Unix time.</summary>
public static class DataManager
{
    static readonly DateTime _unixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long GetUnixTime() => GetUnixTime(DateTime.UtcNow);

    /// <summary>Whole seconds from the epoch to dt's clock value (not converted from local time).</summary>
    public static long GetUnixTime(DateTime dt) =>
        (long)(DateTime.SpecifyKind(dt, DateTimeKind.Utc) - _unixEpoch).TotalSeconds;

    public static double GetUnixTimeTotalMilliseconds() => GetUnixTimeTotalMilliseconds(DateTime.UtcNow);

    internal static double GetUnixTimeTotalMilliseconds(DateTime utc) =>
        (DateTime.SpecifyKind(utc, DateTimeKind.Utc) - _unixEpoch).TotalMilliseconds;

    public static DateTime GetDateTime(long unixTime) => _unixEpoch.AddSeconds(unixTime);

    /// <summary>format with {0} days, {1} hours, {2} minutes, {3} seconds of the span.</summary>
    public static string GetTimeString(TimeSpan timeSpan, string format) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format,
            timeSpan.Days, timeSpan.Hours, timeSpan.Minutes, timeSpan.Seconds);
}
