/*
 * Decides at scene start whether the game database still needs its first content, seeds it if so,
 * and then loads the next scene. Awake reads the stored preference, Start checks it against the
 * database, and DbSetup creates the tables and polls until the content bundle has been tried. Seed
 * then drives a chain through the loader: each sheet's insert event starts the next sheet,
 * SAVEDATA, OBJECTDATA, PROGRESS. In Local mode that whole chain runs inside one call, so Seed can
 * commit or roll back right after it. Update picks up the finish flags afterwards and starts the
 * game.
 */
using System.Collections;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// The first scene's start-up: on the first start it creates and seeds the game database from
/// the content bundle's sheets, then (and on every later start) it loads "ServerCheck".
/// The seeding runs in one transaction that also records it in the database itself;
/// "CREATETABLE" becomes "YES" only after it committed, so an interrupted or failed seeding is
/// simply run again on the next start. A seeded database is never seeded again, whatever the
/// preferences say (they may have been lost); one that is missing its seeding is seeded, the
/// player's hint and answer marks carried over.
/// </summary>
public class BootController : Behaviour
{
    public QueryManager? querymanager;
    public MainController? maincontroller;
    public DBManager? dbManager;
    public HttpCsvLoader? httpcsvloader;
    public CSVReader? csvreader;
    public List<List<string>>? res;

    /// <summary>
    /// "YES" means this start must seed, "NO" that the database is already seeded; "" comes from an
    /// unknown stored preference and makes Start do neither.
    /// </summary>
    public string isSyokaikidouString = "";
    public bool isSavedatasource, isObjectdatasource, isProgressdatasource;
    public bool isSavedatasourceFinish, isObjectdatasourceFinish, isProgressdatasourceFinish;
    public bool isSyokaiSaveFinish;

    protected override void Awake()
    {
        isSyokaiSaveFinish = false;
        var created = PlayerPrefs.GetString("CREATETABLE", "NO");
        // The sense flips here: the preference says whether the tables were made, the field
        // whether this is a first start. A missing preference reads as "NO" and so gives "YES".
        isSyokaikidouString = created switch { "YES" => "NO", "NO" => "YES", _ => "" };
        maincontroller = MainController.Instance;
    }

    protected override void Start()
    {
        isSavedatasource = isObjectdatasource = isProgressdatasource = false;
        isSavedatasourceFinish = isObjectdatasourceFinish = isProgressdatasourceFinish = false;
        if (isSyokaikidouString != "" && dbManager is not null)
        {
            bool prefsSay = isSyokaikidouString == "NO";
            // The preference is only a hint handed to the check; the result overrides it in both
            // directions below.
            bool seeded = dbManager.IsSeeded(prefsSay);
            if (seeded && !prefsSay)
            {
                Log.Warning("preferences had lost the first start's mark; the game database is seeded, so it is kept as it is");
                PlayerPrefs.SetString("CREATETABLE", "YES");
                PlayerPrefs.SetString("MUTESETTING", "OFF");
                PlayerPrefs.Save();
            }
            else if (!seeded && prefsSay)
                Log.Warning($"game database '{dbManager.FilePath}' holds no complete seeding; it is seeded again");
            isSyokaikidouString = seeded ? "NO" : "YES";
        }
        if (isSyokaikidouString == "YES") DbSetup();
        else if (isSyokaikidouString == "NO") GameStart();
    }

    protected override void Update()
    {
        if (isSyokaikidouString != "YES") return;
        // Each insert flag is a one-shot signal turned into a lasting finish flag, so the three
        // may arrive in different frames.
        if (isSavedatasource) { isSavedatasource = false; isSavedatasourceFinish = true; Log.Debug("isSavedatasource インサート終了"); }
        if (isObjectdatasource) { isObjectdatasource = false; isObjectdatasourceFinish = true; Log.Debug("isObjectdatasource インサート終了"); }
        if (isProgressdatasource) { isProgressdatasource = false; isProgressdatasourceFinish = true; Log.Debug("isProgressdatasource インサート終了"); }
        if (isSavedatasourceFinish && isObjectdatasourceFinish && isProgressdatasourceFinish && isSyokaiSaveFinish)
        {
            // Cleared before the scene load, so that a further Update before the scene changes
            // does not load it a second time.
            isSavedatasourceFinish = isObjectdatasourceFinish = isProgressdatasourceFinish = isSyokaiSaveFinish = false;
            GameStart();
        }
    }

