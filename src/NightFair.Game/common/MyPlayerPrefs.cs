/*
 * Keeps preferences in a dictionary of boxed values in front of the engine's text store. The first
 * access through Table runs Load, which rebuilds typed values from the index and each key's text.
 * Setters, and getters given a default for an absent key, change only the dictionary and raise a
 * flag; Flush then writes texts and index back. Deletions go to the dictionary and the store
 * straight away.
 */
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Game.Common;

/// <summary>
/// A cached, typed layer over the engine's preferences. Each value is stored as text under its
/// own key; "KeysInfo" lists the keys, each followed by its type suffix, joined by ",".
/// </summary>
public static class MyPlayerPrefs
{
    /// <summary>
    /// Suffixes must stay two characters long, because Load cuts the last two off each index entry:
    /// "hp_i" gives key "hp" and suffix "_i".
    /// </summary>
    public const string Integer = "_i";
    public const string Float = "_f";
    public const string Boolean = "_b";
    public const string String = "_s";

    const string KeysInfo = "KeysInfo";

    static Dictionary<string, object> playerPrefsHashtable = new(StringComparer.Ordinal);
    static bool hashTableChanged;
    static bool loaded;

    static Dictionary<string, object> Table
    {
        get
        {
            if (!loaded) Load();
            return playerPrefsHashtable;
        }
    }

    static void Load()
    {
        // Filled locally and published only at the end, so a value that fails to parse throws with
        // loaded still false and the next access tries again.
        var table = new Dictionary<string, object>(StringComparer.Ordinal);
        hashTableChanged = false;
        var index = PlayerPrefs.GetString(KeysInfo, "");
        if (index.Length > 0)
        {
            foreach (var entry in index.Split(','))
            {
                // An entry under two characters has no room for a suffix, and the slices below
                // would throw on it.
                if (entry.Length < 2) continue;
                var suffix = entry[^2..];
                var key = entry[..^2];
                switch (suffix)
                {
                    case Integer: table[key] = int.Parse(PlayerPrefs.GetString(key, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case Float: table[key] = float.Parse(PlayerPrefs.GetString(key, "0.0"), NumberStyles.Float, CultureInfo.InvariantCulture); break;
                    case Boolean: table[key] = PlayerPrefs.GetString(key, "False") == "True"; break;
                    case String: table[key] = PlayerPrefs.GetString(key, ""); break;
                }
            }
        }
        playerPrefsHashtable = table;
        loaded = true;
    }

    /// <summary>Drops the cache; the next call reads the index again, as a new run would.</summary>
    internal static void Reload()
    {
        // Values stored since the last Flush are lost here.
        loaded = false;
        hashTableChanged = false;
        playerPrefsHashtable = new Dictionary<string, object>(StringComparer.Ordinal);
    }

    public static bool HasKey(string key) => Table.ContainsKey(key);

    static void Store(string key, object value)
    {
        // Must come before the flag is raised: Table may run Load, which clears the flag, and
        // Flush would then skip this value.
        Table[key] = value;
        hashTableChanged = true;
    }

    public static void SetString(string key, string value) => Store(key, value);
    public static void SetInt(string key, int value) => Store(key, value);
    public static void SetFloat(string key, float value) => Store(key, value);
    public static void SetBoolean(string key, bool value) => Store(key, value);
    public static void SetValue<T>(string key, T value) where T : notnull => Store(key, value);

    public static string? GetString(string key) => Table.TryGetValue(key, out var v) ? TextOf(v) : null;
    /// <summary>
    /// Unboxing needs the exact type, so a key holding a float throws here instead of converting;
    /// an absent key gives 0.
    /// </summary>
    public static int GetInt(string key) => Table.TryGetValue(key, out var v) ? (int)v : 0;
    public static float GetFloat(string key) => Table.TryGetValue(key, out var v) ? (float)v : 0f;
    public static bool GetBoolean(string key) => Table.TryGetValue(key, out var v) && (bool)v;
    public static T? GetValue<T>(string key) => Table.TryGetValue(key, out var v) ? (T)v : default;

    static T OrAdd<T>(string key, T defaultValue) where T : notnull
    {
        if (Table.TryGetValue(key, out var v)) return (T)v;
        // A read with a default therefore also stores it, and the next Flush writes it out.
        Store(key, defaultValue);
        return defaultValue;
    }

    /// <summary>
    /// Goes through TextOf first, so a cached int 5 returns "5", where the cast in OrAdd would
    /// throw.
    /// </summary>
    public static string GetString(string key, string defaultValue) =>
        Table.TryGetValue(key, out var v) ? TextOf(v) : OrAdd(key, defaultValue);
    public static int GetInt(string key, int defaultValue) => OrAdd(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => OrAdd(key, defaultValue);
    public static bool GetBoolean(string key, bool defaultValue) => OrAdd(key, defaultValue);
    public static T GetValue<T>(string key, T defaultValue) where T : notnull => OrAdd(key, defaultValue);

    public static void DeleteKey(string key)
    {
        Table.Remove(key);
        PlayerPrefs.DeleteKey(key);
    }

    public static void DeleteAll()
    {
        Log.Warning("PlayerPrefs::DeleteAll()");
        Table.Clear();
        PlayerPrefs.DeleteAll();
    }

    /// <summary>Writes every cached value and the index once anything was stored, then saves the store.</summary>
    public static void Flush()
    {
        if (hashTableChanged)
        {
            var index = new List<string>(Table.Count);
            foreach (var (key, value) in Table)
            {
                PlayerPrefs.SetString(key, TextOf(value));
                index.Add(key + SuffixOf(value));
            }
            PlayerPrefs.SetString(KeysInfo, string.Join(",", index));
        }
        // Runs even when nothing was stored, so a session that only deleted keys still saves.
        PlayerPrefs.Save();
    }

    public static void ShowTable()
    {
        foreach (var (key, value) in Table) Log.Debug(key + " -> " + TextOf(value));
    }

    /// <summary>
    /// Types other than int, float and bool are indexed as strings, and come back as strings after
    /// a Load.
    /// </summary>
    static string SuffixOf(object value) => value switch
    {
        int => Integer,
        float => Float,
        bool => Boolean,
        _ => String,
    };

    /// <summary>
    /// Must mirror the parsing in Load: invariant culture keeps 1.5 as "1.5" on every locale, and
    /// "True" is matched exactly.
    /// </summary>
    static string TextOf(object value) => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => value.ToString() ?? "",
    };
}
