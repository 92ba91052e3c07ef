namespace NightFair.Engine;

/// <summary>
/// The folders the game reads and writes. Each can be moved by the program (command line,
/// settings file) before first use; unset ones take the desktop defaults.
/// </summary>
public static class AppPaths
{
    public const string AppFolderName = "NightFair";

    static readonly object _gate = new();
    static string? _data, _persistent, _files, _cache;

    /// <summary>Read-only data: the content build's output. Default: "data" next to the program.</summary>
    public static string DataPath
    {
        get { lock (_gate) return _data ??= Path.Combine(AppContext.BaseDirectory, "data"); }
        set { lock (_gate) _data = Full(value); }
    }

    /// <summary>Packaged resources loaded by path live here.</summary>
    public static string PackagedPath => Path.Combine(DataPath, "packaged");

    /// <summary>Data kept between runs: $XDG_DATA_HOME/NightFair (default ~/.local/share/NightFair). Created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            string p;
            lock (_gate) p = _persistent ??= Path.Combine(XdgDir("XDG_DATA_HOME", ".local", "share"), AppFolderName);
            return Ensure(p);
        }
        set { lock (_gate) _persistent = Full(value); }
    }

    /// <summary>The app's private files: "files" inside the persistent data folder unless moved. Created on first use.</summary>
    public static string FilesPath
    {
        get
        {
            string? f;
            lock (_gate) f = _files;
            return Ensure(f ?? Path.Combine(PersistentDataPath, "files"));
        }
        set { lock (_gate) _files = Full(value); }
    }

    /// <summary>A cache the system may empty: $XDG_CACHE_HOME/NightFair (default ~/.cache/NightFair). Created on first use.</summary>
    public static string CachePath
    {
        get
        {
            string p;
            lock (_gate) p = _cache ??= Path.Combine(XdgDir("XDG_CACHE_HOME", ".cache"), AppFolderName);
            return Ensure(p);
        }
        set { lock (_gate) _cache = Full(value); }
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        lock (_gate) _data = _persistent = _files = _cache = null;
    }

    static string Full(string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value);
        return Path.GetFullPath(value);
    }

    // Per the XDG rules a relative value is ignored.
    static string XdgDir(string variable, params string[] fallbackBelowHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine([home, .. fallbackBelowHome]);
    }

    static string Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) { Log.Error($"cannot create folder '{dir}': {ex.Message}"); }
        return dir;
    }
}
