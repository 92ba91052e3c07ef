/*
 * Holds an ordered list of JSON values that can be parsed from text, read by index, changed and
 * written out. Strings are stored escaped: put runs them through JSONObject.quote and the readers
 * through unquote, so code that touches arrayList directly must do the same. Most get readers log
 * an index past the end, while the opt readers fall back in silence; both raise an error for a
 * negative index. Writing goes through JSONStringer, which calls back into writeTo for nested
 * containers.
 */
using System.Globalization;
using NightFair.Engine;

namespace java.org.json;

/// <summary>A list of JSON values; texts are kept escaped as in <see cref="JSONObject"/>.</summary>
public class JSONArray
{
    internal List<object?> arrayList = new();

    public JSONArray() { }

    /// <summary>
    /// Null, empty or unparsable text leaves an empty array; only the last is logged.
    /// </summary>
    public JSONArray(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        var chars = json.ToCharArray();
        int index = 0;
        bool success = true;
        var parsed = Parser.ParseArray(chars, ref index, ref success);
        if (parsed is null || !success)
        {
            Log.Error("JSONArray constructor ParseArray failed");
            return;
        }
        arrayList = parsed.arrayList;
    }

    /// <summary>
    /// Nested containers pass through by reference, so edits to one that was handed out show in
    /// this array.
    /// </summary>
    static object? Out(object? v) => v is string s ? JSONObject.unquote(s) : v;

