namespace BrimLark.Engine;

/// <summary>
/// Wall-clock time for the app (UTC and local now). In tests it is pinned to a start and moves
/// with the engine's virtual unscaled time, so day counters and timers never need a real wait.
/// </summary>
public static class Clock
{
    private static DateTime? virtualStartUtc;
    private static double virtualStartEngineTime;
    private static TimeSpan? localOffset;

    public static DateTime UtcNow =>
        virtualStartUtc is { } start
            ? start.AddSeconds(Time.RealtimeSinceStartup - virtualStartEngineTime)
            : DateTime.UtcNow;

    /// <summary>Local time as a DateTime of kind Local (offset settable in tests).</summary>
    public static DateTime Now
    {
        get
        {
            if (virtualStartUtc == null && localOffset == null) return DateTime.Now;
            var offset = localOffset ?? TimeZoneInfo.Local.GetUtcOffset(UtcNow);
            return DateTime.SpecifyKind(UtcNow + offset, DateTimeKind.Local);
        }
    }

    /// <summary>Pin "now" to the given instant; from here it advances with engine time.</summary>
    public static void SetVirtual(DateTime utc, TimeSpan? local = null)
    {
        virtualStartUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        virtualStartEngineTime = Time.RealtimeSinceStartup;
        localOffset = local;
    }

    public static void UseSystem()
    {
        virtualStartUtc = null;
        localOffset = null;
    }
}
