namespace NightFair.Game.Common;

/// <summary>
/// The random source of the kit (the engine has none of its own); tests replace it with a script.
/// </summary>
internal static class CommonHost
{
    /// <summary>A uniform value from 0 to 1, both ends included.</summary>
    public static Func<float> RandomValue { get; set; } = DefaultRandomValue;

    /// <summary>A uniform integer from min up to but not including max.</summary>
    public static Func<int, int, int> RandomRange { get; set; } = DefaultRandomRange;

    // 2^24 steps are exact in a float, and the closed range lets 1 itself come up.
    static float DefaultRandomValue() => Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    static int DefaultRandomRange(int min, int max) => Random.Shared.Next(min, max);

    /// <summary>Back to the real random source (tests).</summary>
    public static void Reset()
    {
        RandomValue = DefaultRandomValue;
        RandomRange = DefaultRandomRange;
    }
}
