/*
 * Maps text keys to JSON values, built from a dictionary, another object or JSON text, and turns
 * them back into text. Strings put in are stored escaped, and the two writers treat them
 * differently: toString copies the stored form, while writeTo unescapes it for JSONStringer to
 * escape anew. The get readers log a missing key or a wrong type and return a neutral value, while
 * the opt readers fall back in silence. Containers are held by reference, so an edit to a nested
 * object or array shows in its parent.
 */
using System.Globalization;
using System.Text;
using NightFair.Engine;

namespace java.org.json;

/// <summary>
/// The kit's JSON object: a text-keyed map in insertion order with a forgiving recursive-descent
/// parser (commas optional, no delimiter needed after a word) and a compact writer. Texts are
/// kept escaped (<see cref="quote"/>) and read back through <see cref="unquote"/>. Parse failures
/// give an empty object and one error line; an escape in the surrogate range that does not form
/// a pair, and a top-level value that is not an object, are raised errors.
/// </summary>
public class JSONObject
{
    public const int TOKEN_NONE = 0;
    public const int TOKEN_CURLY_OPEN = 1;
    public const int TOKEN_CURLY_CLOSE = 2;
    public const int TOKEN_SQUARED_OPEN = 3;
    public const int TOKEN_SQUARED_CLOSE = 4;
    public const int TOKEN_COLON = 5;
    public const int TOKEN_COMMA = 6;
    public const int TOKEN_STRING = 7;
    public const int TOKEN_NUMBER = 8;
    public const int TOKEN_TRUE = 9;
    public const int TOKEN_FALSE = 10;
    public const int TOKEN_NULL = 11;

    // Removal is the one operation that may reorder later insertions; nothing in the kit removes.
    internal Dictionary<string, object?> map;

    public JSONObject() => map = new Dictionary<string, object?>();

    /// <summary>
    /// Adopts the caller's dictionary without a copy, so changes on either side show on the other.
    /// Strings in it should already be escaped, because toString writes them as stored.
    /// </summary>
    public JSONObject(Dictionary<string, object?> map) => this.map = map;

    /// <summary>
    /// Copies the map but not its values, so nested objects and arrays stay shared with the other
    /// object.
    /// </summary>
    public JSONObject(JSONObject? other) =>
        map = other is null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(other.map);

    /// <summary>Texts go in as they are (not escaped): the request maps of the service protocol.</summary>
    public JSONObject(Dictionary<string, string> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        map = new Dictionary<string, object?>();
        // Skips quote, so toString writes each text exactly as given, while the readers still run
        // unquote on it.
        foreach (var kv in source) map[kv.Key] = kv.Value;
    }

    public JSONObject(string? source)
    {
        map = new Dictionary<string, object?>();
        // Null or empty text gives an empty object without an error line.
        if (string.IsNullOrEmpty(source)) return;
        var json = source.ToCharArray();
        int index = 0;
        bool success = true;
        var value = Parser.ParseValue(json, ref index, ref success);
        if (value is null)
        {
            Log.Error("JSONObject JSONObject() failed at index " + index);
            return;
        }
        map = ((JSONObject)value).map;
    }

    // Escaping ---------------------------------------------------------------------------

    public static string quote(string value) =>
        value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");

    public static string unquote(string value) =>
        value.Replace("\\\"", "\"").Replace("\\n", "\n").Replace("\\\\", "\\");

    /// <summary>
    /// Every get reader passes through here, so callers see unescaped text while the map keeps the
    /// escaped form.
    /// </summary>
    static object? Out(object? v) => v is string s ? unquote(s) : v;

    // Readers ----------------------------------------------------------------------------

    public object? get(string key)
    {
        // A key stored with null returns null as well, but without the error line below.
        if (map.TryGetValue(key, out var v)) return Out(v);
        Log.Error("JSONObject: TryGetValue() failed with key " + key);
        return null;
    }

    /// <summary>
    /// Values of other types come back as text: true gives "true" and a nested object its compact
    /// form.
    /// </summary>
    public string getString(string key) => get(key) is { } v ? Text(v) : "";

    /// <summary>
    /// Nothing is converted: a stored 1 or the text "true" logs a failed cast and gives false.
    /// </summary>
    public bool getBoolean(string key) => get(key) switch
    {
        null => false,
        bool b => b,
        _ => CastFailed<bool>("getBoolean", key),
    };

    public double getDouble(string key)
    {
        var v = get(key);
        if (v is null) return 0;
        return IsNumber(v) ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : CastFailed<double>("getDouble", key);
    }

