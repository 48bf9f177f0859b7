namespace Tovra.Gm;

/// <summary>Unix timestamps to UTC date-times.</summary>
public static class DateTimeExtensions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>1970-01-01 UTC plus the seconds; the minimum date-time for 0 or less.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : Epoch.AddSeconds(timestamp);

    /// <summary>1970-01-01 UTC plus the milliseconds; the minimum date-time for 0 or less, the maximum past its range.</summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0)
            return DateTime.MinValue;
        var max = (long)(DateTime.MaxValue - Epoch).TotalMilliseconds;
        return timestamp >= max ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) : Epoch.AddMilliseconds(timestamp);
    }
}
