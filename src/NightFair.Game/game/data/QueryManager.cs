/*
 * Keeps puzzle progress in the database through the connection its DBManager owns.
 * ObjectDataSource holds each object's current state, and ProgressDataSource holds the ordered
 * steps, whose isclear is 9 while pending and 1 once done. A reset puts the steps back to 9,
 * UpdObjectData then moves them to 1 one at a time, and GetNoClearHintno compares both tables to
 * find the step a hint should address. The marks for seen hints and answers sit in the same step
 * rows but are looked up by hint number and survive a reset. The remaining methods read or set
 * per-stage flags in SaveDataSource and look up object rows.
 */
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>Reads and changes the game database for play: object states, puzzle steps, seen marks.</summary>
public class QueryManager : Behaviour
{
    public DBManager? dbManager;

    /// <summary>
    /// Every database access goes through here, so an unassigned dbManager stops with a clear
    /// message instead of a null reference.
    /// </summary>
    DBManager Db => dbManager ?? throw new InvalidOperationException("QueryManager has no dbManager");

    /// <summary>
    /// SQLite-net fills a result class by matching column names to property names, so these small
    /// classes must keep the names the SELECT texts use; single-number queries alias their column
    /// "AS value" to fit IntRow.
    /// </summary>
    class IdRow { public int id { get; set; } }
    class IntRow { public int value { get; set; } }
    class StatRow { public string stat { get; set; } = ""; public string name { get; set; } = ""; }
    class ClearStatRow { public string clear_stat { get; set; } = ""; }

    /// <summary>Records one puzzle step: stores the state and marks the object's earliest pending step done.</summary>
    public void UpdObjectData(string key, string value)
    {
        // These statements run on Connection directly because DBManager.Execute and Query would
        // log them a second time.
        const string a = "UPDATE ObjectDataSource SET stat = ? WHERE name = ?";
        Log.Debug("**** UPD1 **** = " + DBManager.Describe(a, new object?[] { value, key }) + "  value == " + value);
        Db.Connection.Execute(a, value, key);

        // The ascending id order makes the first row the earliest pending step, since ids follow
        // the order of play.
        const string b = "SELECT id FROM ProgressDataSource where object_name = ? AND isclear = 9 ORDER BY id ASC";
        Log.Debug("**** SELECT2 **** = " + DBManager.Describe(b, new object?[] { key }));
        var rows = Db.Connection.Query<IdRow>(b, key);
        // The new state is already stored by now, so an object without a pending step still
        // changes state; only the step update is skipped.
        if (rows.Count == 0)
        {
            Log.Warning($"UpdObjectData: '{key}' has no pending step");
            return;
        }
        int id = rows[0].id;
        // Only one step is closed per call. If an object has pending steps 4 and 7, the first call
        // marks 4 and the next marks 7, whatever value was passed, because the value is not
        // compared with clear_stat.
        const string c = "UPDATE ProgressDataSource SET isclear = ? WHERE object_name = ? AND id = ?";
        Log.Debug("**** UPD3 **** = " + DBManager.Describe(c, new object?[] { 1, key, id }));
        Db.Connection.Execute(c, 1, key, id);
    }

    /// <summary>
    /// Runs the changes as one transaction: one write to disk instead of one a statement (a stage's
    /// replay of the progress before it is hundreds). What ran before a failure is kept, as without it.
    /// </summary>
    public void Batch(Action changes)
    {
        var c = Db.Connection;
        if (c.IsInTransaction)
        {
            // SQLite-net refuses to begin a transaction inside another, so a nested call joins the
            // outer one and leaves the commit to it.
            changes();
            return;
        }
        c.BeginTransaction();
        // The commit sits in the finally block, so it also runs when changes throws; the exception
        // still reaches the caller afterwards.
        try { changes(); }
        finally { c.Commit(); }
    }

    /// <summary>
    /// Empties every object's state and then makes every step pending again. Both halves are
    /// needed, because GetNoClearHintno looks at the state and at isclear together.
    /// </summary>
    public void UpdObjectDataReset()
    {
        Db.Execute("UPDATE ObjectDataSource SET stat = ?", "");
        Log.Debug("UpdObjectDataReset");
        UpdProgressDataClearReset();
    }

    /// <summary>
    /// Touches isclear alone, so is_hint and is_answer keep what the player has already seen.
    /// </summary>
    public void UpdProgressDataClearReset()
    {
        Db.Execute("UPDATE ProgressDataSource SET isclear = ?", 9);
        Log.Debug("UpdProgressDataClearReset");
    }

