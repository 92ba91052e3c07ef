namespace NightFair.Engine;

/// <summary>
/// The device's small activity indicator shown around a request. The desktop has none to draw;
/// it keeps whether it is up and how often it was shown, and says so at debug level.
/// </summary>
public static class ActivityIndicator
{
    static int _shows;

    public static bool IsShown { get; private set; }

    /// <summary>How many times it was shown since the last reset.</summary>
    public static int Shows => _shows;

    public static void Show()
    {
        IsShown = true;
        Interlocked.Increment(ref _shows);
        Log.Debug("activity indicator shown");
    }

    public static void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        Log.Debug("activity indicator hidden");
    }

    /// <summary>Hidden and never shown (tests).</summary>
    public static void Reset()
    {
        IsShown = false;
        _shows = 0;
    }
}