    public void DbSetup()
    {
        var db = Db;
        if (db.IsSeeded(PlayerPrefs.GetString("CREATETABLE", "NO") == "YES")) return;
        db.CreateTable<SaveDataSource>();
        Log.Debug("SaveDataSource Table 作成");
        db.CreateTable<ObjectDataSource>();
        Log.Debug("ObjectDataSource Table 作成");
        db.CreateTable<ProgressDataSource>();
        Log.Debug("ProgressDataSource Table 作成");
        StartRoutine(AssetBundleLoadedCheck());
    }

    /// <summary>
    /// Enters the wait without DbSetup's seeded check and table creation, so the caller must have
    /// dealt with both.
    /// </summary>
    public void onTableCreateFinish() => StartRoutine(AssetBundleLoadedCheck());

    public IEnumerator AssetBundleLoadedCheck()
    {
        // True once an opening attempt has run, even a failed one; in Local mode Sheet then finds
        // no bundle and returns null, and the seeding is rolled back instead of waiting on.
        if (MainController.assetBundleComplete)
        {
            Log.Debug("AssetBundle読み込完了");
            Seed();
            yield break;
        }
        Log.Debug("AssetBundle読み込みまだです");
        yield return new WaitForSeconds(0.1f);
        StartRoutine(AssetBundleLoadedCheck());
    }

