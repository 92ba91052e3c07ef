/*
 * Sets up a scene holding a DBManager and a QueryManager over a temporary folder, with helpers to
 * add rows and read them back. The tables are not made by the constructor, so CreateTables comes
 * before the row helpers.
 */
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Game;

namespace NightFair.Game.Tests.Data;

/// <summary>A test host with a throwaway data folder, a database and a query manager.</summary>
public sealed class DatabaseFixture : IDisposable
{
    public readonly TestHost Host = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "nf-db-" + Guid.NewGuid().ToString("N"));
    public DBManager Db = null!;
    public QueryManager Query = null!;

    public DatabaseFixture()
    {
        Directory.CreateDirectory(Folder);
        PlayerPrefs.Store = new MemoryPrefsStore();
        MainController.ResetStatics();
        Host.AddScenes(new CodeSceneSource().Add("Db", _ =>
        {
            var go = new GameObject("Database");
            Db = go.AddComponent<DBManager>();
            Db.folder = Folder;
            Query = go.AddComponent<QueryManager>();
            Query.dbManager = Db;
        }));
        // The scene builder above runs on this load and fills Db and Query, which are null until
        // then.
        Host.Load("Db");
    }

    public void CreateTables()
    {
        Db.CreateTable<SaveDataSource>();
        Db.CreateTable<ObjectDataSource>();
        Db.CreateTable<ProgressDataSource>();
    }

    public void AddObject(string name, string stat = "") =>
        Db.Execute("INSERT INTO ObjectDataSource (name_jp,name,stat,section_data,action_data,trigger_data) VALUES (?,?,?,?,?,?)", "", name, stat, "", "", "");

    /// <summary>
    /// Placeholders are bound by position, so the arguments follow the column list and not the
    /// parameter order: isclear goes before hint and stage.
    /// </summary>
    public void AddStep(string obj, string clear, int hint, int stage, int isclear = 9) =>
        Db.Execute("INSERT INTO ProgressDataSource (object_name,clear_stat,is_hint,is_answer,isclear,hint_no,stage_no) VALUES (?,?,?,?,?,?,?)", obj, clear, 9, 9, isclear, hint, stage);

    /// <summary>
    /// Sorted by id because SQL promises no row order without it.
    /// </summary>
    public List<ProgressDataSource> Steps() => Db.Query<ProgressDataSource>("SELECT * FROM ProgressDataSource ORDER BY id");

    public void Dispose()
    {
        // Closes the databases first, since an open file can block deleting the folder.
        DBManager.CloseAll();
        MainController.ResetStatics();
        Host.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
