namespace NightFair.Engine;

/// <summary>Where the preferences live. The desktop uses a file; tests may use memory.</summary>
public interface IPrefsStore
{
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    string? GetString(string key);
    int? GetInt(string key);
    float? GetFloat(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    /// <summary>Writes what was set to lasting storage.</summary>
    void Save();
}

/// <summary>Keeps preferences in memory only.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    public int SaveCount { get; private set; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public string? GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : null;
    public int? GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : null;
    public float? GetFloat(string key) => _values.TryGetValue(key, out var v) && v is float f ? f : null;
    public void SetString(string key, string value) => _values[key] = value;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void Save() => SaveCount++;
}

/// <summary>
/// The key-value preferences store in the shape game code expects. A value read as the wrong
/// type gives the default, as a missing one does.
/// </summary>
public static class PlayerPrefs
{
    public static IPrefsStore Store { get; set; } = new MemoryPrefsStore();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key) ?? defaultValue;
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key) ?? defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key) ?? defaultValue;
    public static void SetString(string key, string value) => Store.SetString(key, value ?? "");
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void Save() => Store.Save();
}
