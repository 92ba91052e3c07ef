// Scene files (docs/scene-format.md has the full form):
//
//   <root>/scenes/<Name>.yaml   objects: [ object, ... ]
//   <root>/prefabs/<Name>.yaml  one object
//
//   object:  name, active, tag, layer, position [x, y(, z)], scale (n or [x, y(, z)]), rotation (degrees),
//            components: [ { TypeName: { field: value, ... } }, ... ], children: [ object, ... ]
//   include: prefab: Name, with name/active/tag/layer/position/scale/rotation to override and
//            set: { "Path/In/Prefab:Type": { field: value } }   (".:Type" for the prefab's root)
//   values:  numbers, true/false, text, enum names (a list for flags), "#rrggbb(aa)", [x, y(, z, w)],
//            lists, nested maps for plain data types, "Root/Child" or "Root/Child:Type" for scene
//            objects and components, {prefab: Name} for a template, and for handler lists
//            [ {target: "Path", component: Type, method: Name, arg: 3 | 1.5 | true | "text" | {object: "Path"}} ]
//
// Paths start at the top objects of the file they are written in. Everything is resolved once, while
// the scene loads and before any Awake; a name that does not resolve fails the load with the file and
// line. A field of type SceneNode receives its part of the file as written.

namespace NightFair.Engine;

/// <summary>
/// Scenes and prefabs read from YAML files under one or more data folders; the first folder that has a
/// file wins. Parsed files are kept until they change on disk; templates are made once per source.
/// </summary>
public sealed class YamlSceneSource : ISceneSource
{
    readonly string[] _roots;
    readonly Dictionary<string, (DateTime stamp, long length, SceneNode doc)> _parsed = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

    public YamlSceneSource(params string[] roots)
    {
        if (roots.Length == 0) throw new ArgumentException("at least one data folder is needed", nameof(roots));
        _roots = roots.Select(Path.GetFullPath).ToArray();
    }

    public IReadOnlyList<string> Roots => _roots;

    /// <summary>The largest scene or prefab file read; the game's own are a few hundred kilobytes at most.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public bool Contains(string sceneName) => FindFile("scenes", sceneName) is not null;

    public bool HasPrefab(string prefabName) => FindFile("prefabs", prefabName) is not null;

    /// <summary>The scene names every folder offers, each once.</summary>
    public IReadOnlyList<string> SceneNames() => Names("scenes");

    public IReadOnlyList<string> PrefabNames() => Names("prefabs");

    public void Build(string sceneName, Scene scene)
    {
        var file = FindFile("scenes", sceneName) ?? throw new FileNotFoundException($"no scene file for '{sceneName}' in {string.Join(", ", _roots)}");
        SceneBuilder.BuildScene(this, Read(file), scene);
    }

