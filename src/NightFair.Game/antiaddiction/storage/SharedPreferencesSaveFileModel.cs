/*
 * Holds the settings in memory as four arrays, one per value type, with the search, update and
 * delete steps that SharedPreferences runs before it writes the model to disk. The runtime type of
 * a boxed value or default selects the array, so one key can exist under several types without a
 * clash. Adding and deleting replace an array, while updating alters its items in place. After a
 * load, Normalise has to run before any lookup. The listener at the end saves the store on focus
 * changes.
 */
namespace com.velmor.tnaddiction.utils;

public enum e_DataType { STRING = 0, INT = 1, FLOAT = 2, BOOL = 3 }

public interface IDataItem
{
    string GetKey();
    e_DataType GetDataType();
}

/// <summary>
/// Json.NET writes public fields under their own names, here and in the three classes below, so
/// after renaming Key or Value the entries in existing files would load with default values.
/// </summary>
[Serializable]
public class StringItem : IDataItem
{
    public string Key = "";
    public string? Value;
    public string GetKey() => Key;
    public e_DataType GetDataType() => e_DataType.STRING;
}

[Serializable]
public class IntItem : IDataItem
{
    public string Key = "";
    public int Value;
    public string GetKey() => Key;
    public e_DataType GetDataType() => e_DataType.INT;
}

[Serializable]
public class FloatItem : IDataItem
{
    public string Key = "";
    public float Value;
    public string GetKey() => Key;
    public e_DataType GetDataType() => e_DataType.FLOAT;
}

[Serializable]
public class BoolItem : IDataItem
{
    public string Key = "";
    public bool Value;
    public string GetKey() => Key;
    public e_DataType GetDataType() => e_DataType.BOOL;
}

/// <summary>The kit file's model: four typed arrays of key and value.</summary>
[Serializable]
public class SharedPreferencesSaveFileModel
{
    /// <summary>
    /// The array names are property names in the file as well; a renamed array would load empty
    /// from existing files.
    /// </summary>
    public StringItem[] StringData = [];
    public IntItem[] IntData = [];
    public FloatItem[] FloatData = [];
    public BoolItem[] BoolData = [];

    /// <summary>A file may hold null arrays or items; they count as empty.</summary>
    internal void Normalise()
    {
        // Items without a key are dropped too, since later searches read i.Key unchecked; a
        // StringItem with a null Value stays.
        StringData = (StringData ?? []).Where(i => i is not null && i.Key is not null).ToArray();
        IntData = (IntData ?? []).Where(i => i is not null && i.Key is not null).ToArray();
        FloatData = (FloatData ?? []).Where(i => i is not null && i.Key is not null).ToArray();
        BoolData = (BoolData ?? []).Where(i => i is not null && i.Key is not null).ToArray();
    }

    /// <summary>
    /// A null default counts as a string, since GetString may pass one. Keys are compared without
    /// regard to case and the first match in array order wins: with Age stored before age, asking
    /// for age returns the value of Age. A default of a type outside the four, such as a long,
    /// comes straight back.
    /// </summary>
    public object? GetValueFromKey(string key, object? defaultValue)
    {
        static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
        switch (defaultValue)
        {
            case null or string:
                foreach (var i in StringData) if (Same(i.Key, key)) return i.Value;
                return defaultValue;
            case int:
                foreach (var i in IntData) if (Same(i.Key, key)) return i.Value;
                return defaultValue;
            case float:
                foreach (var i in FloatData) if (Same(i.Key, key)) return i.Value;
                return defaultValue;
            case bool:
                foreach (var i in BoolData) if (Same(i.Key, key)) return i.Value;
                return defaultValue;
        }
        return defaultValue;
    }

    /// <summary>
    /// Strings come first, then bools, floats and ints; a key held under two types is listed twice.
    /// </summary>
    public string[] Keys() =>
        StringData.Select(i => i.Key).Concat(BoolData.Select(i => i.Key)).Concat(FloatData.Select(i => i.Key)).Concat(IntData.Select(i => i.Key)).ToArray();

