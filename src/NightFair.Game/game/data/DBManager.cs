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

    static SQLiteConnection OpenShared(string path)
    {
        lock (_open)
        {
            if (_open.TryGetValue(path, out var c)) return c;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            c = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex);
            _open[path] = c;
            return c;
        }
    }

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