    public int getInt(string key)
    {
        var v = get(key);
        if (v is null) return 0;
        // A double is rounded, halves to the even integer. A number beyond the int range raises
        // OverflowException rather than giving the fallback.
        return IsNumber(v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : CastFailed<int>("getInt", key);
    }

    public long getLong(string key)
    {
        var v = get(key);
        if (v is null) return 0;
        return IsNumber(v) ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : CastFailed<long>("getLong", key);
    }

    /// <summary>
    /// A missing key or a string yields a new array that is not attached to this object, so edits
    /// to it are lost unless it is put back.
    /// </summary>
    public JSONArray getJSONArray(string key) => get(key) switch
    {
        null => new JSONArray(),
        JSONArray a => a,
        string s => new JSONArray(s),
        _ => CastFailed<JSONArray>("getJSONArray", key, new JSONArray()),
    };

    public JSONObject getJSONObject(string key) => get(key) switch
    {
        null => new JSONObject(),
        JSONObject o => o,
        string s => new JSONObject(s),
        _ => CastFailed<JSONObject>("getJSONObject", key, new JSONObject()),
    };

    /// <summary>
    /// The container readers pass their own fallback, since default would hand their callers null.
    /// </summary>
    static T CastFailed<T>(string op, string key, T fallback = default!)
    {
        Log.Error($"JSONObject: {op}() failed cast with key " + key);
        return fallback;
    }

    /// <summary>
    /// Only these three types count as numbers; a boxed float or uint stored through the object
    /// overload is refused by the numeric readers.
    /// </summary>
    internal static bool IsNumber(object? v) => v is int or long or double;

    public bool has(string key) => map.ContainsKey(key);

    /// <summary>
    /// Looks at the key alone: a key that holds null gives false, whereas JSONArray.isNull looks at
    /// the value.
    /// </summary>
    public bool isNull(string key) => !map.ContainsKey(key);

    public int length() => map.Count;

    public int Count() => map.Count;

    public JSONArray names()
    {
        var a = new JSONArray();
        foreach (var k in map.Keys) a.put((object)k);
        return a;
    }

    public static string[] getNames(JSONObject jo) => jo.map.Keys.ToArray();

    /// <summary>The value, or an empty placeholder object (never null).</summary>
    public object opt(string key) => map.TryGetValue(key, out var v) && v is not null ? Out(v)! : new JSONObject();

    public bool optBoolean(string key, bool defaultValue = false) =>
        map.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;

    /// <summary>
    /// The default covers a missing key and a value that is not a number; a number too large for
    /// int still raises OverflowException.
    /// </summary>
    public int optInt(string key, int defaultValue = 0) =>
        map.TryGetValue(key, out var v) && v is int or long or double ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : defaultValue;

    public long optLong(string key, long defaultValue = 0) =>
        map.TryGetValue(key, out var v) && v is int or long or double ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : defaultValue;

    public double optDouble(string key, double defaultValue = double.NaN) =>
        map.TryGetValue(key, out var v) && v is int or long or double ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : defaultValue;

    /// <summary>
    /// The default stands in for a missing key and for a stored null; numbers, booleans and
    /// containers are turned into text.
    /// </summary>
    public string optString(string key, string defaultValue = "")
    {
        if (!map.TryGetValue(key, out var v)) return defaultValue;
        return v is string s ? unquote(s) : v is null ? defaultValue : Text(v);
    }

    /// <summary>
    /// A string holding JSON is not parsed, as it would be in getJSONObject, and the empty object
    /// given for a miss is not attached to this one.
    /// </summary>
    public JSONObject optJSONObject(string key) => map.TryGetValue(key, out var v) && v is JSONObject o ? o : new JSONObject();

    public JSONArray optJSONArray(string key) => map.TryGetValue(key, out var v) && v is JSONArray a ? a : new JSONArray();

    // Writers ----------------------------------------------------------------------------

    public JSONObject put(string key, object? value)
    {
        // quote doubles the backslashes first, so the ones it then adds for quotes and newlines
        // are not doubled in turn: a"b is stored as a\"b. A null value is stored under its key and
        // does not remove it.
        map[key] = value is string s ? quote(s) : value;
        return this;
    }

    public JSONObject put(string key, int value) { map[key] = value; return this; }
    public JSONObject put(string key, long value) { map[key] = value; return this; }
    public JSONObject put(string key, bool value) { map[key] = value; return this; }
    public JSONObject put(string key, double value) { map[key] = value; return this; }
    /// <summary>
    /// The dictionary is wrapped, not copied, so later edits to it show here.
    /// </summary>
    public JSONObject put(string key, Dictionary<string, object?> value) { map[key] = new JSONObject(value); return this; }

    /// <summary>
    /// The first value wins: an existing key is left alone, even when it holds null.
    /// </summary>
    public JSONObject putOnce(string key, object? value)
    {
        if (!string.IsNullOrEmpty(key) && value is not null && !map.ContainsKey(key)) put(key, value);
        return this;
    }

    /// <summary>
    /// A null value keeps the old entry, where put would overwrite it with null.
    /// </summary>
    public JSONObject putOpt(string key, object? value)
    {
        if (!string.IsNullOrEmpty(key) && value is not null) put(key, value);
        return this;
    }

    /// <summary>
    /// Stores the first value bare and makes an array at the second: adding 1 and then 2 gives 1,
    /// then [1,2].
    /// </summary>
    public JSONObject accumulate(string key, object? value)
    {
        if (!map.TryGetValue(key, out var old)) return put(key, value);
        // A stored array is extended in place. Any other old value is unescaped before it enters
        // the new array, because JSONArray.put escapes it again.
        if (old is JSONArray a) a.put(value);
        else map[key] = new JSONArray().put(Out(old)).put(value);
        return this;
    }

    /// <summary>
    /// Differs from accumulate in the first step only: adding 1 and then 2 gives [1], then [1,2].
    /// </summary>
    public JSONObject append(string key, object? value)
    {
        if (!map.TryGetValue(key, out var old)) map[key] = new JSONArray().put(value);
        else if (old is JSONArray a) a.put(value);
        else map[key] = new JSONArray().put(Out(old)).put(value);
        return this;
    }

    public JSONObject increment(string key)
    {
        switch (get(key))
        {
            // Covers a stored null and a missing key, for which get has already logged an error;
            // the count then starts at 1.
            case null: map[key] = 1; break;
            case int i: map[key] = i + 1; break;
            case long l: map[key] = l + 1; break;
            case double d: map[key] = d + 1; break;
            default: Log.Error("JSONObject: increment failed cast with key " + key); break;
        }
        return this;
    }

    public object? remove(string key)
    {
        // Read before the removal so that the value can be returned, unescaped; a missing key
        // gives null and get's error line.
        var v = get(key);
        map.Remove(key);
        return v;
    }

    public void writeTo(JSONStringer stringer)
    {
        stringer.@object();
        foreach (var kv in map)
        {
            stringer.key(kv.Key);
            // Strings go over unescaped because the stringer escapes them; nested containers
            // return from there to their own writeTo.
            stringer.value(Out(kv.Value));
        }
        stringer.endObject();
    }

    public static string numberToString(int n) => n.ToString(CultureInfo.InvariantCulture);
    public static string numberToString(uint n) => n.ToString(CultureInfo.InvariantCulture);
    public static string numberToString(long n) => n.ToString(CultureInfo.InvariantCulture);
    public static string numberToString(ulong n) => n.ToString(CultureInfo.InvariantCulture);

    public static string numberToString(double d)
    {
        // JSON has no form for these values. In JSONArray.toString this exception becomes a null
        // result.
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new ArgumentException("Forbidden numeric value: " + d.ToString(CultureInfo.InvariantCulture));
        // Negative zero compares equal to 0, so only the sign test tells the two apart.
        if (d == 0 && double.IsNegative(d)) return "-0";
        return d.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Widening exposes the float's exact value: 0.1f is written as 0.10000000149011612.
    /// </summary>
    public static string numberToString(float f) => numberToString((double)f);

    /// <summary>The compact form: {"key": value,...}; texts are written as stored.</summary>
    public string toString()
    {
        var sb = new StringBuilder("{");
        foreach (var kv in map)
        {
            sb.Append('"').Append(kv.Key).Append("\": ");
            WriteCompact(sb, kv.Value);
            sb.Append(',');
        }
        // Drops the comma after the last entry; on an empty map this would delete the opening
        // brace instead.
        if (map.Count > 0) sb.Length--;
        return sb.Append('}').ToString();
    }

    static void WriteCompact(StringBuilder sb, object? v)
    {
        switch (v)
        {
            // The stored text is escaped already, so escaping it here would double its
            // backslashes.
            case string s: sb.Append('"').Append(s).Append('"'); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case JSONObject o: sb.Append(o.toString()); break;
            // Arrays are written by JSONStringer, so objects inside them get no space after the
            // colon and slashes in their texts are escaped.
            case JSONArray a: sb.Append(a.toString()); break;
            case null: sb.Append("null"); break;
            default: sb.Append(Text(v)); break;
        }
    }

    /// <summary>
    /// Booleans need their own case because bool.ToString gives "True" and "False". The invariant
    /// culture keeps the decimal point the same on any system.
    /// </summary>
    internal static string Text(object v) => v switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        JSONObject o => o.toString(),
        JSONArray a => a.toString() ?? "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public override string ToString() => toString();
}