    /// <summary>
    /// Only the array for the value's type is searched: storing the int 12 as age while a string
    /// age exists adds an IntItem and leaves the string alone.
    /// </summary>
    public void UpdateOrAddData(string key, object? value)
    {
        if (HasKeyFromObject(key, value)) SetValueForExistingKey(key, value);
        else SetValueForNewKey(key, value);
    }

    /// <summary>
    /// Keys are compared exactly, so Age and age are two items here. A type outside the four gives
    /// false, and SetValueForNewKey has no case for it either, so such a value is not stored.
    /// </summary>
    public bool HasKeyFromObject(string key, object? value) => value switch
    {
        null => false,
        string => StringData.Any(i => i.Key == key),
        int => IntData.Any(i => i.Key == key),
        float => FloatData.Any(i => i.Key == key),
        bool => BoolData.Any(i => i.Key == key),
        _ => false,
    };

    /// <summary>
    /// Alters each item of the value's type that has this key, and adds nothing when there is none.
    /// </summary>
    public void SetValueForExistingKey(string key, object? value)
    {
        switch (value)
        {
            case string s: foreach (var i in StringData) if (i.Key == key) i.Value = s; break;
            case int n: foreach (var i in IntData) if (i.Key == key) i.Value = n; break;
            case float f: foreach (var i in FloatData) if (i.Key == key) i.Value = f; break;
            case bool b: foreach (var i in BoolData) if (i.Key == key) i.Value = b; break;
        }
    }

    /// <summary>
    /// Appends without looking for the key, so a caller has to test first, as UpdateOrAddData does.
    /// </summary>
    public void SetValueForNewKey(string key, object? value)
    {
        switch (value)
        {
            // Null carries no type of its own; it is kept as a string item, the one kind whose
            // Value can be null.
            case null: StringData = [.. StringData, new StringItem { Key = key, Value = null }]; break;
            case string s: StringData = [.. StringData, new StringItem { Key = key, Value = s }]; break;
            case int n: IntData = [.. IntData, new IntItem { Key = key, Value = n }]; break;
            case float f: FloatData = [.. FloatData, new FloatItem { Key = key, Value = f }]; break;
            case bool b: BoolData = [.. BoolData, new BoolItem { Key = key, Value = b }]; break;
        }
    }

    public void DeleteKey(string key)
    {
        DeleteString(key);
        DeleteInt(key);
        DeleteFloat(key);
        DeleteBool(key);
    }

    /// <summary>
    /// Filters into a new array: duplicates with exactly this key all go, and an absent key removes
    /// nothing.
    /// </summary>
    public void DeleteString(string key) => StringData = StringData.Where(i => i.Key != key).ToArray();
    public void DeleteInt(string key) => IntData = IntData.Where(i => i.Key != key).ToArray();
    public void DeleteFloat(string key) => FloatData = FloatData.Where(i => i.Key != key).ToArray();
    public void DeleteBool(string key) => BoolData = BoolData.Where(i => i.Key != key).ToArray();

    public bool HasKey(string key) =>
        StringData.Any(i => i.Key == key) || IntData.Any(i => i.Key == key) || FloatData.Any(i => i.Key == key) || BoolData.Any(i => i.Key == key);
}

/// <summary>Saves the kit's store whenever the app's focus changes; nothing in the kit creates it.</summary>
public sealed class SharedPreferencesQuitListener : NightFair.Engine.Behaviour
{
    public static SharedPreferencesQuitListener? Instance;

    protected override void Awake()
    {
        // A second listener destroys its own object and returns before it touches Instance; an
        // Instance that was destroyed is replaced.
        if (Instance is not null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// Runs on gaining and on losing focus. Setters have already written their own changes, so what
    /// this adds is changes made directly on the model from GetSaveFile.
    /// </summary>
    protected override void OnApplicationFocus(bool focus) => SharedPreferences.SaveSaveFile(false);
}
