/*
 * Keeps values in one static dictionary whose keys are case-sensitive, so "a" and "A" are two
 * entries. The typed setters and getters all pass through Set and Get, and only the int pair
 * changes the value on the way. A getter that takes a second argument stores it when the key is
 * absent, then reads back what is stored.
 */
using System.Globalization;
using System.Text;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>Typed values for the current run only; nothing is written anywhere.</summary>
public static class Session
{
    // Ints are held shifted, so a memory dump does not show them as they are.
    internal const int IntOffset = 0x2F6B1D3A;

    static readonly Dictionary<string, object?> d = new(StringComparer.Ordinal);

    /// <summary>
    /// A missing key gives default(T). The cast unboxes, so T must be the type that was stored: a
    /// float read as int throws InvalidCastException.
    /// </summary>
    public static T? Get<T>(string key) => d.TryGetValue(key, out var v) ? (T)v! : default;

    public static void Set<T>(string key, T value) => d[key] = value;

    /// <summary>
    /// Both this sum and the subtraction in GetInt wrap, so any int survives the round trip: 5 is
    /// held as 795548991 and read as 5. An int stored through Set comes back from GetInt less the
    /// offset, so keep to one pair per key.
    /// </summary>
    public static void SetInt(string key, int value) => Set(key, unchecked(value + IntOffset));
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string? value) => Set(key, value);
    public static void SetBoolean(string key, bool value) => Set(key, value);

    public static int GetInt(string key) => unchecked(Get<int>(key) - IntOffset);
    public static float GetFloat(string key) => Get<float>(key);
    public static string? GetString(string key) => Get<string>(key);
    public static bool GetBoolean(string key) => Get<bool>(key);

    /// <summary>
    /// The first default sticks: GetInt("a", 3) and then GetInt("a", 9) both give 3.
    /// </summary>
    public static int GetInt(string key, int value)
    {
        if (!d.ContainsKey(key)) SetInt(key, value);
        return GetInt(key);
    }

    public static float GetFloat(string key, float value)
    {
        if (!d.ContainsKey(key)) SetFloat(key, value);
        return GetFloat(key);
    }

    public static string? GetString(string key, string? value)
    {
        // The test is for the key, not the value, so a stored null is returned and the default is
        // ignored.
        if (!d.ContainsKey(key)) SetString(key, value);
        return GetString(key);
    }

    public static bool GetBoolean(string key, bool value)
    {
        if (!d.ContainsKey(key)) SetBoolean(key, value);
        return GetBoolean(key);
    }

    public static void Delete(string key) => d.Remove(key);

    public static void AllDelete() => d.Clear();

    /// <summary>
    /// Ints are listed as held, with the offset still added.
    /// </summary>
    public static void ShowTable()
    {
        var sb = new StringBuilder("ShowTable Session\n");
        foreach (var (key, value) in d)
            sb.Append('\n').Append(key).Append(" -> ").Append(Convert.ToString(value, CultureInfo.CurrentCulture));
        Log.Debug(sb.ToString());
    }
}
