using Engine.Hosting;

namespace Tovra.Data;

/// <summary>
/// Now, from the current host's clock, so tests can set the day. Local times are wall-clock values without a zone
/// (the clock's own local time zone); UTC times are marked UTC.
/// </summary>
public static class PlayerClock
{
    public static DateTime LocalNow => DateTime.SpecifyKind(Clock.GetLocalNow().DateTime, DateTimeKind.Unspecified);

    public static DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    /// <summary>A local wall-clock time of the host's zone as a file time (100 ns since 1601-01-01 UTC).</summary>
    public static long ToFileTime(DateTime local)
    {
        var zone = Clock.LocalTimeZone;
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        // A time inside a spring-forward gap does not exist; the hour after it does.
        if (zone.IsInvalidTime(wall)) wall = wall.AddHours(1);
        return TimeZoneInfo.ConvertTimeToUtc(wall, zone).ToFileTimeUtc();
    }

    /// <summary>A file time as a local wall-clock time of the host's zone.</summary>
    public static DateTime FromFileTime(long fileTime) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.FromFileTimeUtc(fileTime), Clock.LocalTimeZone), DateTimeKind.Unspecified);

    static TimeProvider Clock => EngineHost.CurrentClock;
}
