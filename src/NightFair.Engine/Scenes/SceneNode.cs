using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace NightFair.Engine;

public enum SceneNodeKind { Scalar, Map, List }

/// <summary>
/// A piece of a scene file as written: a scalar, a map or a list, with where it came from. A component
/// field of this type receives its part of the file untouched, for data the component reads itself.
/// </summary>
public sealed class SceneNode
{
    static readonly IReadOnlyList<SceneNode> NoItems = Array.Empty<SceneNode>();
    static readonly IReadOnlyList<KeyValuePair<SceneNode, SceneNode>> NoEntries = Array.Empty<KeyValuePair<SceneNode, SceneNode>>();

    List<SceneNode>? _items;
    List<KeyValuePair<SceneNode, SceneNode>>? _entries;
    Dictionary<string, SceneNode>? _index;

    SceneNode(SceneNodeKind kind, string file, int line, int column)
    {
        Kind = kind;
        File = file;
        Line = line;
        Column = column;
    }

    public SceneNodeKind Kind { get; }
    public string File { get; }
    /// <summary>1-based line of the node's first character.</summary>
    public int Line { get; }
    public int Column { get; }

    /// <summary>The text of a scalar; null for maps and lists.</summary>
    public string? Value { get; private set; }

    /// <summary>True when a scalar was quoted or a block (so "true" or "~" in quotes stays text).</summary>
    public bool IsQuoted { get; private set; }

    public bool IsScalar => Kind == SceneNodeKind.Scalar;
    public bool IsMap => Kind == SceneNodeKind.Map;
    public bool IsList => Kind == SceneNodeKind.List;

    /// <summary>An empty value, "~" or "null", unquoted.</summary>
    public bool IsNull => Kind == SceneNodeKind.Scalar && !IsQuoted && Value is "" or "~" or "null" or "Null" or "NULL";

    public IReadOnlyList<SceneNode> Items => (IReadOnlyList<SceneNode>?)_items ?? NoItems;

    /// <summary>A map's entries in file order.</summary>
    public IReadOnlyList<KeyValuePair<SceneNode, SceneNode>> Entries => (IReadOnlyList<KeyValuePair<SceneNode, SceneNode>>?)_entries ?? NoEntries;

    public SceneNode? this[string key] => TryGet(key, out var v) ? v : null;

    public bool TryGet(string key, out SceneNode value)
    {
        value = null!;
        if (_entries is null) return false;
        if (_index is not null) return _index.TryGetValue(key, out value!);
        foreach (var kv in _entries)
            if (kv.Key.Value == key) { value = kv.Value; return true; }
        return false;
    }

    public string Where => $"{File}:{Line}";

    /// <summary>An error at this node, for code that reads its own data from a node.</summary>
    public SceneLoadException Error(string message) => new(File, Line, Column, message);

    public override string ToString() => Kind switch
    {
        SceneNodeKind.Scalar => Value ?? "",
        SceneNodeKind.List => $"[list of {Items.Count}] at {Where}",
        _ => $"{{map of {Entries.Count}}} at {Where}",
    };

    // Typed reads of scalars, with the error pointing here --------------------------------------

    public string AsString()
    {
        if (!IsScalar) throw Error($"expected text, found a {Kind.ToString().ToLowerInvariant()}");
        return Value!;
    }

    public bool AsBool()
    {
        if (IsScalar && !IsQuoted)
            switch (Value)
            {
                case "true" or "True" or "TRUE": return true;
                case "false" or "False" or "FALSE": return false;
            }
        throw Error($"expected true or false, found '{this}'");
    }

    public long AsLong()
    {
        if (IsScalar && !IsQuoted && TryParseInteger(Value!, out var v)) return v;
        throw Error($"expected a whole number, found '{this}'");
    }

    public int AsInt()
    {
        var v = AsLong();
        if (v is < int.MinValue or > int.MaxValue) throw Error($"{v} is out of range for a 32-bit integer");
        return (int)v;
    }