    /// <summary>
    /// Reads and parses a scene's file ahead of its load (from any thread), so the load finds it
    /// parsed. A file that cannot be read or parsed is left for the load to report.
    /// </summary>
    public void Preload(string sceneName)
    {
        if (FindFile("scenes", sceneName) is not { } file) return;
        try { Read(file); }
        catch (SceneLoadException) { }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException) { }
    }

    /// <summary>
    /// The pictures a scene's file and the prefabs it includes name: every text value that is the name
    /// of a PNG in the art folder, each once, those under objects that start active first. For reading
    /// them ahead (from any thread); a file that cannot be read names none.
    /// </summary>
    public IReadOnlyList<string> PictureNames(string sceneName)
    {
        if (FindFile("scenes", sceneName) is not { } file) return Array.Empty<string>();
        // Each name once: true while it has only been seen under inactive objects.
        var seen = new Dictionary<string, bool>(StringComparer.Ordinal);
        var prefabs = new HashSet<string>(StringComparer.Ordinal);
        var first = new List<string>();
        var later = new List<string>();
        string art = Path.TrimEndingDirectorySeparator(UI.TextureLibrary.ArtFolder) + Path.DirectorySeparatorChar;

        void Walk(SceneNode n, bool inactive)
        {
            switch (n.Kind)
            {
                case SceneNodeKind.Scalar:
                    if (n.Value is not { } v || !MayNamePicture(v)) break;
                    if (seen.TryGetValue(v, out bool wasInactive))
                    {
                        if (wasInactive && !inactive && later.Remove(v))
                        {
                            seen[v] = false;
                            first.Add(v);
                        }
                        break;
                    }
                    seen[v] = inactive;
                    var path = UI.TextureLibrary.ResolvePath(v);
                    if (path.StartsWith(art, StringComparison.Ordinal) && File.Exists(path)) (inactive ? later : first).Add(v);
                    break;
                case SceneNodeKind.List:
                    foreach (var item in n.Items) Walk(item, inactive);
                    break;
                default:
                    bool off = inactive || n["active"] is { IsScalar: true, Value: "false" or "False" or "FALSE" };
                    if (n["prefab"] is { IsScalar: true, Value: { } prefab } && prefabs.Add(prefab) && Quietly(() => ReadPrefab(prefab)) is { } doc)
                        Walk(doc, off);
                    foreach (var kv in n.Entries) Walk(kv.Value, off);
                    break;
            }
        }

        if (Quietly(() => Read(file)) is { } scene) Walk(scene, false);
        first.AddRange(later);
        return first;
    }

    // Picture names are paths below the art folder: no spaces, no "Path:Type" component references.
    static readonly char[] NotInPictureNames = { ' ', ':', '\n', '\t', '\0', '{', '#' };

    static bool MayNamePicture(string v) =>
        v.Length is > 2 and < 260 && v.Contains('/') && v.IndexOfAny(NotInPictureNames) < 0;

    static SceneNode? Quietly(Func<SceneNode?> read)
    {
        try { return read(); }
        catch (Exception ex) when (ex is SceneLoadException or IOException or UnauthorizedAccessException or InvalidDataException or FormatException) { return null; }
    }

    /// <summary>
    /// The prefab made as a template: outside every scene, never woken, for <see cref="EngineObject.Instantiate"/>.
    /// Made on first use and kept.
    /// </summary>
    public GameObject GetTemplate(string prefabName) => GetTemplate(prefabName, null);

    internal GameObject GetTemplate(string prefabName, SceneNode? at)
    {
        if (_templates.TryGetValue(prefabName, out var t) && !t.IsDestroyed) return t;
        try
        {
            return SceneBuilder.BuildTemplate(this, prefabName, at, root => _templates[prefabName] = root);
        }
        catch
        {
            _templates.Remove(prefabName);
            throw;
        }
    }

    /// <summary>Forgets parsed files and templates (after content changed under a running program).</summary>
    public void ClearCache()
    {
        lock (_parsed) _parsed.Clear();
        _templates.Clear();
    }

    internal SceneNode? ReadPrefab(string prefabName) => FindFile("prefabs", prefabName) is { } f ? Read(f) : null;

    SceneNode Read(string file)
    {
        var info = new FileInfo(file);
        var stamp = info.LastWriteTimeUtc;
        lock (_parsed)
            if (_parsed.TryGetValue(file, out var cached) && cached.stamp == stamp && cached.length == info.Length) return cached.doc;
        string text;
        try
        {
            text = SafeFile.ReadAllText(file, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new SceneLoadException(file, 0, 0, $"cannot be read ({ex.Message})", ex);
        }
        if (string.IsNullOrWhiteSpace(text)) Log.Warning($"{file}: the file is empty; it makes no objects");
        var doc = SceneNode.Parse(text, file);
        lock (_parsed) _parsed[file] = (stamp, info.Length, doc);
        return doc;
    }

    string? FindFile(string folder, string name)
    {
        if (!IsPlainName(name)) return null;
        foreach (var root in _roots)
        {
            var f = Path.Combine(root, folder, name + ".yaml");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    IReadOnlyList<string> Names(string folder)
    {
        var names = new List<string>();
        foreach (var root in _roots)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
            {
                var n = Path.GetFileNameWithoutExtension(f);
                if (!names.Contains(n)) names.Add(n);
            }
        }
        return names;
    }

    /// <summary>Names map to files in one folder, so a name never reaches outside it.</summary>
    static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
