using NightFair.Engine;

namespace java.util;

/// <summary>Calendar times and epoch milliseconds, on the platform's wall clock.</summary>
public static class JavaDate
{
    public static readonly DateTime Jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since 1970 UTC now, the fraction cut off.</summary>
    public static long GetSystemCurrentTimeMillis() => (WallClock.UtcNow - Jan1st1970).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Milliseconds since 1970 UTC of a time (a local one through the local zone), a half going to the even neighbour.</summary>
    public static long GetJavaTimeStampMilliSeconds(DateTime dt)
    {
        var utc = dt.Kind == DateTimeKind.Utc ? dt : WallClock.LocalToUtc(dt);
        decimal ms = (utc - Jan1st1970).Ticks / (decimal)TimeSpan.TicksPerMillisecond;
        return checked((long)Math.Round(ms + 0.5m, MidpointRounding.ToEven));
    }

    public static DateTime FromUnixTimestamp(DateTime dt, long unixTimeSeconds) => Jan1st1970.AddSeconds(unixTimeSeconds);

    public static DateTime FromUnixTimestampMilliSeconds(DateTime dt, long unixTimeMilliSeconds) =>
        FromUnixTimestamp(dt, unixTimeMilliSeconds / 1000);
}

public static class TextUtils
{
    public static bool isEmpty(string? s) => s is null || s.Length == 0;
}

public static class JSharpLangUtils
{
    public static void printStackTrace(Exception ex) => Log.Error(ex.ToString());
}
