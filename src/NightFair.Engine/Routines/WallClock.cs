namespace NightFair.Engine;

/// <summary>
/// The system clock in UTC and the local time zone, as the platform gives them. Tests replace
/// both (a virtual wall clock that moves with the frames, a fixed zone).
/// </summary>
public static class WallClock
{
    static Func<DateTime>? _source;
    static TimeZoneInfo? _zone;

    /// <summary>Null: the machine's clock. The function returns a UTC time.</summary>
    public static Func<DateTime>? Source
    {
        get => _source;
        set => _source = value;
    }

    /// <summary>Null: the machine's zone.</summary>
    public static TimeZoneInfo? ZoneOverride
    {
        get => _zone;
        set => _zone = value;
    }

    public static DateTime UtcNow => _source is { } s ? DateTime.SpecifyKind(s(), DateTimeKind.Utc) : DateTime.UtcNow;

    public static TimeZoneInfo LocalZone => _zone ?? TimeZoneInfo.Local;

    /// <summary>Now in the local zone (kind Unspecified when the zone is overridden).</summary>
    public static DateTime LocalNow => _zone is null && _source is null ? DateTime.Now : TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone);

    /// <summary>A local wall time of the local zone as UTC.</summary>
    public static DateTime LocalToUtc(DateTime local) =>
        local.Kind == DateTimeKind.Utc ? local : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), LocalZone);

    public static void Reset()
    {
        _source = null;
        _zone = null;
    }
}