    static void CheckIndex(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "negative index");
    }

    public object? get(int index)
    {
        CheckIndex(index);
        if (index < arrayList.Count) return Out(arrayList[index]);
        Log.Error($"JSONArray get(): index {index} out of range {arrayList.Count}");
        return null;
    }

    /// <summary>
    /// A negative index throws, an index past the end logs and gives the fallback, a stored null
    /// gives the fallback without a log, and a value that read turns into null logs a failed cast.
    /// </summary>
    T Typed<T>(int index, string op, Func<object, T?> read, T fallback)
    {
        CheckIndex(index);
        if (index >= arrayList.Count)
        {
            Log.Error($"JSONArray {op}(): index {index} out of range {arrayList.Count}");
            return fallback;
        }
        var v = Out(arrayList[index]);
        if (v is null) return fallback;
        var r = read(v);
        if (r is not null) return r;
        Log.Error($"JSONArray {op}() failed cast with index {index}");
        return fallback;
    }

    /// <summary>
    /// T is the nullable type here, which lets the lambda report a wrong type as null; the closing
    /// ?? only unwraps the result.
    /// </summary>
    public bool getBoolean(int index) => Typed<bool?>(index, "getBoolean", v => v is bool b ? b : null, false) ?? false;
    public double getDouble(int index) => Typed<double?>(index, "getDouble", v => JSONObject.IsNumber(v) ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : null, 0) ?? 0;
    /// <summary>
    /// Convert.ToInt32 rounds a double to the nearest integer, with halves going to the even one:
    /// 2.5 gives 2 and 3.5 gives 4. A number outside the int range raises OverflowException, which
    /// Typed does not catch.
    /// </summary>
    public int getInt(int index) => Typed<int?>(index, "getInt", v => JSONObject.IsNumber(v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : null, 0) ?? 0;
    public long getLong(int index) => Typed<long?>(index, "getLong", v => JSONObject.IsNumber(v) ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : null, 0) ?? 0;
    /// <summary>
    /// A string element is parsed anew on each call, so edits to that result do not reach this
    /// array.
    /// </summary>
    public JSONArray getJSONArray(int index) => Typed(index, "getJSONArray", v => v switch { JSONArray a => a, string s => new JSONArray(s), _ => null }, new JSONArray());
    public JSONObject getJSONObject(int index) => Typed(index, "getJSONObject", v => v switch { JSONObject o => o, string s => new JSONObject(s), _ => null }, new JSONObject());

    public string getString(int index) => get(index) is { } v ? JSONObject.Text(v) : "";

    /// <summary>
    /// Also true for an index past the end, which get logs.
    /// </summary>
    public bool isNull(int index) => get(index) is null;

    public int length() => arrayList.Count;

    public int Count() => arrayList.Count;

    /// <summary>
    /// Past the end gives an empty JSONObject, but a null stored inside the list comes back as
    /// null.
    /// </summary>
    public object? opt(int index)
    {
        CheckIndex(index);
        return index < arrayList.Count ? Out(arrayList[index]) : new JSONObject();
    }

    /// <summary>
    /// Returns the element still escaped and logs nothing; a reader of strings has to unquote the
    /// result.
    /// </summary>
    object? At(int index)
    {
        CheckIndex(index);
        return index < arrayList.Count ? arrayList[index] : null;
    }

    public bool optBoolean(int index, bool defaultValue = false) => At(index) is bool b ? b : defaultValue;
    /// <summary>
    /// The default is NaN, which equals nothing, itself included, so callers must test for it with
    /// double.IsNaN.
    /// </summary>
    public double optDouble(int index, double defaultValue = double.NaN) => At(index) is var v && JSONObject.IsNumber(v) ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : defaultValue;
    public int optInt(int index, int defaultValue = 0) => At(index) is var v && JSONObject.IsNumber(v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : defaultValue;
    public long optLong(int index, long defaultValue = 0) => At(index) is var v && JSONObject.IsNumber(v) ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : defaultValue;
    public string optString(int index, string defaultValue = "") => At(index) switch
    {
        null => defaultValue,
        string s => JSONObject.unquote(s),
        var v => JSONObject.Text(v),
    };
    /// <summary>
    /// A string element counts as missing here, whereas getJSONArray would parse it.
    /// </summary>
    public JSONArray optJSONArray(int index) => At(index) as JSONArray ?? new JSONArray();
    public JSONObject optJSONObject(int index) => At(index) as JSONObject ?? new JSONObject();

    public JSONArray put(bool value) { arrayList.Add(value); return this; }
    public JSONArray put(double value) { arrayList.Add(value); return this; }
    public JSONArray put(int value) { arrayList.Add(value); return this; }
    public JSONArray put(long value) { arrayList.Add(value); return this; }
    public JSONArray put(object? value) { arrayList.Add(value is string s ? JSONObject.quote(s) : value); return this; }

    public JSONArray put(int index, bool value) => PutAt(index, value);
    public JSONArray put(int index, double value) => PutAt(index, value);
    public JSONArray put(int index, int value) => PutAt(index, value);
    public JSONArray put(int index, long value) => PutAt(index, value);
    public JSONArray put(int index, object? value) => PutAt(index, value is string s ? JSONObject.quote(s) : value);

    /// <summary>
    /// With three elements, index 2 replaces, 3 appends and 4 throws, so the list has no gaps.
    /// Strings must arrive already escaped.
    /// </summary>
    JSONArray PutAt(int index, object? value)
    {
        CheckIndex(index);
        if (index == arrayList.Count) arrayList.Add(value);
        else if (index < arrayList.Count) arrayList[index] = value;
        else throw new ArgumentOutOfRangeException(nameof(index), index, $"beyond the length {arrayList.Count}");
        return this;
    }

    /// <summary>Removes the first element equal to the integer (a value, not a position).</summary>
    public JSONArray remove(int index)
    {
        // Only elements stored as int can match; a long or double of the same value is passed
        // over. Without a match the array stays as it is.
        int at = arrayList.FindIndex(v => v is int i && i == index);
        if (at >= 0) arrayList.RemoveAt(at);
        return this;
    }

    public string? toString()
    {
        try
        {
            var s = new JSONStringer();
            writeTo(s);
            return s.toString();
        }
        catch (Exception)
        {
            // Reached when the writer refuses a value, such as a NaN element.
            return null;
        }
    }

    public void writeTo(JSONStringer stringer)
    {
        stringer.array();
        // Strings are unescaped first because the stringer escapes them itself; the stored form
        // would end up with doubled backslashes.
        foreach (var v in arrayList) stringer.value(Out(v));
        stringer.endArray();
    }

    public override string ToString() => toString() ?? "";
}
