namespace NightFair.Game.Common;

/// <summary>The kinds of host the kit tells apart.</summary>
public enum HostPlatform { Other, Android, IOS }

/// <summary>
/// What the kit needs to know of the machine it runs on and cannot read from the engine yet:
/// the platform, the editor flag and the random source. The desktop is "other", outside an editor.
/// </summary>
internal static class CommonHost
{
    public static HostPlatform Platform { get; set; } = HostPlatform.Other;

    public static bool IsEditor { get; set; }

    /// <summary>A uniform value from 0 to 1, both ends included.</summary>
    public static Func<float> RandomValue { get; set; } = DefaultRandomValue;

    /// <summary>A uniform integer from min up to but not including max.</summary>
    public static Func<int, int, int> RandomRange { get; set; } = static (min, max) => Random.Shared.Next(min, max);

    // 2^24 steps are exact in a float, and the closed range lets 1 itself come up.
    static float DefaultRandomValue() => Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    /// <summary>Back to the desktop defaults (tests).</summary>
    public static void Reset()
    {
        Platform = HostPlatform.Other;
        IsEditor = false;
        RandomValue = DefaultRandomValue;
        RandomRange = static (min, max) => Random.Shared.Next(min, max);
    }
}
