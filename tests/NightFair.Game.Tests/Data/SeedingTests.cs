/*
 * Checks the CSV parsing and the first start, which seeds the game database from a zip bundle of
 * three sheets. CsvTests covers the parser and the line and quote helpers alone, while
 * SeedingTests works in a temporary folder with a data part for the bundle and a save part for the
 * database. A test writes the bundle, calls Start to run the boot scene, then reads the tables
 * over a connection of its own. Reaching the ServerCheck scene is the sign that boot went through.
 * Files and preferences last as long as the test instance, so a further Start acts as the next
 * launch.
 */
using System.IO.Compression;
using System.Text;
using NightFair.Engine;
using NightFair.Engine.Testing;
using NightFair.Game;

namespace NightFair.Game.Tests.Data;

public class CsvTests
{
    /// <summary>
    /// Source text and expected rows. A doubled quote inside quotes gives one quote, blank lines
    /// give no row, and white space before a line's first field is dropped, the wide space U+3000
    /// included. A trailing comma adds an empty last field, a trailing line end adds no row, and an
    /// unclosed quote runs to the end of the text, line end and all.
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        new object[] { "a,\"b,c\"\r\nd", new[] { new[] { "a", "b,c" }, new[] { "d" } } },
        new object[] { "\"x\"\"y\"\"\"", new[] { new[] { "x\"y\"" } } },
        new object[] { "a\n\n   b\n", new[] { new[] { "a" }, new[] { "b" } } },
        new object[] { "a,", new[] { new[] { "a", "" } } },
        new object[] { "a\n", new[] { new[] { "a" } } },
        new object[] { "\"open,\nline", new[] { new[] { "open,\nline" } } },
        new object[] { "a,b\r\n\u3000c,d", new[] { new[] { "a", "b" }, new[] { "c", "d" } } },
        new object[] { "", Array.Empty<string[]>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParseCSV_reads_quotes_line_ends_and_blank_lines(string src, string[][] expected)
    {
        var rows = new CSVReader().ParseCSV(src);
        // The count comes first because the loop runs over the expected rows only and would not
        // notice extra ones.
        Assert.Equal(expected.Length, rows.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], rows[i]);
    }

    /// <summary>
    /// Unlike ParseCSV, this split keeps a blank line as an empty entry. LF, CRLF and CR each end
    /// one line, and the final line end adds no entry.
    /// </summary>
    [Theory]
    [InlineData("h\na\r\nb\rc\n", new[] { "h", "a", "b", "c" })]
    [InlineData("h\n\nx", new[] { "h", "", "x" })]
    public void Seeding_lines_split_at_every_line_end(string text, string[] lines) =>
        Assert.Equal(lines, HttpCsvLoader.SplitLines(text));

    /// <summary>
    /// A field of just two quotes stays as it is. Otherwise the quotes at both ends go, however
    /// many: three before x and one after it leave x. A quote inside the text stays.
    /// </summary>
    [Theory]
    [InlineData("\"\"", "\"\"")]
    [InlineData("\"\"\"x\"", "x")]
    [InlineData("in\"side", "in\"side")]
    public void Seeding_fields_lose_outer_quotes_except_a_bare_pair(string field, string stored) =>
        Assert.Equal(stored, HttpCsvLoader.StripQuotes(field));
}

public class SeedingTests : IDisposable
{
    /// <summary>
    /// Two data rows follow the header, so SaveDataSource must end up with 2 rows.
    /// </summary>
    const string SaveSheet = "stage,stageclear_flg,hint1_flg,hint2_flg,hint3_flg,answer1_flg,answer2_flg,shortstory_flg,minigame1_flg,minigame2_flg,minigame3_flg,minigame4_flg\n1,9,9,9,9,9,9,9,9,9,9,9\n2,9,9,9,9,9,9,9,9,9,9,9\n";
    const string ObjectSheet = "name_jp,name,stat,section_data,action_data,trigger_data\n鍵,St01_Key,,,,\"\"\n箱,St01_Box,,,,\n扉,St02_Door,,,,\n";
    /// <summary>
    /// The STAGE row names no object but is stored too, so three steps make 4 rows, and it comes
    /// first when rows are read by id.
    /// </summary>
    const string ProgressSheet = "object_name,clear_stat,is_hint,is_answer,isclear,hint_no,stage_no\n,,,,,STAGE,\nSt01_Key,AVAILABLE,9,9,9,1,1\nSt01_Box,OPEN,9,9,9,2,1\nSt02_Door,OPEN,9,9,9,3,2\n";

