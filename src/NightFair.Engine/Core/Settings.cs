using System.Globalization;

namespace NightFair.Engine;

/// <summary>How network reachability is reported: as the machine has it, or forced.</summary>
public enum ReachabilityOverride { Auto, Offline, Carrier, LocalArea }

/// <summary>
/// The program's settings: folders, the reachability override, the log level, and any other
/// key for systems that read their own. Filled from a settings file (key=value lines), then the
/// command line; <see cref="Current"/> is what every system reads.
/// </summary>
public sealed class EngineSettings
{
    public const string AppName = "NightFair";

    public const string DataFolderKey = "data_folder";
    public const string PersistentFolderKey = "persistent_folder";
    public const string CacheFolderKey = "cache_folder";
    public const string ReachabilityKey = "reachability";
    public const string LogLevelKey = "log_level";

    readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public static EngineSettings Current { get; set; } = new();

    /// <summary>The read-only data folder the content build writes.</summary>
    public string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Lasting player data: the database, the preferences, private files.</summary>
    public string PersistentFolder { get; set; } = DefaultPersistentFolder();

    /// <summary>Files that may be thrown away and fetched or made again.</summary>
    public string CacheFolder { get; set; } = DefaultCacheFolder();

    public ReachabilityOverride Reachability { get; set; } = ReachabilityOverride.Auto;

    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    /// <summary>Every key that was set, the known ones included, as written.</summary>
    public IReadOnlyDictionary<string, string> Values => _values;

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public string Get(string key, string fallback) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) =>
        _values.TryGetValue(key, out var v) && TryParseBool(v, out var b) ? b : fallback;

    public int GetInt(string key, int fallback) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public float GetFloat(string key, float fallback) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    /// <summary>
    /// Sets one key. Folder values relative to <paramref name="baseDirectory"/> (the settings
    /// file's folder, or the working folder for the command line) are made absolute.
    /// </summary>
    /// <exception cref="FormatException">A known key has a value it cannot take.</exception>
    public void Set(string key, string value, string? baseDirectory = null)
    {
        key = key.Trim();
        value = value.Trim();
        if (key.Length == 0) throw new FormatException("empty key");
        switch (key.ToLowerInvariant())
        {
            case DataFolderKey: DataFolder = FullPath(value, baseDirectory); value = DataFolder; break;
            case PersistentFolderKey: PersistentFolder = FullPath(value, baseDirectory); value = PersistentFolder; break;
            case CacheFolderKey: CacheFolder = FullPath(value, baseDirectory); value = CacheFolder; break;
            case ReachabilityKey: Reachability = ParseReachability(value); break;
            case LogLevelKey: LogLevel = ParseLogLevel(value); break;
        }
        _values[key] = value;
    }

    /// <summary>Reads key=value lines; '#' starts a comment line. Errors name the file and line.</summary>
    public void LoadFile(string path)
    {
        if (path.Contains('\0')) throw new FormatException("the settings file's path holds a NUL character");
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"settings file not found: {full}", full);
        if (new FileInfo(full).Length > MaxFileBytes) throw new FormatException($"{full}: more than {MaxFileBytes} bytes; not a settings file");
        var dir = Path.GetDirectoryName(full);
        int lineNo = 0;
        List<string> lines;
        try
        {
            lines = ReadLines(full);
        }
        catch (Exception ex) when (ex is IOException and not FileNotFoundException or UnauthorizedAccessException)
        {
            throw new FormatException($"{full}: cannot be read ({ex.Message})", ex);
        }
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException($"{full}:{lineNo}: expected key=value, got '{line}'");
            try { Set(line[..eq], line[(eq + 1)..], dir); }
            catch (FormatException ex) { throw new FormatException($"{full}:{lineNo}: {ex.Message}", ex); }
        }
    }

    static List<string> ReadLines(string full)
    {
        var lines = new List<string>();
        using var reader = new StreamReader(SafeFile.OpenRead(full), SafeFile.Utf8);
        string? raw;
        while ((raw = reader.ReadLine()) is not null) lines.Add(raw);
        return lines;
    }

    /// <summary>A settings file is a few lines; one larger than this is something else.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    static string FullPath(string value, string? baseDirectory)
    {
        if (value.Length == 0) throw new FormatException("a folder cannot be empty");
        if (value.Contains('\0')) throw new FormatException("a folder cannot hold a NUL character");
        if (value == "~" || value.StartsWith("~/", StringComparison.Ordinal))
            value = Path.Combine(Home(), value.Length > 2 ? value[2..] : "");
        return Path.GetFullPath(value, baseDirectory ?? Directory.GetCurrentDirectory());
    }

    public static ReachabilityOverride ParseReachability(string value) => value.ToLowerInvariant() switch
    {
        "auto" or "" => ReachabilityOverride.Auto,
        "offline" or "none" => ReachabilityOverride.Offline,
        "carrier" or "mobile" => ReachabilityOverride.Carrier,
        "wifi" or "lan" => ReachabilityOverride.LocalArea,
        _ => throw new FormatException($"reachability must be auto, offline, carrier or wifi, not '{value}'"),
    };

    public static LogLevel ParseLogLevel(string value) => value.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "off" or "none" => LogLevel.Off,
        _ => throw new FormatException($"log level must be debug, info, warning, error or off, not '{value}'"),
    };

    public static bool TryParseBool(string value, out bool result)
    {
        switch (value.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on": result = true; return true;
            case "0" or "false" or "no" or "off": result = false; return true;
            default: result = false; return false;
        }
    }

    static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string XdgFolder(string variable, string fallbackBelowHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say a relative value is to be ignored.
        var root = !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(Home(), fallbackBelowHome);
        return Path.Combine(root, AppName);
    }

    public static string DefaultPersistentFolder() => XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));

    public static string DefaultCacheFolder() => XdgFolder("XDG_CACHE_HOME", ".cache");
}
