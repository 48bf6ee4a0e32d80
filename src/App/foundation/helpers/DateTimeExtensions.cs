using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Unix time (seconds since 1970-01-01 UTC) on the app clock.</summary>
public static class DateTimeExtensions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static string GetCurrentUnixTime() =>
        ((long)Math.Floor((Clock.UtcNow - Epoch).TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds with fraction; local and unspecified values are taken as local time.</summary>
    public static double ToUnixTimeDouble(this DateTime value) => (ToUtc(value) - Epoch).TotalSeconds;

    public static string ToUnixTime(this DateTime value) => value.ToUnixTimeDouble().ToString(CultureInfo.InvariantCulture);

    /// <summary>That many seconds (decimal text, fraction allowed) after the epoch, in local time.</summary>
    public static DateTime FromUnixTime(this string seconds) =>
        ToLocal(Epoch.AddSeconds(double.Parse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture)));

    /// <summary>That many milliseconds after the epoch, in local time.</summary>
    public static DateTime FromUnixTime(this long milliseconds) => ToLocal(Epoch.AddMilliseconds(milliseconds));

    public static double DifferenceBetweenTwoUnixTime(string later, string earlier) =>
        double.Parse(later, NumberStyles.Float, CultureInfo.InvariantCulture)
        - double.Parse(earlier, NumberStyles.Float, CultureInfo.InvariantCulture);

    // The app clock decides the local offset, so tests pin it along with "now".
    private static TimeSpan LocalOffset => Clock.Now - Clock.UtcNow;

    private static DateTime ToUtc(DateTime value) =>
        value.Kind == DateTimeKind.Utc ? value : DateTime.SpecifyKind(value - LocalOffset, DateTimeKind.Utc);

    private static DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(utc + LocalOffset, DateTimeKind.Local);
}