    readonly string _root = Path.Combine(Path.GetTempPath(), "nf-seed-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept across Start calls, as preferences outlive a process; tests change or clear it to act
    /// out an odd or lost mark.
    /// </summary>
    readonly MemoryPrefsStore _prefs = new();
    TestHost? _host;

    public SeedingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        Directory.CreateDirectory(Path.Combine(_root, "save"));
        AppPaths.DataPath = Path.Combine(_root, "data");
        PlayerPrefs.Store = _prefs;
    }

    void WriteBundle(params (string name, string text)[] sheets)
    {
        // Create mode throws when the file exists, so a test that needs a second bundle deletes
        // the first one.
        using var zip = ZipFile.Open(Path.Combine(_root, "data", "myresources"), ZipArchiveMode.Create);
        foreach (var (name, text) in sheets)
        {
            // Disposed on each pass, because an archive in Create mode allows only one open entry
            // at a time.
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>Starts the game's first scene as a fresh process would and steps until it settles.</summary>
    TestHost Start()
    {
        // A new process has no open connections and fresh statics, so both are dropped before the
        // host is replaced. What carries over is on disk and in _prefs.
        DBManager.CloseAll();
        MainController.ResetStatics();
        _host?.Dispose();
        _host = new TestHost();
        _host.AddScenes(new CodeSceneSource()
            .Add("Boot", _ =>
            {
                var go = new GameObject("Boot");
                var db = go.AddComponent<DBManager>();
                db.folder = Path.Combine(_root, "save");
                var loader = go.AddComponent<HttpCsvLoader>();
                loader.dbManager = db;
                go.AddComponent<MainController>();
                var boot = go.AddComponent<BootController>();
                boot.dbManager = db;
                boot.httpcsvloader = loader;
            })
            .Add("ServerCheck", _ => new GameObject("ServerCheckMarker")));
        // A single marker object makes up this scene, so finding it proves that boot went on
        // without running more of the game.
        _host.Load("Boot");
        // Three frames are all a boot gets; one that has not moved on by then counts as held back.
        _host.Step(3);
        return _host;
    }

    int Count(string table)
    {
        // A connection apart from the game's own, so the count shows what has reached the file. It
        // is closed even when the query throws, as it does for a missing table.
        var db = new SQLite.SQLiteConnection(Path.Combine(_root, "save", "nightfair.db"));
        try { return db.ExecuteScalar<int>($"SELECT count(*) FROM {table}"); }
        finally { db.Close(); }
    }

    public void Dispose()
    {
        // Connections are closed before the folder is deleted, since Windows refuses to delete an
        // open database file. A folder that is still held is left behind and does not fail the
        // test.
        DBManager.CloseAll();
        MainController.ResetStatics();
        _host?.Dispose();
        AppPaths.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void First_start_seeds_all_three_sheets_then_a_later_start_runs_no_seeding()
    {
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet), ("PROGRESS", ProgressSheet));
        var host = Start();
        Assert.NotNull(host.Find("ServerCheckMarker"));
        Assert.Equal("YES", PlayerPrefs.GetString("CREATETABLE"));
        Assert.Equal("OFF", PlayerPrefs.GetString("MUTESETTING"));
        Assert.Equal(2, Count("SaveDataSource"));
        Assert.Equal(3, Count("ObjectDataSource"));
        Assert.Equal(4, Count("ProgressDataSource"));

        var again = Start();
        Assert.NotNull(again.Find("ServerCheckMarker"));
        // Read from the second host's log, so it speaks for the later start alone.
        Assert.False(again.LogCapture.Contains("INSERT INTO"));
        Assert.False(again.LogCapture.Contains("CREATE TABLE"));
        Assert.Equal(3, Count("ObjectDataSource"));
    }

    [Fact]
    public void A_missing_sheet_leaves_the_first_start_to_be_run_again_without_doubling_rows()
    {
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet));
        var host = Start();
        Assert.Null(host.Find("ServerCheckMarker"));
        Assert.NotEqual("YES", PlayerPrefs.GetString("CREATETABLE", "NO"));
        Assert.True(host.LogCapture.Contains("PROGRESS", LogLevel.Error));
        // The SAVEDATA sheet was there, yet its table has no rows: one missing sheet keeps this
        // one out too. The table itself must exist, or the count would throw.
        Assert.Equal(0, Count("SaveDataSource"));