    public double AsDouble()
    {
        if (IsScalar && !IsQuoted && TryParseNumber(Value!, out var v)) return v;
        throw Error($"expected a number, found '{this}'");
    }

    public float AsFloat() => (float)AsDouble();

    internal static bool TryParseInteger(string s, out long v)
    {
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return long.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out v);
        return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }

    internal static bool TryParseNumber(string s, out double v)
    {
        switch (s)
        {
            case ".inf" or ".Inf" or "+.inf": v = double.PositiveInfinity; return true;
            case "-.inf" or "-.Inf": v = double.NegativeInfinity; return true;
            case ".nan" or ".NaN": v = double.NaN; return true;
        }
        if (TryParseInteger(s, out var l)) { v = l; return true; }
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
    }

    // Parsing --------------------------------------------------------------------------------------

    /// <summary>Deepest nesting of maps and lists a file may have; real scenes stay far below it.</summary>
    public const int MaxDepth = 100;

    /// <summary>Nodes a document may reach, counting what aliases repeat: at least this many, else its length.</summary>
    public const int MinNodeBudget = 1_000_000;

    // Per parse: the anchors seen so far, those whose node is still being read, and the nodes
    // read so far with every alias counted as the whole of what it repeats.
    sealed class ParseState
    {
        public readonly Dictionary<string, SceneNode> Anchors = new(StringComparer.Ordinal);
        public readonly HashSet<string> Open = new(StringComparer.Ordinal);
        public readonly Dictionary<SceneNode, long> Sizes = new(ReferenceEqualityComparer.Instance);
        public long Budget;
        public long Used;
    }

    /// <summary>
    /// Reads one YAML document. Anchors and aliases are allowed; an alias shares the node it names.
    /// An alias inside the node it names, nesting past <see cref="MaxDepth"/> and aliases that
    /// multiply the document past its budget are errors at their line, as is any other fault of the reader.
    /// </summary>
    public static SceneNode Parse(string text, string file)
    {
        // YAML has no NUL; the reader would take the first one for the end of the file and say nothing.
        int nul = text.IndexOf('\0');
        if (nul >= 0)
        {
            int line = 1 + text.AsSpan(0, nul).Count('\n');
            throw new SceneLoadException(file, line, nul - (text.LastIndexOf('\n', Math.Max(0, nul - 1)) + 1) + 1, "the file holds NUL bytes: it is damaged");
        }
        var parser = new Parser(new StringReader(text));
        var state = new ParseState { Budget = Math.Max(MinNodeBudget, text.Length) };
        try
        {
            parser.Consume<StreamStart>();
            if (parser.Accept<StreamEnd>(out _))
                return new SceneNode(SceneNodeKind.Map, file, 1, 1);
            parser.Consume<DocumentStart>();
            var root = parser.Accept<DocumentEnd>(out _) ? new SceneNode(SceneNodeKind.Map, file, 1, 1) : ReadNode(parser, file, state, 0, out _);
            parser.Consume<DocumentEnd>();
            if (!parser.Accept<StreamEnd>(out _))
                throw new SceneLoadException(file, (int)(parser.Current?.Start.Line ?? 0), (int)(parser.Current?.Start.Column ?? 0), "a scene file holds one document only");
            return root;
        }
        catch (YamlException ex)
        {
            throw new SceneLoadException(file, (int)ex.Start.Line, (int)ex.Start.Column, ex.Message, ex);
        }
        catch (Exception ex) when (ex is not SceneLoadException and not OutOfMemoryException)
        {
            // The reader's other faults carry no place of their own: the event it stopped at gives one.
            var at = parser.Current?.Start;
            throw new SceneLoadException(file, (int)(at?.Line ?? 0), (int)(at?.Column ?? 0), ex.Message, ex);
        }
    }

    static SceneNode ReadNode(IParser parser, string file, ParseState state, int depth, out long size)
    {
        var ev = parser.Current ?? throw new SceneLoadException(file, 0, 0, "unexpected end of file");
        int line = (int)ev.Start.Line, col = (int)ev.Start.Column;
        if (depth > MaxDepth) throw new SceneLoadException(file, line, col, $"nested deeper than {MaxDepth} levels");
        switch (ev)
        {
            case AnchorAlias alias:
                parser.MoveNext();
                var name = alias.Value.Value;
                if (state.Open.Contains(name))
                    throw new SceneLoadException(file, line, col, $"alias '*{name}' is inside the node it names");
                if (!state.Anchors.TryGetValue(name, out var target))
                    throw new SceneLoadException(file, line, col, $"no anchor '&{name}' before this alias");
                size = state.Sizes[target];
                Spend(state, size, file, line, col);
                return target;
            case Scalar sc:
            {
                parser.MoveNext();
                var n = new SceneNode(SceneNodeKind.Scalar, file, line, col)
                {
                    Value = sc.Value,
                    IsQuoted = sc.Style is not ScalarStyle.Plain and not ScalarStyle.Any,
                };
                size = 1;
                Spend(state, 1, file, line, col);
                Remember(sc, n, state, size);
                return n;
            }
            case SequenceStart ss:
            {
                parser.MoveNext();
                var n = new SceneNode(SceneNodeKind.List, file, line, col) { _items = new List<SceneNode>() };
                Open(ss, state);
                size = 1;
                Spend(state, 1, file, line, col);
                while (!parser.TryConsume<SequenceEnd>(out _))
                {
                    n._items.Add(ReadNode(parser, file, state, depth + 1, out var s));
                    size += s;
                }
                Remember(ss, n, state, size);
                return n;
            }
            case MappingStart ms:
            {
                parser.MoveNext();
                var n = new SceneNode(SceneNodeKind.Map, file, line, col) { _entries = new List<KeyValuePair<SceneNode, SceneNode>>() };
                Open(ms, state);
                size = 1;
                Spend(state, 1, file, line, col);
                HashSet<string>? keys = null;
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var key = ReadNode(parser, file, state, depth + 1, out var ks);
                    if (!key.IsScalar) throw key.Error("map keys must be plain text");
                    keys ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!keys.Add(key.Value!)) throw key.Error($"key '{key.Value}' appears twice");
                    var value = ReadNode(parser, file, state, depth + 1, out var vs);
                    n._entries.Add(new(key, value));
                    size += ks + vs;
                }
                if (n._entries.Count > 8)
                {
                    n._index = new Dictionary<string, SceneNode>(n._entries.Count, StringComparer.Ordinal);
                    foreach (var kv in n._entries) n._index[kv.Key.Value!] = kv.Value;
                }
                Remember(ms, n, state, size);
                return n;
            }
            default:
                throw new SceneLoadException(file, line, col, $"unexpected {ev.GetType().Name}");
        }
    }

    static void Spend(ParseState state, long nodes, string file, int line, int col)
    {
        state.Used += nodes;
        if (state.Used > state.Budget)
            throw new SceneLoadException(file, line, col, $"aliases repeat the document past {state.Budget} nodes");
    }

    static void Open(NodeEvent ev, ParseState state)
    {
        if (!ev.Anchor.IsEmpty) state.Open.Add(ev.Anchor.Value);
    }

    // An anchor names its node once the node is whole, so no alias can reach into it while it is read.
    static void Remember(NodeEvent ev, SceneNode node, ParseState state, long size)
    {
        if (ev.Anchor.IsEmpty) return;
        state.Sizes[node] = size;
        state.Open.Remove(ev.Anchor.Value);
        state.Anchors[ev.Anchor.Value] = node;
    }
}

/// <summary>A scene or prefab file that cannot be loaded; the message starts with the file and line.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, int line, int column, string problem, Exception? inner = null)
        : base($"{file}:{line}:{column}: {problem}", inner)
    {
        File = file;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    /// <summary>The message without the place.</summary>
    public string Problem { get; }
}
