using System.Globalization;
using System.Text.Json;

namespace NightFair.Engine;

/// <summary>One named sound of the toolkit: which clip it plays, in which category, how loud, looping or not.</summary>
public sealed record SoundEntry(string Name, string Clip, string? Bundle, string Category, float Volume, bool Loop)
{
    public const string EffectBundle = "se";
    public const string MusicBundle = "bgm";
    public const string EffectCategory = "SE";
    public const string MusicCategory = "BGM";

    /// <summary>The defaults of a sound known only by its bundle: music loops, effects do not.</summary>
    public static SoundEntry ForBundleClip(string bundle, string clip) => bundle == MusicBundle
        ? new SoundEntry(clip, clip, bundle, MusicCategory, 1f, true)
        : new SoundEntry(clip, clip, bundle, EffectCategory, 1f, false);
}

/// <summary>
/// The sound table written by the content build ("sounds.yaml" or "sounds.json" in the data folder).
/// Accepted shapes: a list of entries, or a mapping from sound name to entry, either at the top or
/// under "sounds". Entry keys: name, clip (or wav; may be "bundle/clip.wav"), bundle, category, volume, loop.
/// </summary>
public sealed class SoundTable
{
    public static readonly string[] FileNames = { "sounds.yaml", "sounds.yml", "sounds.json" };

    readonly Dictionary<string, SoundEntry> _entries = new(StringComparer.Ordinal);
    readonly List<SoundEntry> _order = new();

    public IReadOnlyList<SoundEntry> Entries => _order;
    public int Count => _order.Count;

    public SoundEntry? Find(string name) => _entries.GetValueOrDefault(name);

    /// <summary>Adds or replaces an entry.</summary>
    public SoundTable Add(SoundEntry e)
    {
        if (_entries.TryGetValue(e.Name, out var old)) _order.Remove(old);
        _entries[e.Name] = e;
        _order.Add(e);
        return this;
    }

    /// <summary>The first table file present in the folder, or null when there is none (or it is unreadable; then logged).</summary>
    public static SoundTable? LoadFromFolder(string dataFolder)
    {
        foreach (var f in FileNames)
        {
            string path = Path.Combine(dataFolder, f);
            if (File.Exists(path)) return LoadFile(path);
        }
        return null;
    }

    public static SoundTable? LoadFile(string path)
    {
        string text;
        try { text = SafeFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"audio: cannot read the sound table {path}: {ex.Message}");
            return null;
        }
        return path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? ParseJson(text, path) : ParseYaml(text, path);
    }

    // Both formats are read into plain maps first, so one reader handles the shapes.
    public static SoundTable? ParseYaml(string text, string source = "sound table")
    {
        object? root;
        try
        {
            // The scene reader, with its limits on nesting and aliases.
            var doc = SceneNode.Parse(text, source);
            root = doc.IsMap && doc.Entries.Count == 0 ? null : FromYaml(doc);
            if (root is null) Log.Warning($"audio: {source} is empty; every sound plays its clip with default settings");
        }
        catch (SceneLoadException ex)
        {
            Log.Error($"audio: {source} line {ex.Line}: {ex.Problem}; the sound table is not used");
            return null;
        }
        return Build(root, source);
    }

    public static SoundTable? ParseJson(string text, string source = "sound table")
    {
        object? root;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            root = FromJson(doc.RootElement);
        }
        catch (JsonException ex)
        {
            Log.Error($"audio: {source} line {(ex.LineNumber ?? 0) + 1}: {ex.Message}");
            return null;
        }
        return Build(root, source);
    }

    /// <summary>A sound table is a few kilobytes; anything near this is not one.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    static object? FromYaml(SceneNode n) => n.Kind switch
    {
        SceneNodeKind.Scalar => n.IsNull ? null : n.Value,
        SceneNodeKind.List => n.Items.Select(FromYaml).ToList(),
        _ => MapOf(n.Entries.Select(kv => (kv.Key.Value ?? "", FromYaml(kv.Value)))),
    };

    // Later duplicates win, as they would for a reader going down the file.
    static Dictionary<string, object?> MapOf(IEnumerable<(string key, object? value)> pairs)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs) d[k] = v;
        return d;
    }

    static object? FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => MapOf(e.EnumerateObject().Select(p => (p.Name, FromJson(p.Value)))),
        JsonValueKind.Array => e.EnumerateArray().Select(FromJson).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    static SoundTable? Build(object? root, string source)
    {
        if (root is Dictionary<string, object?> top && top.TryGetValue("sounds", out var inner) && inner is not string)
            root = inner;
        var table = new SoundTable();
        switch (root)
        {
            case null:
                break;
            case List<object?> list:
                foreach (var item in list)
                    if (item is Dictionary<string, object?> m) AddEntry(table, null, m, source);
                    else Log.Warning($"audio: {source}: an entry is not a mapping; skipped");
                break;
            case Dictionary<string, object?> map:
                foreach (var (name, value) in map)
                    if (value is Dictionary<string, object?> m) AddEntry(table, name, m, source);
                    else Log.Warning($"audio: {source}: entry '{name}' is not a mapping; skipped");
                break;
            default:
                Log.Error($"audio: {source} is neither a list nor a mapping of sounds");
                return null;
        }
        return table;
    }

    static void AddEntry(SoundTable table, string? key, Dictionary<string, object?> m, string source)
    {
        string? name = Text(m, "name") ?? key;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"audio: {source}: an entry has no name; skipped");
            return;
        }
        string? bundle = Text(m, "bundle");
        string clip = Text(m, "clip") ?? Text(m, "wav") ?? name;
        // "se/up.wav" names the bundle and the clip at once.
        int slash = clip.LastIndexOf('/');
        if (slash >= 0)
        {
            bundle ??= slash > 0 ? clip[..slash] : null;
            clip = clip[(slash + 1)..];
        }
        if (clip.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) clip = clip[..^4];

        var defaults = SoundEntry.ForBundleClip(bundle ?? SoundEntry.EffectBundle, clip);
        float volume = defaults.Volume;
        if (Text(m, "volume") is { } vt)
        {
            if (float.TryParse(vt, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && !float.IsNaN(v))
                volume = Math.Clamp(v, 0f, 1f);
            else Log.Warning($"audio: {source}: '{name}' has volume '{vt}', not a number; 1 is used");
        }
        bool loop = defaults.Loop;
        if (Text(m, "loop") is { } lt)
        {
            if (bool.TryParse(lt, out bool l)) loop = l;
            else if (lt is "yes" or "on") loop = true;
            else if (lt is "no" or "off") loop = false;
            else Log.Warning($"audio: {source}: '{name}' has loop '{lt}', not true or false");
        }
        string category = Text(m, "category") ?? defaults.Category;
        table.Add(new SoundEntry(name, clip, bundle, category, volume, loop));
    }

    static string? Text(Dictionary<string, object?> m, string key) =>
        m.TryGetValue(key, out var v) && v is string s && s.Length > 0 ? s : null;
}