    /// <summary>Hint number of the stage's first unsolved step, 0 when there is none.</summary>
    public int GetNoClearHintno(int stageno)
    {
        // A step counts as unsolved only if it is pending and its object's state differs from
        // clear_stat. With clear_stat "open" and state "", the step qualifies; once the state is
        // "open" it is passed over even while isclear is still 9. The WHERE conditions also drop
        // objects without any step, despite the LEFT JOIN, because comparisons with NULL are not
        // true.
        const string sql = "SELECT ProgressDataSource.id,ProgressDataSource.object_name,ProgressDataSource.clear_stat,ProgressDataSource.hint_no FROM ObjectDataSource LEFT JOIN ProgressDataSource ON ObjectDataSource.name = ProgressDataSource.object_name where ProgressDataSource.clear_stat != ObjectDataSource.stat AND ProgressDataSource.isclear == 9 AND ProgressDataSource.stage_no = ? order by ProgressDataSource.id asc limit 1";
        Log.Debug("GetNoClearProgressid sql === " + DBManager.Describe(sql, new object?[] { stageno }));
        var rows = Db.Connection.Query<ProgressDataSource>(sql, stageno);
        return rows.Count == 0 ? 0 : rows[0].hint_no;
    }

    /// <summary>
    /// Returns the stored is_hint value, or 9 when no step carries this hint number, so callers can
    /// tell "not seen" (0) from "no such hint".
    /// </summary>
    public int GetProgressHint(int hint_no)
    {
        var rows = Db.Query<IntRow>("SELECT is_hint AS value FROM ProgressDataSource where hint_no = ?", hint_no);
        return rows.Count == 0 ? 9 : rows[0].value;
    }

    /// <summary>
    /// Works as GetProgressHint does, with 9 again meaning that no step has the number.
    /// </summary>
    public int GetProgressAnswer(int hint_no)
    {
        var rows = Db.Query<IntRow>("SELECT is_answer AS value FROM ProgressDataSource where hint_no = ?", hint_no);
        return rows.Count == 0 ? 9 : rows[0].value;
    }

    /// <summary>
    /// Marks every step that shares the hint number; a number without a step changes nothing and
    /// raises no error.
    /// </summary>
    public void UpdProgressHint(int hint_no)
    {
        const string sql = "UPDATE ProgressDataSource SET is_hint = 1 WHERE hint_no = ?";
        Log.Debug("UpdProgressHint query === " + DBManager.Describe(sql, new object?[] { hint_no }));
        Db.Connection.Execute(sql, hint_no);
    }

    public void UpdProgressAnswer(int hint_no)
    {
        const string sql = "UPDATE ProgressDataSource SET is_answer = 1 WHERE hint_no = ?";
        Log.Debug("UpdProgressAnswer query === " + DBManager.Describe(sql, new object?[] { hint_no }));
        Db.Connection.Execute(sql, hint_no);
    }

    // Lookups that play does not use -----------------------------------------

