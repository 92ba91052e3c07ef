using NightFair.Engine;
using SQLite;

namespace NightFair.Game;

/// <summary>
/// The scene's SQL layer: one SQLite file, shared by every scene that names the same file.
/// Values always travel as "?" arguments, never spliced into statement text.
/// </summary>
public class DBManager : Behaviour
{
    /// <summary>File name of the database inside <see cref="folder"/>.</summary>
    public string dbName = "nightfair.db";
    /// <summary>Folder of the file; empty means the persistent data folder.</summary>
    public string folder = "";

    static readonly Dictionary<string, SQLiteConnection> _open = new(StringComparer.Ordinal);
    SQLiteConnection? _connection;

    public string FilePath => Path.Combine(folder.Length > 0 ? folder : AppPaths.PersistentDataPath, dbName);

    public SQLiteConnection Connection => _connection ??= OpenShared(FilePath);

    /// <summary>The database's own record (SQLite's user version) that the seeding committed.</summary>
    public const int SeededVersion = 1;

    const SQLiteOpenFlags Flags = SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex;

    // Hint and answer marks read out of a damaged file that was put aside, for the new seeding.
    static readonly Dictionary<string, List<SeenMark>> _salvaged = new(StringComparer.Ordinal);

    /// <summary>A hint number whose hint or answer the player has seen.</summary>
    public readonly record struct SeenMark(int HintNo, bool Hint, bool Answer);

    /// <summary>
    /// Loads the database library (its native part and its first-use set-up) ahead of the first
    /// open, from any thread. A failure is left for the first open to report.
    /// </summary>
    public static void LoadLibrary()
    {
        try
        {
            using var c = new SQLiteConnection(":memory:", Flags);
            c.ExecuteScalar<int>("PRAGMA user_version");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Debug($"database library not loaded ahead: {ex.Message}");
        }
    }

    static SQLiteConnection OpenShared(string path)
    {
        lock (_open)
        {
            if (_open.TryGetValue(path, out var c)) return c;
            SafeFile.CheckPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            c = OpenChecked(path);
            _open[path] = c;
            return c;
        }
    }

    // A file that cannot be opened or fails SQLite's own check is put aside with what can be
    // read of the player's marks, and a new database takes its place (the boot seeds it).
    static SQLiteConnection OpenChecked(string path)
    {
        SQLiteConnection? c = null;
        string? problem;
        try
        {
            c = new SQLiteConnection(path, Flags);
            var check = c.ExecuteScalar<string>("PRAGMA quick_check");
            problem = check == "ok" ? null : $"damaged ({check})";
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = $"cannot be read ({ex.Message})";
        }
        if (problem is null) return c!;
        var marks = c is null ? new List<SeenMark>() : ReadMarks(c);
        try { c?.Close(); } catch (Exception ex) { Log.Debug($"closing damaged database: {ex.Message}"); }
        var aside = SafeFile.KeepAside(path);
        foreach (var side in new[] { "-journal", "-wal", "-shm" })
            if (File.Exists(path + side)) SafeFile.KeepAside(path + side);
        var kept = marks.Count > 0 ? $", {marks.Count} hint and answer marks carried over" : "";
        if (aside is null)
        {
            Log.Error($"game database '{path}': {problem}; it cannot be moved aside, so this run keeps its puzzle progress in memory only");
            return new SQLiteConnection(":memory:", Flags);
        }
        Log.Error($"game database '{path}': {problem}; kept as '{aside}', a new one is made and seeded{kept}");
        _salvaged[path] = marks;
        return new SQLiteConnection(path, Flags);
    }

    /// <summary>The seen marks a database holds, as far as they can be read (none when they cannot).</summary>
    public static List<SeenMark> ReadMarks(SQLiteConnection c)
    {
        var marks = new List<SeenMark>();
        try
        {
            foreach (var r in c.Query<ProgressDataSource>("SELECT hint_no, is_hint, is_answer FROM ProgressDataSource WHERE is_hint = 1 OR is_answer = 1"))
                marks.Add(new SeenMark(r.hint_no, r.is_hint == 1, r.is_answer == 1));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Debug($"no marks readable: {ex.Message}");
        }
        return marks;
    }

    /// <summary>Marks of this database's damaged predecessor, kept until <see cref="ForgetSalvagedMarks"/>.</summary>
    public List<SeenMark> SalvagedMarks()
    {
        _ = Connection;
        lock (_open) return _salvaged.TryGetValue(FilePath, out var marks) ? new List<SeenMark>(marks) : new List<SeenMark>();
    }

    /// <summary>The salvaged marks are in the new database (its seeding committed).</summary>
    public void ForgetSalvagedMarks()
    {
        lock (_open) _salvaged.Remove(FilePath);
    }

    /// <summary>
    /// The database holds a complete seeding: its own record says so, or (a database seeded
    /// before the record existed) the preferences say so and the tables are filled.
    /// </summary>
    public bool IsSeeded(bool prefsSaySeeded)
    {
        try
        {
            if (Connection.ExecuteScalar<int>("PRAGMA user_version") == SeededVersion) return true;
            if (!prefsSaySeeded) return false;
            foreach (var table in new[] { "SaveDataSource", "ObjectDataSource", "ProgressDataSource" })
            {
                if (Connection.ExecuteScalar<int>("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = ?", table) == 0) return false;
            }
            if (Connection.ExecuteScalar<int>("SELECT count(*) FROM ProgressDataSource") == 0) return false;
            MarkSeeded();
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"game database '{FilePath}' cannot be checked: {ex.Message}");
            return false;
        }
    }

    /// <summary>Records the seeding in the database itself; inside the seeding's transaction it commits with the rows.</summary>
    public void MarkSeeded() => Connection.Execute($"PRAGMA user_version = {SeededVersion}");

    /// <summary>Closes every open database file (quit, and between tests).</summary>
    public static void CloseAll()
    {
        lock (_open)
        {
            foreach (var c in _open.Values)
            {
                try { c.Close(); } catch (Exception ex) { Log.Exception(ex, "closing database"); }
            }
            _open.Clear();
        }
    }

    public void CreateTable<T>() where T : new()
    {
        Log.Debug($"CREATE TABLE {typeof(T).Name}");
        Connection.CreateTable<T>();
    }

    public int Execute(string sql, params object?[] args)
    {
        Log.Debug(Describe(sql, args));
        return Connection.Execute(sql, args);
    }

    public List<T> Query<T>(string sql, params object?[] args) where T : new()
    {
        Log.Debug(Describe(sql, args));
        return Connection.Query<T>(sql, args);
    }

    public void BeginTransaction() => Connection.BeginTransaction();
    public void Commit() => Connection.Commit();
    public void Rollback() => Connection.Rollback();
    public bool IsInTransaction => Connection.IsInTransaction;

    /// <summary>The statement as logged: its text and then its arguments.</summary>
    public static string Describe(string sql, object?[] args)
    {
        if (args.Length == 0) return sql;
        return sql + "  [" + string.Join(", ", args.Select(a => a is string s ? "'" + s + "'" : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))) + "]";
    }

    protected override void OnApplicationQuit() => CloseAll();
}
