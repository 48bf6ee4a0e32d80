/*
 * Stores a date as separate integers under one prefix and measures whole seconds from a date to
 * the engine clock's UTC time. SaveDateTime writes the parts as given, without converting them,
 * while GetDateTime labels what it reads as UTC, so callers have to save UTC values. Both
 * difference methods end in ToSeconds, and a date still ahead gives a negative number.
 */
using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Date stamps kept as six integer preferences (prefix + "year" … "second"), in UTC.</summary>
public static class DateUtils
{
    private static readonly string[] Parts = { "year", "month", "day", "hour", "minute", "second" };

    public static void SaveDateTime(string prefix, DateTime value)
    {
        Preferences.SetInt(prefix + "year", value.Year);
        Preferences.SetInt(prefix + "month", value.Month);
        Preferences.SetInt(prefix + "day", value.Day);
        Preferences.SetInt(prefix + "hour", value.Hour);
        Preferences.SetInt(prefix + "minute", value.Minute);
        Preferences.SetInt(prefix + "second", value.Second);
        Preferences.Save();
    }

    /// <summary>The stored stamp; the current UTC time when none (or no valid date) is stored.</summary>
    public static DateTime GetDateTime(string prefix)
    {
        var v = Parts.Select(p => Preferences.GetInt(prefix + p)).ToArray();
        Log.Info(string.Join(":", v.Select(x => x.ToString(CultureInfo.InvariantCulture))));
        try
        {
            // A year, month or day of 0 is outside the constructor's range and leads to the catch
            // below.
            return new DateTime(v[0], v[1], v[2], v[3], v[4], v[5], DateTimeKind.Utc);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Log.Info(ex.Message + " mess");
            return Clock.UtcNow;
        }
    }

    public static bool HasDateTime(string prefix) => Preferences.HasKey(prefix + "year");

    /// <summary>Whole seconds from the stored stamp to now (0 when none is stored).</summary>
    public static int DifferenceInTimeFromNow_SEC(string prefix)
    {
        // Read before the stamp, so the fallback to the current time differs by a fraction that
        // truncates to 0.
        var now = Clock.UtcNow;
        var stamp = GetDateTime(prefix);
        return ToSeconds(now - stamp);
    }

    public static int DifferenceInTimeFromNow_SEC(DateTime value) => ToSeconds(Clock.UtcNow - value.ToUniversalTimeOnClock());

    private static int ToSeconds(TimeSpan span)
    {
        var s = Math.Truncate(span.TotalSeconds);
        // Spans beyond about 68 years are clamped to the int limits instead of overflowing.
        return s > int.MaxValue ? int.MaxValue : s < int.MinValue ? int.MinValue : (int)s;
    }

    /// <summary>
    /// Takes off the present local offset: with local time two hours ahead, 14:00 becomes 12:00.
    /// </summary>
    private static DateTime ToUniversalTimeOnClock(this DateTime value) =>
        value.Kind == DateTimeKind.Utc ? value : DateTime.SpecifyKind(value - (Clock.Now - Clock.UtcNow), DateTimeKind.Utc);
}