    public Dictionary<string, string> GetObjectDataAll()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // A name listed twice keeps its last row.
        foreach (var r in Db.Query<StatRow>("SELECT name,stat FROM ObjectDataSource")) map[r.name] = r.stat;
        return map;
    }

    /// <summary>
    /// Filters on the exact section_data text and decodes trigger_data before returning.
    /// </summary>
    public List<ObjectDataSource> GetObjectWithSection(string section) =>
        Unquote(Db.Query<ObjectDataSource>("SELECT * FROM ObjectDataSource WHERE section_data = ?", section));

    public List<ObjectDataSource> GetObjectWithAction(string action) =>
        Unquote(Db.Query<ObjectDataSource>("SELECT * FROM ObjectDataSource WHERE action_data = ?", action));

    /// <summary>
    /// Returns all rows with trigger_data exactly as stored, without the decoding the two filtered
    /// lookups apply.
    /// </summary>
    public List<ObjectDataSource> GetObjectWithNone() => Db.Query<ObjectDataSource>("SELECT * FROM ObjectDataSource");

    /// <summary>
    /// Turns stored trigger text back into plain text, changing the given rows in place: '@'
    /// becomes a comma and a doubled quote becomes a single one, so a@""b"" reads a,"b".
    /// </summary>
    static List<ObjectDataSource> Unquote(List<ObjectDataSource> list)
    {
        foreach (var r in list) r.trigger_data = (r.trigger_data ?? "").Replace('@', ',').Replace("\"\"", "\"");
        return list;
    }

    /// <summary>The object's state; "" when it has no row.</summary>
    public string GetObjectData(string key)
    {
        var rows = Db.Query<StatRow>("SELECT stat FROM ObjectDataSource where name = ?", key);
        return rows.Count == 0 ? "" : rows[0].stat;
    }

    /// <summary>The target state of the object's first step; "" when it has none.</summary>
    public string GetProgressData(string objname)
    {
        const string sql = "SELECT clear_stat FROM ProgressDataSource where object_name = ?";
        Log.Debug("GetProgressData sql === " + DBManager.Describe(sql, new object?[] { objname }));
        var rows = Db.Connection.Query<ClearStatRow>(sql, objname);
        return rows.Count == 0 ? "" : rows[0].clear_stat;
    }

    public int GetStageClearFlg(int stage) => FirstInt("SELECT stageclear_flg AS value FROM SaveDataSource WHERE stage = ?", stage);

    /// <summary>
    /// Slots follow the order in which rows come back, not the stage number. Rows beyond 20 are
    /// ignored and slots without a row stay 0.
    /// </summary>
    public int[] GetAllStageClearFlg()
    {
        var result = new int[20];
        var rows = Db.Query<SaveDataSource>("SELECT stageclear_flg FROM SaveDataSource");
        for (int k = 0; k < rows.Count && k < 20; k++) result[k] = rows[k].stageclear_flg;
        return result;
    }

    /// <summary>
    /// Four flags in mini-game order, all 0 when the stage has no row.
    /// </summary>
    public int[] GetStageMinigameClearFlg(int stage)
    {
        var rows = Db.Query<SaveDataSource>("SELECT minigame1_flg, minigame2_flg,minigame3_flg,minigame4_flg FROM SaveDataSource WHERE stage = ?", stage);
        if (rows.Count == 0) return new int[4];
        var r = rows[0];
        return new[] { r.minigame1_flg, r.minigame2_flg, r.minigame3_flg, r.minigame4_flg };
    }

    /// <summary>Ten stage slots, each 1 when any of its mini-games is cleared.</summary>
    public int[] GetAllStageMinigameClearFlg()
    {
        var result = new int[10];
        var rows = Db.Query<SaveDataSource>("SELECT minigame1_flg, minigame2_flg,minigame3_flg,minigame4_flg FROM SaveDataSource");
        for (int k = 0; k < rows.Count && k < 10; k++)
        {
            var r = rows[k];
            // Only the exact value 1 counts as cleared.
            result[k] = (r.minigame1_flg == 1 || r.minigame2_flg == 1 || r.minigame3_flg == 1 || r.minigame4_flg == 1) ? 1 : 0;
        }
        return result;
    }

    /// <summary>
    /// Three flags in hint order, so index 0 is hint 1; a stage without a row gives zeros.
    /// </summary>
    public int[] GetHintFlg(int stage)
    {
        var rows = Db.Query<SaveDataSource>("SELECT hint1_flg,hint2_flg,hint3_flg FROM SaveDataSource WHERE stage = ?", stage);
        return rows.Count == 0 ? new int[3] : new[] { rows[0].hint1_flg, rows[0].hint2_flg, rows[0].hint3_flg };
    }

    public int[] GetAnswerFlg(int stage)
    {
        var rows = Db.Query<SaveDataSource>("SELECT answer1_flg,answer2_flg FROM SaveDataSource WHERE stage = ?", stage);
        return rows.Count == 0 ? new int[2] : new[] { rows[0].answer1_flg, rows[0].answer2_flg };
    }

    public int GetShortStoryFlg(int stage) => FirstInt("SELECT shortstory_flg AS value FROM SaveDataSource WHERE stage = ?", stage);

    public void SetHintFlg(int stage, int hintno)
    {
        // The column name is chosen from a fixed set, not taken from the caller's text.
        if (hintno is < 1 or > 3) { Log.Error($"SetHintFlg: no hint column {hintno}"); return; }
        // A column name cannot be passed as a "?" argument, so it is built into the text. The
        // range check above must therefore match the hint columns of SaveDataSource.
        Db.Execute($"UPDATE SaveDataSource SET hint{hintno}_flg = ? WHERE stage = ?", 1, stage);
    }

    /// <summary>
    /// Follows SetHintFlg, but with two answer columns; a number outside 1 to 2 is logged and
    /// nothing is written.
    /// </summary>
    public void SetAnserFlg(int stage, int answerno)
    {
        if (answerno is < 1 or > 2) { Log.Error($"SetAnserFlg: no answer column {answerno}"); return; }
        Db.Execute($"UPDATE SaveDataSource SET answer{answerno}_flg = ? WHERE stage = ?", 1, stage);
    }

    /// <summary>
    /// Only updates an existing row, so a stage missing from the table is left without a flag.
    /// </summary>
    public void SetStageClearFlg(int stage) => Db.Execute("UPDATE SaveDataSource SET stageclear_flg = ? WHERE stage = ?", 1, stage);

    public void SethortStoryFlg(int stage) => Db.Execute("UPDATE SaveDataSource SET shortstory_flg = ? WHERE stage = ?", 1, stage);

    /// <summary>
    /// Expects SQL with one "?" and a column aliased to value; a missing row reads as 0, the same
    /// as an unset flag.
    /// </summary>
    int FirstInt(string sql, int arg)
    {
        var rows = Db.Query<IntRow>(sql, arg);
        return rows.Count == 0 ? 0 : rows[0].value;
    }
}
