using System.Globalization;
using NightFair.Engine;

namespace com.velmor.tnaddiction.utils;

/// <summary>Clock and day helpers of the kit.</summary>
public static class TimeUtil
{
    public static string dripZero(string str) => str.StartsWith('0') ? str[1..] : str;

    /// <summary>Seconds of an "HH:mm" clock text; 0 for an empty text.</summary>
    public static int getTimeByClock(string clock)
    {
        if (string.IsNullOrEmpty(clock)) return 0;
        int hours = int.Parse(dripZero(clock[..2]), CultureInfo.InvariantCulture);
        int minutes = int.Parse(dripZero(clock[3..]), CultureInfo.InvariantCulture);
        return hours * 3600 + minutes * 60;
    }

    /// <summary>Month × 100 + day of the week (Sunday 0).</summary>
    public static int today()
    {
        var now = WallClock.LocalNow;
        return now.Month * 100 + (int)now.DayOfWeek;
    }
}
