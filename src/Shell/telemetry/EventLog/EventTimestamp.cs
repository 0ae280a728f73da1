using System.Globalization;

namespace Varavur;

/// <summary>The clock readings an event carries.</summary>
public static class EventTimestamp
{
    /// <summary>Digits of "create_ts": the service reads it as nanoseconds.</summary>
    public const int CreateTsDigits = 19;

    /// <summary>Whole milliseconds since 1970-01-01 UTC, truncated.</summary>
    public static long UnixMilliseconds(DateTimeOffset now) => now.ToUnixTimeMilliseconds();

    /// <summary>Seconds since 1970-01-01 UTC rounded to the nearest second, as "X-Ulog-Date" and the digest use them.</summary>
    public static long UnixSecondsRounded(DateTimeOffset now) =>
        (long)Math.Round(now.ToUnixTimeMilliseconds() / 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>The milliseconds in decimal, right-padded with "0" to 19 digits when shorter.</summary>
    public static string CreateTs(long unixMilliseconds)
    {
        var text = unixMilliseconds.ToString(CultureInfo.InvariantCulture);
        return text.Length < CreateTsDigits ? text.PadRight(CreateTsDigits, '0') : text;
    }
}
