/*
 * Keeps string, int, float and bool settings in one cached model and in a scrambled JSON file.
 * Getters go through GetSaveFile, which makes sure a file exists and loads it when nothing is
 * cached; setters and deletes go through Change, which alters the cached model and then writes all
 * of it with WriteToSaveFile. GetSaveFile hands out the cached object itself, not a copy, so a
 * caller that alters it directly must call Save for the change to reach the disk.
 */
using System.Text;
using NightFair.Engine;
using Newtonsoft.Json;

namespace com.velmor.tnaddiction.utils;

/// <summary>
/// The kit's small typed key-value store, the file "mgk.dat" in the persistent folder: the whole
/// model as JSON, every character scrambled with the key, rewritten through "mgk.dat~" on every
/// change. A missing file with its "~" copy takes the copy (a write that stopped before its
/// rename); a file that cannot be read is logged and replaced by an empty store.
/// </summary>
public static class SharedPreferences
{
    public const string SaveFileName = "mgk.dat";
    public const bool ScrambleSaveData = true;
    public const bool AutoSaveData = true;
    /// <summary>Setting that holds the scramble key (32 upper-case hexadecimal digits).</summary>
    public const string ScrambleKeySetting = "mgk_scramble_key";
    /// <summary>
    /// A file can be read back only under the key it was written with, so changing this or the
    /// setting sends existing files down the failure path in GetSaveFile.
    /// </summary>
    public const string DefaultCodeword = "5A3C9E17B2D84F06A1C7E93B58D2F40E";
    public static readonly string String_Empty = "";

    // Far beyond a few users; a bigger file is damaged, not read into memory.
    const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Null means not loaded; GetSaveFile fills it, while OverwriteLocalSaveFile and Unload clear
    /// it.
    /// </summary>
    static SharedPreferencesSaveFileModel? _latestData;
    /// <summary>
    /// The malformed setting last warned about. The key is fetched for every read and write of
    /// text, so without this the same warning would be repeated each time.
    /// </summary>
    static string? _warnedKey;

    /// <summary>
    /// Members of the file that the model lacks are skipped and do not fail the load.
    /// </summary>
    static readonly JsonSerializerSettings JsonSettings = new() { MissingMemberHandling = MissingMemberHandling.Ignore };