        File.Delete(Path.Combine(_root, "data", "myresources"));
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet), ("PROGRESS", ProgressSheet));
        var fixedHost = Start();
        Assert.NotNull(fixedHost.Find("ServerCheckMarker"));
        // 2 and not 4: the rerun has not added its rows to others from the failed start.
        Assert.Equal(2, Count("SaveDataSource"));
    }

    [Fact]
    public void A_missing_bundle_is_reported_as_an_error_not_as_opened()
    {
        var host = Start();
        Assert.False(host.LogCapture.Contains("アセットバンドル読み込んだ"));
        Assert.True(host.LogCapture.Contains("myresources", LogLevel.Error));
        Assert.Null(host.Find("ServerCheckMarker"));
    }

    [Theory]
    [InlineData("YES", true)]
    [InlineData("maybe", false)]
    public void Later_starts_go_straight_on_and_an_odd_mark_stays_put(string mark, bool goesOn)
    {
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet), ("PROGRESS", ProgressSheet));
        Start();
        _prefs.SetString("CREATETABLE", mark);
        var host = Start();
        // With "maybe", boot neither goes on nor creates tables; with "YES" it goes on without
        // creating them.
        Assert.Equal(goesOn, host.Find("ServerCheckMarker") is not null);
        Assert.False(host.LogCapture.Contains("CREATE TABLE"));
    }

    string DbPath => Path.Combine(_root, "save", "nightfair.db");

    void Mark(int hintNo, bool answer)
    {
        var db = new SQLite.SQLiteConnection(DbPath);
        // 1 stands for seen, where the sheet has 9. The column is one of two fixed names, and the
        // hint number goes in as a parameter.
        try { db.Execute($"UPDATE ProgressDataSource SET {(answer ? "is_answer" : "is_hint")} = 1 WHERE hint_no = ?", hintNo); }
        finally { db.Close(); }
    }

    (int hint, int answer) Marks(int hintNo)
    {
        var db = new SQLite.SQLiteConnection(DbPath);
        try
        {
            // Single throws unless exactly one row has this hint number, so a row doubled by
            // seeding would fail here as well.
            var r = db.Query<ProgressDataSource>("SELECT is_hint, is_answer FROM ProgressDataSource WHERE hint_no = ?", hintNo).Single();
            return (r.is_hint, r.is_answer);
        }
        finally { db.Close(); }
    }

    [Fact]
    public void Lost_preferences_never_wipe_a_seeded_database()
    {
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet), ("PROGRESS", ProgressSheet));
        Start();
        DBManager.CloseAll();
        Mark(2, answer: false);
        Mark(3, answer: true);
        // Takes the CREATETABLE mark away while the seeded file stays, so only the database can
        // still tell that the first start was done.
        _prefs.DeleteAll();

        var host = Start();
        Assert.NotNull(host.Find("ServerCheckMarker"));
        Assert.False(host.LogCapture.Contains("DELETE FROM"));
        // Hint 2 is seen and its answer is not; for 3 it is the other way round. Seeding afresh
        // from the sheet alone would give 9 in all four places.
        Assert.Equal((1, 9), Marks(2));
        Assert.Equal((9, 1), Marks(3));
        Assert.Equal(4, Count("ProgressDataSource"));
        Assert.Equal("YES", PlayerPrefs.GetString("CREATETABLE"));
        Assert.True(host.LogCapture.Contains("lost the first start's mark", LogLevel.Warning));
    }

    [Fact]
    public void A_half_seeded_database_is_seeded_again_keeping_its_marks()
    {
        // What an unfinished seeding of an older build left: rows, no record of the seeding.
        var db = new SQLite.SQLiteConnection(DbPath);
        // Start has not run yet, so this connection creates the file itself, with one table and no
        // CREATETABLE mark to go with it.
        db.CreateTable<ProgressDataSource>();
        db.Execute("INSERT INTO ProgressDataSource (object_name, clear_stat, is_hint, is_answer, isclear, hint_no, stage_no) VALUES ('St01_Box', 'OPEN', 1, 9, 9, 2, 1)");
        db.Close();
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet), ("PROGRESS", ProgressSheet));

        var host = Start();
        Assert.NotNull(host.Find("ServerCheckMarker"));
        // 4 and not 5: the sheet's rows take the place of the old one, and its seen hint is
        // carried to the new row for hint 2.
        Assert.Equal(4, Count("ProgressDataSource"));
        Assert.Equal((1, 9), Marks(2));
    }

    /// <summary>
    /// Each name is also a case of the switch below. A new name needs its own case there, or the
    /// file would stay undamaged.
    /// </summary>
    public static TheoryData<string> DatabaseDamage => new() { "empty", "zero-filled", "garbage", "truncated", "one table's page wiped", "a folder in its place" };

    [Theory]
    [MemberData(nameof(DatabaseDamage))]
    public void A_damaged_database_is_kept_aside_and_seeded_anew_so_stages_start(string damage)
    {
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet), ("PROGRESS", ProgressSheet));
        Start();
        DBManager.CloseAll();
        Mark(2, answer: false);
        Mark(3, answer: true);
        var good = File.ReadAllBytes(DbPath);
        switch (damage)
        {
            // SQLite takes a file of zero bytes as a new, empty database, so this is the one case
            // with nothing set aside and no error asked for.
            case "empty": File.WriteAllBytes(DbPath, Array.Empty<byte>()); break;
            case "zero-filled": File.WriteAllBytes(DbPath, new byte[good.Length]); break;
            case "garbage": File.WriteAllBytes(DbPath, Enumerable.Range(0, good.Length).Select(i => (byte)(i * 131 + 7)).ToArray()); break;
            // Drops the last 4096 bytes, so the file is shorter than the page count in its header
            // says.
            case "truncated": File.WriteAllBytes(DbPath, good[..(good.Length - 4096)]); break;
            case "one table's page wiped":
            {
                var c = new SQLite.SQLiteConnection(DbPath);
                int page = c.ExecuteScalar<int>("SELECT rootpage FROM sqlite_master WHERE name = 'SaveDataSource'");
                int size = c.ExecuteScalar<int>("PRAGMA page_size");
                c.Close();
                // Root pages are numbered from 1: page 3 at a size of 4096 would begin at byte
                // 8192. Clearing only the root of SaveDataSource leaves the step table readable,
                // which the check on carried marks relies on.
                Array.Clear(good, (page - 1) * size, size);
                File.WriteAllBytes(DbPath, good);
                break;
            }
            // The file has to go first, since a folder cannot be created under a name already
            // taken.
            case "a folder in its place": File.Delete(DbPath); Directory.CreateDirectory(DbPath); break;
        }

        var host = Start();
        Assert.NotNull(host.Find("ServerCheckMarker"));
        Assert.Equal(4, Count("ProgressDataSource"));
        Assert.Equal(3, Count("ObjectDataSource"));
        // Looks for entries and not just files, because what is set aside may be a folder.
        var aside = Directory.GetFileSystemEntries(Path.Combine(_root, "save"), "nightfair.db.damaged-*");
        Assert.Equal(damage == "empty" ? 0 : 1, aside.Length);
        if (damage != "empty")
            Assert.True(host.LogCapture.Contains("game database", LogLevel.Error));
        // What could still be read of the player's marks is carried over.
        if (damage == "one table's page wiped")
        {
            Assert.Equal((1, 9), Marks(2));
            Assert.Equal((9, 1), Marks(3));
        }

        // And a stage starts on it.
        var go = new GameObject("StageDb");
        var db = go.AddComponent<DBManager>();
        db.folder = Path.Combine(_root, "save");
        var q = go.AddComponent<QueryManager>();
        q.dbManager = db;
        q.UpdObjectDataReset();
        // A result of 1 needs a pending step and its object row, so it shows that both tables are
        // usable after the reset.
        Assert.Equal(1, q.GetNoClearHintno(1));
    }

    /// <summary>
    /// The expected isclear values are in id order: the STAGE row, Key, Box, Door. Stage 2 replays
    /// the two stage 1 steps and sets them to 1, while stages 1 and 0 have nothing before them to
    /// replay.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 9, 9, 9, 9 })]
    [InlineData(0, new[] { 9, 9, 9, 9 })]
    [InlineData(2, new[] { 9, 1, 1, 9 })]
    public void Stage_start_resets_and_replays_the_earlier_stages(int stage, int[] isclear)
    {
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet), ("PROGRESS", ProgressSheet));
        var host = Start();
        var go = new GameObject("StageDb");
        var db = go.AddComponent<DBManager>();
        db.folder = Path.Combine(_root, "save");
        var q = go.AddComponent<QueryManager>();
        q.dbManager = db;
        // Solves the Door step beforehand, so its 9 and its empty state at the end can only come
        // from the reset.
        q.UpdObjectData("St02_Door", "OPEN");
        var sq = go.AddComponent<Stage_query>();
        sq.queryManager = q;
        sq.init_stagequery(stage);
        var rows = db.Query<ProgressDataSource>("SELECT * FROM ProgressDataSource ORDER BY id");
        Assert.Equal(isclear, rows.Select(r => r.isclear));
        Assert.Equal(stage == 2 ? "AVAILABLE" : "", q.GetObjectData("St01_Key"));
        Assert.Equal("", q.GetObjectData("St02_Door"));
    }

    [Fact]
    public void The_stage_start_replay_ends_at_the_first_row_without_a_hint_number()
    {
        WriteBundle(("SAVEDATA", SaveSheet), ("OBJECTDATA", ObjectSheet), ("PROGRESS", ProgressSheet));
        Start();
        var go = new GameObject("StageDb");
        var db = go.AddComponent<DBManager>();
        db.folder = Path.Combine(_root, "save");
        var q = go.AddComponent<QueryManager>();
        q.dbManager = db;
        var sq = go.AddComponent<Stage_query>();
        sq.queryManager = q;
        // Stage 3 makes all three steps belong to earlier stages, so the Door would be replayed
        // too if the replay went on past the Box.
        sq.stagenum = 3;
        // The box's row has no hint number: it and every row after it are not replayed.
        sq.res = new CSVReader().ParseCSV(",,,,,STAGE,\nSt01_Key,AVAILABLE,9,9,9,1,1\nSt01_Box,OPEN,9,9,9,,1\nSt02_Door,OPEN,9,9,9,3,2\n");
        // Called directly on rows set by hand, which leaves out init_stagequery and with it the
        // loading of the real sheet.
        sq.localCsvLoaded();
        Assert.Equal(("AVAILABLE", "", ""), (q.GetObjectData("St01_Key"), q.GetObjectData("St01_Box"), q.GetObjectData("St02_Door")));
    }
}
