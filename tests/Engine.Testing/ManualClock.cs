namespace Engine.Testing;

/// <summary>
/// A clock the test moves by hand. Its local time is in a fixed zone the test chooses (UTC unless told), never the
/// machine's, so a test of "today" passes anywhere.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>At a universal instant, local time being UTC unless a zone is given.</summary>
    public ManualClock(DateTimeOffset utcNow, TimeZoneInfo? zone = null)
    {
        LocalZone = zone ?? TimeZoneInfo.Utc;
        Utc = utcNow;
    }

    /// <summary>At a local time of a fixed zone: two hours east of UTC unless told.</summary>
    public ManualClock(DateTime localNow, TimeZoneInfo? zone = null) : this(DateTimeOffset.UnixEpoch, zone ?? Zone(2)) =>
        SetLocal(localNow);

    /// <summary>A zone a whole number of hours east of UTC, with no daylight saving.</summary>
    public static TimeZoneInfo Zone(int hoursEast)
    {
        var name = $"Test{hoursEast:+0;-0}";
        return TimeZoneInfo.CreateCustomTimeZone(name, TimeSpan.FromHours(hoursEast), name, name);
    }

    public TimeZoneInfo LocalZone { get; }
    public DateTimeOffset Utc { get; set; }

    /// <summary>The local wall-clock time; setting it moves the clock there.</summary>
    public DateTime LocalNow
    {
        get => TimeZoneInfo.ConvertTimeFromUtc(Utc.UtcDateTime, LocalZone);
        set => SetLocal(value);
    }

    public override DateTimeOffset GetUtcNow() => Utc;
    public override TimeZoneInfo LocalTimeZone => LocalZone;

    public void SetLocal(DateTime local) =>
        Utc = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), LocalZone), TimeSpan.Zero);

    public void Advance(TimeSpan span) => Utc += span;
}
