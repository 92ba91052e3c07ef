/*
 * Wraps a YAML mapping in typed getters that turn bad values into a RecipeException carrying the
 * file and line. The getters reach their value through Node, which marks the key as asked for, and
 * Done then compares those marks with the keys present. A caller therefore reads all the keys it
 * knows and calls Done last. Nested mappings become YamlMaps with marks of their own, so each
 * needs its own Done call.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace NightFair.ContentBuild.Audio;

/// <summary>A recipe problem, reported as file(line) so an IDE or MSBuild can jump to it.</summary>
internal sealed class RecipeException(string file, long line, string message)
    : Exception($"{file}({line}): {message}")
{
    public string File { get; } = file;
    public long Line { get; } = line;
    public string Reason { get; } = message;
}

/// <summary>
/// Reads one YAML mapping with line-accurate errors, and complains about keys nobody asked for:
/// a misspelt parameter would otherwise silently fall back to its default.
/// </summary>
internal sealed class YamlMap
{
    readonly YamlMappingNode _node;
    /// <summary>
    /// Keys compare ordinally, so names that differ in case are different keys.
    /// </summary>
    readonly Dictionary<string, YamlNode> _entries = new(StringComparer.Ordinal);
    readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public YamlMap(string file, YamlMappingNode node)
    {
        // Set before the loop, because Error puts File into the exceptions thrown there.
        File = file;
        _node = node;
        foreach (var (k, v) in node.Children)
        {
            if (k is not YamlScalarNode { Value: { } key }) throw Error(k, "keys must be plain names");
            if (!_entries.TryAdd(key, v)) throw Error(k, $"'{key}' given twice");
        }
    }

    public string File { get; }
    public long Line => _node.Start.Line;

    /// <summary>
    /// The file is opened by path, while errors name displayName. YAML syntax errors are rethrown
    /// as RecipeException with the parser's line; I/O errors pass through unchanged.
    /// </summary>
    public static YamlMap Load(string path, string displayName)
    {
        var stream = new YamlStream();
        try
        {
            using var reader = new StreamReader(path);
            stream.Load(reader);
        }
        catch (YamlException e)
        {
            throw new RecipeException(displayName, e.Start.Line, e.Message);
        }
        // An empty file has no document and is refused here, as are several documents or a root
        // that is a list or scalar.
        if (stream.Documents.Count != 1 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new RecipeException(displayName, 1, "a recipe is one YAML mapping");
        return new YamlMap(displayName, root);
    }

    public RecipeException Error(YamlNode node, string message) => new(File, node.Start.Line, message);

    public RecipeException Error(string message) => new(File, Line, message);

    /// <summary>
    /// Looks without marking the key as used, so a key that is tested here but not read still fails
    /// in Done.
    /// </summary>
    public bool Has(string key) => _entries.ContainsKey(key);

    public IEnumerable<string> Keys => _entries.Keys;

    public YamlNode? Node(string key)
    {
        // Marked even when the key is absent, so that Done can list it among the known names.
        _used.Add(key);
        return _entries.GetValueOrDefault(key);
    }

    /// <summary>
    /// For an absent key this gives the line where the mapping starts. It does not mark the key as
    /// used.
    /// </summary>
    public long LineOf(string key) => _entries.TryGetValue(key, out var n) ? n.Start.Line : Line;

    /// <summary>
    /// Returns null for an absent key, which the callers turn into their fallback or pass on; a
    /// list or mapping under the key is an error.
    /// </summary>
    string? Scalar(string key)
    {
        var n = Node(key);
        if (n is null) return null;
        if (n is not YamlScalarNode s) throw Error(n, $"'{key}' should be a single value");
        return s.Value;
    }

    public double? OptDouble(string key, double min = double.MinValue, double max = double.MaxValue)
    {
        string? s = Scalar(key);
        if (s is null) return null;
        // The invariant culture keeps the decimal point a dot on any machine. Node(key) cannot be
        // null in the errors below, since Scalar has just found the key.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            throw Error(Node(key)!, $"'{key}' should be a number, not '{s}'");
        // Both limits are allowed values.
        if (v < min || v > max)
            throw Error(Node(key)!, $"'{key}' is {s}; it should be between {Fmt(min)} and {Fmt(max)}");
        return v;
    }

    public double Double(string key, double fallback, double min = double.MinValue, double max = double.MaxValue) =>
        OptDouble(key, min, max) ?? fallback;

    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        // The default limits are those of int, so a value too large for the cast below is reported
        // as out of range first.
        double? v = OptDouble(key, min, max);
        if (v is null) return fallback;
        // Whole numbers written as decimals pass: 3.0 gives 3, while 3.5 differs from its floor of
        // 3 and is refused.
        if (v != Math.Floor(v.Value)) throw Error(Node(key)!, $"'{key}' should be a whole number");
        return (int)v.Value;
    }

    public bool Bool(string key, bool fallback)
    {
        string? s = Scalar(key);
        if (s is null) return fallback;
        // The match is exact and lower-case, so "True" or "on" is an error rather than the
        // fallback.
        return s switch
        {
            "true" or "yes" => true,
            "false" or "no" => false,
            _ => throw Error(Node(key)!, $"'{key}' should be true or false"),
        };
    }

    public string? OptString(string key) => Scalar(key);

    public string String(string key, string fallback) => Scalar(key) ?? fallback;

    public T Enum<T>(string key, T fallback, params (string Name, T Value)[] options)
    {
        string? s = Scalar(key);
        if (s is null) return fallback;
        // Names match exactly, case included; a failure lists the accepted names in the order the
        // caller gave them.
        foreach (var (name, value) in options)
            if (name == s) return value;
        throw Error(Node(key)!, $"'{key}' is '{s}'; it should be one of {string.Join(", ", options.Select(o => o.Name))}");
    }

    /// <summary>A pitch: a number of hertz or a note name such as "A4".</summary>
    public double? OptFreq(string key)
    {
        string? s = Scalar(key);
        if (s is null) return null;
        // The number is tried first, so "440" is hertz, and text that does not parse as one, such
        // as "A4", goes on to the note parser.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double hz))
        {
            if (hz <= 0 || hz > 20000) throw Error(Node(key)!, $"'{key}' of {s} Hz is out of range");
            return hz;
        }
        if (Pitch.TryParseMidi(s, out int midi)) return Pitch.MidiToHz(midi);
        throw Error(Node(key)!, $"'{key}' should be hertz or a note name like A4, not '{s}'");
    }

    public YamlMap? OptMap(string key)
    {
        var n = Node(key);
        if (n is null) return null;
        if (n is not YamlMappingNode m) throw Error(n, $"'{key}' should be a mapping");
        return new YamlMap(File, m);
    }

    public List<YamlMap> MapList(string key)
    {
        var n = Node(key);
        // An absent list reads as empty, so callers can loop without a null check.
        if (n is null) return [];
        if (n is not YamlSequenceNode seq) throw Error(n, $"'{key}' should be a list");
        // ToList runs the checks now, so a bad item throws here and not when the caller
        // enumerates.
        return seq.Children.Select(c => c is YamlMappingNode m
            ? new YamlMap(File, m)
            : throw Error(c, $"each item of '{key}' should be a mapping")).ToList();
    }

    /// <summary>A number or a [min, max] pair.</summary>
    public (double Min, double Max)? OptRange(string key)
    {
        var n = Node(key);
        if (n is null) return null;
        // A single number stands for a range of no width: 3 gives (3, 3).
        if (n is YamlScalarNode) { double v = OptDouble(key)!.Value; return (v, v); }
        var nums = Numbers(key, n);
        if (nums.Length != 2) throw Error(n, $"'{key}' should be a number or [min, max]");
        // The pair may come in either order: [5, 2] gives (2, 5).
        return (Math.Min(nums[0], nums[1]), Math.Max(nums[0], nums[1]));
    }

    public double[]? OptNumbers(string key)
    {
        var n = Node(key);
        return n is null ? null : Numbers(key, n);
    }

    public double[][]? OptRows(string key, int width)
    {
        var n = Node(key);
        if (n is null) return null;
        // An empty list of rows is refused, whereas OptNumbers accepts an empty list and returns
        // an empty array.
        if (n is not YamlSequenceNode seq || seq.Children.Count == 0) throw Error(n, $"'{key}' should be a list of rows");
        return seq.Children.Select(row =>
        {
            // The row has no key of its own, so it is read under the parent key's name, but errors
            // point at the row's own line.
            var r = Numbers(key, row);
            if (r.Length != width) throw Error(row, $"each row of '{key}' should have {width} numbers");
            return r;
        }).ToArray();
    }

    double[] Numbers(string key, YamlNode n)
    {
        if (n is not YamlSequenceNode seq) throw Error(n, $"'{key}' should be a list of numbers");
        return seq.Children.Select(c =>
            c is YamlScalarNode { Value: { } s } &&
            double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
                ? v
                : throw Error(c, $"'{key}' should hold only numbers")).ToArray();
    }

    /// <summary>Fails on the first key that was never read.</summary>
    public void Done(string what)
    {
        // The known names are those the code asked for, including optional ones the recipe left
        // out. Calling this before the last read would report a valid key as unknown.
        foreach (var (key, node) in _entries)
            if (!_used.Contains(key))
                throw Error(node, $"unknown key '{key}' in {what}; known here: {string.Join(", ", _used.Order())}");
    }

    /// <summary>
    /// Open limits print as words, so a minimum of 0 with no maximum reads "between 0 and inf".
    /// </summary>
    static string Fmt(double v) => v switch
    {
        double.MinValue => "-inf",
        double.MaxValue => "inf",
        _ => v.ToString(CultureInfo.InvariantCulture),
    };
}