    /// <summary>Runs the sheet chain inside one transaction and records the first start only once it is all in.</summary>
    void Seed()
    {
        var db = Db;
        // The marks of a damaged predecessor and of rows an unfinished seeding left: the player earned them.
        var marks = db.SalvagedMarks();
        // Both sets are read before the deletes below wipe the rows. A hint number found in both
        // does no harm, since the updates only set a 1.
        marks.AddRange(DBManager.ReadMarks(db.Connection));
        db.BeginTransaction();
        try
        {
            // Rows a crashed earlier seeding may have left are cleared, so a re-run never doubles them.
            db.Execute("DELETE FROM SaveDataSource");
            db.Execute("DELETE FROM ObjectDataSource");
            db.Execute("DELETE FROM ProgressDataSource");
            // In Local mode this returns only after the chain has ended, and isSyokaiSaveFinish
            // tells whether it reached the last sheet. A missing sheet stops the chain without an
            // exception, which is why the flag is checked as well.
            CSVLoad("SAVEDATA");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "seeding the game database");
            isSyokaiSaveFinish = false;
        }
        if (MainController.isSetupLoadType != MainController.SetupLoadType.Local)
        {
            // A remote chain completes later, if ever; nothing is committed for it here.
            db.Rollback();
            return;
        }
        if (!isSyokaiSaveFinish)
        {
            db.Rollback();
            // Sheets before the failing one have raised their flags. If PROGRESS is missing, for
            // example, the save and object flags are true though their rows were just rolled back.
            isSavedatasource = isObjectdatasource = isProgressdatasource = false;
            Log.Error("初回データ作成に失敗しました。次回の起動でやり直します。");
            return;
        }
        try
        {
            foreach (var m in marks)
            {
                // The sheet has filled the table with its own values; a mark only raises a column
                // to 1, and a false one leaves the sheet's value.
                if (m.Hint) db.Execute("UPDATE ProgressDataSource SET is_hint = 1 WHERE hint_no = ?", m.HintNo);
                if (m.Answer) db.Execute("UPDATE ProgressDataSource SET is_answer = 1 WHERE hint_no = ?", m.HintNo);
            }
            // Written in the same transaction as the rows, so content and record are kept or
            // dropped together.
            db.MarkSeeded();
            db.Commit();
            // Comes after the commit: if that throws, this line is not reached and the salvaged
            // marks are not forgotten.
            db.ForgetSalvagedMarks();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "seeding the game database");
            db.Rollback();
            return;
        }
        PlayerPrefs.SetString("CREATETABLE", "YES");
        PlayerPrefs.SetString("MUTESETTING", "OFF");
        PlayerPrefs.Save();
    }

    DBManager Db => dbManager ?? throw new InvalidOperationException("BootController has no dbManager");
    HttpCsvLoader Loader => httpcsvloader ?? throw new InvalidOperationException("BootController has no httpcsvloader");

    /// <summary>A sheet of the content bundle, or null with the failure logged.</summary>
    static string? Sheet(string name)
    {
        var bundle = MainController.myresources;
        if (bundle is null)
        {
            Log.Error($"シート {name} を読めません: myresources が開いていません");
            return null;
        }
        var asset = bundle.LoadAsset(name);
        if (asset is null) Log.Error($"シート {name} が myresources にありません");
        return asset?.text;
    }

    public void CSVLoad(string sheetname)
    {
        if (sheetname != "SAVEDATA") return;
        // Attached before ViewCSV runs, because ViewCSV raises the event before it returns.
        Loader.CompleteInsertHandler += SaveDataSourceInserted;
        HttpCsvLoader.SHEET_NAME = "SAVEDATA";
        if (MainController.isSetupLoadType == MainController.SetupLoadType.Local)
        {
            var text = Sheet("SAVEDATA");
            if (text is null) { Loader.CompleteInsertHandler -= SaveDataSourceInserted; return; }
            Loader.ViewCSV(text, "SaveDataSource");
        }
        else
        {
            Loader.CompleteHandler += CSVLoaded;
            Loader.CSVLoadStart();
        }
    }

    public void CSVLoaded(string csvtext)
    {
        Log.Debug("セーブデータインサートします。");
        // CompleteHandler is shared by all three sheets, so this is detached before the next one
        // is requested; left attached, it would also insert the OBJECTDATA text into
        // SaveDataSource.
        Loader.CompleteHandler -= CSVLoaded;
        Log.Debug(csvtext);
        Loader.ViewCSV(csvtext, "SaveDataSource");
    }

    /// <summary>
    /// Runs inside the event that ViewCSV raises for the save rows, so in Local mode the ViewCSV
    /// call below is nested in the previous one.
    /// </summary>
    public void SaveDataSourceInserted()
    {
        Loader.CompleteInsertHandler -= SaveDataSourceInserted;
        isSavedatasource = true;
        Loader.ObjectCompleteInsertHandler += ObjectDataSourceInserted;
        HttpCsvLoader.SHEET_NAME = "OBJECTDATA";
        if (MainController.isSetupLoadType == MainController.SetupLoadType.Local)
        {
            var text = Sheet("OBJECTDATA");
            if (text is null) { Loader.ObjectCompleteInsertHandler -= ObjectDataSourceInserted; return; }
            Loader.ViewCSV(text, "ObjectDataSource");
        }
        else
        {
            Loader.CompleteHandler += ObjectCSVLoaded;
            Loader.CSVLoadStart();
        }
    }

    public void ObjectCSVLoaded(string csvtext)
    {
        Log.Debug("オブジェクトデータインサートします。");
        Loader.CompleteHandler -= ObjectCSVLoaded;
        Log.Debug(csvtext);
        Loader.ViewCSV(csvtext, "ObjectDataSource");
    }

    public void ObjectDataSourceInserted()
    {
        Loader.ObjectCompleteInsertHandler -= ObjectDataSourceInserted;
        isObjectdatasource = true;
        Loader.ProgressCompleteInsertHandler += ProgressDataSourceInserted;
        HttpCsvLoader.SHEET_NAME = "PROGRESS";
        if (MainController.isSetupLoadType == MainController.SetupLoadType.Local)
        {
            var text = Sheet("PROGRESS");
            // Without its sheet the chain stops here: SyokaiSave is not called, and Seed rolls all
            // three tables back.
            if (text is null) { Loader.ProgressCompleteInsertHandler -= ProgressDataSourceInserted; return; }
            Loader.ViewCSV(text, "ProgressDataSource");
        }
        else
        {
            Loader.CompleteHandler += ProgressCSVLoaded;
            Loader.CSVLoadStart();
        }
    }

    public void ProgressCSVLoaded(string csvtext)
    {
        Log.Debug("プログレスデータインサートします。");
        Loader.CompleteHandler -= ProgressCSVLoaded;
        Log.Debug(csvtext);
        Loader.ViewCSV(csvtext, "ProgressDataSource");
    }

    public void ProgressDataSourceInserted()
    {
        Loader.ProgressCompleteInsertHandler -= ProgressDataSourceInserted;
        isProgressdatasource = true;
        SyokaiSave();
    }

    public void SyokaiSave()
    {
        Log.Debug("SyokaiSave");
        isSyokaiSaveFinish = true;
    }

    public void GameStart() => SceneManager.LoadScene("ServerCheck");

    public void SceneLoaded(Scene nextScene, LoadSceneMode mode) => Log.Debug($"{nextScene.name} {mode}");
}
