using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace NightFair.Engine;

/// <summary>
/// Preferences kept in a JSON file (UTF-8) with a type tag per value. The whole file is rewritten
/// on save through a temporary name and a rename, so a crash mid-write leaves the last good file,
/// and then written again as a copy (".bak"). A file that is damaged or cannot be read is moved
/// aside (".damaged-…") and the copy is read; without a good copy the store starts empty.
/// </summary>
/// <remarks>
/// Format: {"format":"nightfair-prefs","version":1,"values":[{"k":key,"t":"s"|"i"|"f","v":value}]}.
/// Decimals are stored as round-trip text so every float (NaN included) reads back bit for bit.
/// </remarks>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string FormatName = "nightfair-prefs";
    public const int FormatVersion = 1;
    public const string DefaultFileName = "prefs.json";

    readonly object _gate = new();
    readonly object _saveGate = new();
    // Insertion order is kept so the file reads in the order the game set things.
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly List<string> _order = new();
    long _version, _savedVersion;
    bool _refusalLogged;

    readonly record struct Entry(char Type, string? Text, int Int, float Float);

    FilePrefsStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The store file.</summary>
    public string Path { get; }

    /// <summary>Where a damaged file was moved to on load, if one was.</summary>
    public string? DamagedFileKeptAt { get; private set; }

    /// <summary>Values were changed since the last successful save.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _version != _savedVersion; }
    }

    /// <summary>Opens the store at a path, loading the file when there is one.</summary>
    public static FilePrefsStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new FilePrefsStore(path);
        store.Load();
        return store;
    }

    /// <summary>The store in the persistent data folder.</summary>
    public static FilePrefsStore OpenDefault() => Open(System.IO.Path.Combine(AppPaths.PersistentDataPath, DefaultFileName));

    /// <summary>
    /// The program's set-up in one call: opens the store (by default in the persistent data
    /// folder), makes it the one <see cref="PlayerPrefs"/> uses, and saves it on a schedule and on quit.
    /// </summary>
    public static FilePrefsStore Install(Runtime runtime, string? path = null)
    {
        var store = path is null ? OpenDefault() : Open(path);
        store.AttachTo(runtime);
        PlayerPrefs.Store = store;
        return store;
    }

    /// <summary>
    /// Saves a dirty store on a schedule (within <paramref name="delaySeconds"/> of real time after a
    /// change) and when the runtime quits.
    /// </summary>
    public PrefsAutoSave AttachTo(Runtime runtime, double delaySeconds = PrefsAutoSave.DefaultDelay)
    {
        var saver = new PrefsAutoSave(this, runtime.Clock, delaySeconds);
        runtime.AddSystem(saver);
        runtime.Quitting += () => Save();
        return saver;
    }

    // IPrefsStore ---------------------------------------------------------------

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _order.Remove(key);
            _version++;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _order.Clear();
            _version++;
        }
    }

    public string? GetString(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Type == 's' ? e.Text : null;
    }

    public int? GetInt(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Type == 'i' ? e.Int : null;
    }

    public float? GetFloat(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Type == 'f' ? e.Float : null;
    }

    public void SetString(string key, string value) => Set(key, new Entry('s', value ?? "", 0, 0));
    public void SetInt(string key, int value) => Set(key, new Entry('i', null, value, 0));
    public void SetFloat(string key, float value) => Set(key, new Entry('f', null, 0, value));

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old))
            {
                if (Same(old, entry)) return;
            }
            else _order.Add(key);
            _values[key] = entry;
            _version++;
        }
    }

    static bool Same(Entry a, Entry b) =>
        a.Type == b.Type && a.Int == b.Int && a.Text == b.Text
        && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float);

    /// <summary>Writes the store when it changed. Failures are logged and the store stays dirty.</summary>
    public void Save() => TrySave();

    /// <summary>Writes the store when it changed; false when the write failed (logged).</summary>
    public bool TrySave()
    {
        lock (_saveGate)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion) return true;
                version = _version;
                bytes = Serialize();
            }
            if (_mustNotOverwrite)
            {
                if (!_refusalLogged) Log.Error($"preferences not saved to '{Path}': the file there could not be read or moved aside, and is not overwritten");
                _refusalLogged = true;
                return false;
            }
            try
            {
                SafeFile.WriteAllBytes(Path, bytes);
            }
            catch (Exception ex)
            {
                Log.Error($"preferences not saved to '{Path}': {ex.Message}");
                return false;
            }
            try
            {
                SafeFile.WriteAllBytes(BackupPath, bytes);
            }
            catch (Exception ex)
            {
                Log.Warning($"preferences copy '{BackupPath}' not written: {ex.Message}; the main file is saved");
            }
            lock (_gate) _savedVersion = version;
            return true;
        }
    }

    // File ----------------------------------------------------------------------

    static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keys such as "初回起動" stay readable in the file; this is not HTML, nothing needs escaping for it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("values");
            foreach (var key in _order)
            {
                var e = _values[key];
                w.WriteStartObject();
                w.WriteString("k", key);
                switch (e.Type)
                {
                    case 's': w.WriteString("t", "s"); w.WriteString("v", e.Text); break;
                    case 'i': w.WriteString("t", "i"); w.WriteNumber("v", e.Int); break;
                    default: w.WriteString("t", "f"); w.WriteString("v", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A second copy of the last save. The main file is read first; when it is damaged or
    /// cannot be read it is kept aside and this copy is used.
    /// </summary>
    public string BackupPath => Path + ".bak";

    /// <summary>Where the values came from: "file", "copy" or "empty".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    // The main file is there but could not be read or moved aside: writing would replace it.
    bool _mustNotOverwrite;

    void Load()
    {
        SafeFile.RemoveLeftoverTemps(Path);
        SafeFile.RemoveLeftoverTemps(BackupPath);
        bool mainExists = File.Exists(Path);
        string? problem = null;
        if (mainExists)
        {
            problem = TryLoadFrom(Path);
            if (problem is null) { LoadedFrom = "file"; return; }
            DamagedFileKeptAt = SafeFile.KeepAside(Path);
            if (DamagedFileKeptAt is null && File.Exists(Path)) _mustNotOverwrite = true;
        }
        if (!File.Exists(BackupPath))
        {
            if (problem is not null)
                Log.Error($"preferences '{Path}': {problem}; kept as '{DamagedFileKeptAt ?? "(not moved)"}', no copy to recover from, starting empty");
            return;
        }
        var copyProblem = TryLoadFrom(BackupPath);
        if (copyProblem is null)
        {
            LoadedFrom = "copy";
            // Written back on the next save, so the main file is whole again.
            _version++;
            Log.Error(problem is null
                ? $"preferences '{Path}' is missing; recovered from its copy '{BackupPath}'"
                : $"preferences '{Path}': {problem}; kept as '{DamagedFileKeptAt ?? "(not moved)"}', recovered from its copy '{BackupPath}'");
            return;
        }
        var copyAside = SafeFile.KeepAside(BackupPath);
        Log.Error($"preferences '{Path}': {problem ?? "missing"}; its copy too: {copyProblem} (kept as '{copyAside ?? "(not moved)"}'); starting empty");
    }

    // Null when the values were read; otherwise what is wrong, and the store stays empty.
    string? TryLoadFrom(string file)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(file, MaxFileBytes);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return ex is InvalidDataException ? $"too large ({ex.Message})" : $"cannot be read ({ex.Message})";
        }
        try
        {
            Parse(bytes);
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _values.Clear();
            _order.Clear();
            return $"damaged ({ex.Message})";
        }
    }

    /// <summary>A preferences file larger than this is damage, not preferences.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.GetString() != FormatName)
            throw new InvalidDataException("not a preferences file");
        if (!root.TryGetProperty("version", out var ver) || ver.GetInt32() > FormatVersion)
            throw new InvalidDataException("unknown version");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no values");
        foreach (var item in values.EnumerateArray())
        {
            var key = item.GetProperty("k").GetString() ?? throw new InvalidDataException("null key");
            var v = item.GetProperty("v");
            var entry = item.GetProperty("t").GetString() switch
            {
                "s" => new Entry('s', v.GetString() ?? throw new InvalidDataException($"null text for '{key}'"), 0, 0),
                "i" => new Entry('i', null, v.GetInt32(), 0),
                "f" => new Entry('f', null, 0, float.Parse(v.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture)),
                var t => throw new InvalidDataException($"unknown type '{t}' for '{key}'"),
            };
            if (!_values.ContainsKey(key)) _order.Add(key);
            _values[key] = entry;
        }
    }
}

/// <summary>Saves a dirty preferences store once it has stayed unsaved for a short while.</summary>
public sealed class PrefsAutoSave : IFrameSystem
{
    public const double DefaultDelay = 2.0;

    readonly FilePrefsStore _store;
    readonly Clock _clock;
    double _dirtySince = -1;

    internal PrefsAutoSave(FilePrefsStore store, Clock clock, double delaySeconds)
    {
        _store = store;
        _clock = clock;
        Delay = delaySeconds;
    }

    /// <summary>Real seconds a change may wait before it is written.</summary>
    public double Delay { get; set; }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.PreRender) return;
        if (!_store.IsDirty) { _dirtySince = -1; return; }
        var now = _clock.UnscaledTime;
        if (_dirtySince < 0) _dirtySince = now;
        // Counted from the first unsaved change, so steady writing cannot hold the save off.
        if (now - _dirtySince + 1e-9 >= Delay)
        {
            _store.Save();
            _dirtySince = _store.IsDirty ? now : -1;
        }
    }
}