    /// <summary>The scramble key: the setting when it is 32 upper-case hexadecimal digits, else the built-in one.</summary>
    public static string EncryptionCodeword
    {
        get
        {
            var set = EngineSettings.Current.Get(ScrambleKeySetting);
            if (string.IsNullOrEmpty(set)) return DefaultCodeword;
            if (set.Length == 32 && set.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F')) return set;
            if (_warnedKey != set)
            {
                _warnedKey = set;
                Log.Warning($"[MinorGuardKit]setting {ScrambleKeySetting} is not 32 upper-case hexadecimal digits; the built-in key is used");
            }
            return DefaultCodeword;
        }
    }

    // Values --------------------------------------------------------------------------------

    public static void SetString(string key, string? text) => AddDataToSaveFile(key, text);
    /// <summary>
    /// Each setter rewrites the whole file before it returns, so ten calls cost ten writes and
    /// flushes.
    /// </summary>
    public static void SetInt(string key, int value) => AddDataToSaveFile(key, value);
    public static void SetFloat(string key, float value) => AddDataToSaveFile(key, value);
    public static void SetBool(string key, bool value) => AddDataToSaveFile(key, value);

    public static string? GetString(string key, string? defaultValue) => (string?)GetDataFromSaveFile(key, defaultValue);
    /// <summary>
    /// The default's type picks the array to search, so a boxed int comes back and the cast holds;
    /// the same pairing carries the other getters.
    /// </summary>
    public static int GetInt(string key, int defaultValue) => (int)GetDataFromSaveFile(key, defaultValue)!;
    public static float GetFloat(string key, float defaultValue) => (float)GetDataFromSaveFile(key, defaultValue)!;
    public static bool GetBool(string key, bool defaultValue) => (bool)GetDataFromSaveFile(key, defaultValue)!;

    /// <summary>
    /// A key can exist under several types at once; this accepts any of them, the four methods
    /// below just their own.
    /// </summary>
    public static bool HasKey(string key) => GetSaveFile().HasKey(key);
    public static bool HasKeyForString(string key) => GetSaveFile().StringData.Any(i => i.Key == key);
    public static bool HasKeyForInt(string key) => GetSaveFile().IntData.Any(i => i.Key == key);
    public static bool HasKeyForFloat(string key) => GetSaveFile().FloatData.Any(i => i.Key == key);
    public static bool HasKeyForBool(string key) => GetSaveFile().BoolData.Any(i => i.Key == key);

    /// <summary>
    /// Removes the key under all four types; the file is rewritten even when nothing matched.
    /// </summary>
    public static void DeleteKey(string key) => Change(m => m.DeleteKey(key));
    public static void DeleteString(string key) => Change(m => m.DeleteString(key));
    public static void DeleteInt(string key) => Change(m => m.DeleteInt(key));
    public static void DeleteFloat(string key) => Change(m => m.DeleteFloat(key));
    public static void DeleteBool(string key) => Change(m => m.DeleteBool(key));

    public static string[] Keys() => GetSaveFile().Keys();

    public static void DeleteAll()
    {
        // Written first and cached second: if the write throws, the old model stays in the cache.
        WriteToSaveFile(Serialize(new SharedPreferencesSaveFileModel()));
        _latestData = new SharedPreferencesSaveFileModel();
    }

    public static void Save() => SaveSaveFile(false);

    public static void SaveSaveFile(bool manualSave = false) => WriteToSaveFile(Serialize(GetSaveFile()));

    /// <summary>
    /// Takes plain JSON, since WriteToSaveFile scrambles it. The text is not parsed here; clearing
    /// the cache makes the next GetSaveFile load it, and text that does not parse ends there in an
    /// empty store.
    /// </summary>
    public static void OverwriteLocalSaveFile(string text)
    {
        WriteToSaveFile(text);
        _latestData = null;
    }

    public static string GetSaveFileAsJson()
    {
        CheckSaveFileExists();
        // The text comes back as it lies on disk, still scrambled; DataScrambler turns it into
        // JSON.
        return File.ReadAllText(GetSaveFilePath(), Utf8);
    }

    public static bool DoesSaveFileExist() => File.Exists(GetSaveFilePath());
    public static bool DoesTempSaveFileExist() => File.Exists(GetSaveFilePath() + "~");

    /// <summary>
    /// Replaces the file but leaves _latestData alone: with a model cached, getters go on using it
    /// and the next Change writes it out again.
    /// </summary>
    public static void CreateNewSaveFile() => WriteToSaveFile(Serialize(new SharedPreferencesSaveFileModel()));

    /// <summary>Forgets the cached model, as at the start of a run (tests).</summary>
    internal static void Unload() => _latestData = null;

    // Steps ---------------------------------------------------------------------------------

    static readonly Encoding Utf8 = new UTF8Encoding(false);

    static void AddDataToSaveFile(string key, object? value) => Change(m => m.UpdateOrAddData(key, value));

    static void Change(Action<SharedPreferencesSaveFileModel> change)
    {
        var model = GetSaveFile();
        change(model);
        WriteToSaveFile(Serialize(model));
    }

    static object? GetDataFromSaveFile(string key, object? defaultValue) => GetSaveFile().GetValueFromKey(key, defaultValue);

    static string Serialize(SharedPreferencesSaveFileModel model) => JsonConvert.SerializeObject(model, Formatting.None);

    public static string GetSaveFilePath() => Path.Combine(AppPaths.PersistentDataPath, SaveFileName);

    public static void CheckSaveFileExists()
    {
        var path = GetSaveFilePath();
        // The path is tested again after each rename or creation. The "~" copy has to be tried
        // first, because creating a new file goes through WriteToSaveFile, which deletes that
        // copy.
        while (!File.Exists(path))
        {
            if (File.Exists(path + "~"))
            {
                File.Move(path + "~", path);
                continue;
            }
            CreateNewSaveFile();
        }
    }

    public static SharedPreferencesSaveFileModel GetSaveFile()
    {
        CheckSaveFileExists();
        if (_latestData is not null) return _latestData;
        try
        {
            var path = GetSaveFilePath();
            // The size is tested before the text is read; the limit of 1 << 20 is 1,048,576 bytes.
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException($"the file is larger than {MaxFileBytes} bytes");
            var text = DataScrambler(SafeFile.ReadAllText(path, MaxFileBytes));
            var model = JsonConvert.DeserializeObject<SharedPreferencesSaveFileModel>(text, JsonSettings)
                ?? throw new InvalidDataException("the file holds no model");
            // Has to run before the model is cached, because lookups read each item's Key without
            // a null test.
            model.Normalise();
            _latestData = model;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidCastException or ArgumentException or FormatException or OverflowException
                                       or IOException or UnauthorizedAccessException)
        {
            // Kept aside, not written over: what it held is still there for a look.
            var aside = SafeFile.KeepAside(GetSaveFilePath());
            Log.Error("SAVE FILE IN WRONG FORMAT, CREATING NEW SAVE FILE : " + ex.Message + $" ('{GetSaveFilePath()}' kept as '{aside ?? "(not moved)"}')");
            // Writes an empty file and also sets _latestData, so the return below has a model on
            // this path too.
            DeleteAll();
        }
        return _latestData!;
    }

    public static void WriteToSaveFile(string text)
    {
        var path = GetSaveFilePath();
        var temp = path + "~";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A leftover from an interrupted write would make FileMode.CreateNew throw.
        if (File.Exists(temp)) File.Delete(temp);
        using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            var bytes = Utf8.GetBytes(DataScrambler(text));
            f.Write(bytes);
            // The bytes must be on disk before the rename; otherwise a power loss could leave the
            // real name on a file with missing data. The using block also closes the stream before
            // the move.
            f.Flush(flushToDisk: true);
        }
        // One rename replaces the file, so there is never a moment without either copy.
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// XOR with a repeating key is its own inverse, so this method both scrambles and restores: a
    /// (97) with key character 0 (48) gives Q (81), and Q with 0 gives a again. The length stays
    /// the same, and the key starts over after 32 characters. Key characters are ASCII, so just the
    /// low seven bits change and surrogate pairs stay pairs, which the UTF-8 step in
    /// WriteToSaveFile depends on.
    /// </summary>
    public static string DataScrambler(string text)
    {
        if (text.Length == 0) return text;
        var key = EncryptionCodeword;
        var chars = new char[text.Length];
        for (int i = 0; i < text.Length; i++) chars[i] = (char)(text[i] ^ key[i % key.Length]);
        return new string(chars);
    }
}
