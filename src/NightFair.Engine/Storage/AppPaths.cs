namespace NightFair.Engine;

/// <summary>
/// The folders the game reads and writes. They come from <see cref="EngineSettings.Current"/>
/// (command line, settings file); a folder set here directly takes precedence.
/// </summary>
public static class AppPaths
{
    static readonly object _gate = new();
    static string? _data, _persistent, _files, _cache;

    /// <summary>Read-only data: the content build's output. Default: "data" next to the program.</summary>
    public static string DataPath
    {
        get { lock (_gate) return _data ?? EngineSettings.Current.DataFolder; }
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
            lock (_gate) p = _persistent ?? EngineSettings.Current.PersistentFolder;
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
            lock (_gate) p = _cache ?? EngineSettings.Current.CacheFolder;
            return Ensure(p);
        }
        set { lock (_gate) _cache = Full(value); }
    }

    /// <summary>Back to what the settings say (tests).</summary>
    public static void Reset()
    {
        lock (_gate) _data = _persistent = _files = _cache = null;
    }

    static string Full(string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(value);
        return Path.GetFullPath(value);
    }

    static string Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) { Log.Error($"cannot create folder '{dir}': {ex.Message}"); }
        return dir;
    }
}
