/*
 * Splits a sheet's text into lines and fields, inserts them into the table named by the caller,
 * and then raises that table's event so the caller can go on to the next sheet. Rows go through
 * dbManager's connection, so a transaction open on it covers them. The load methods only start a
 * routine that waits a frame; CompleteHandler and HintCompleteHandler are raised by the two Raise
 * methods instead.
 */
using System.Collections;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>Inserts sheet rows into the game database; its download side has no source and delivers nothing.</summary>
public class HttpCsvLoader : Behaviour
{
    public delegate void OnCompleteDelegate(string result);
    public delegate void OnHintCompleteDelegate(string result);
    public delegate void OnCompleteInsertDelegate();
    public delegate void OnObjectCompleteInsertDelegate();
    public delegate void OnProgressCompleteInsertDelegate();

    public DBManager? dbManager;
    public static string SHEET_ID = "";
    public static string SHEET_NAME = "STAGE";
    public string[] data = new string[100];

    public event OnCompleteDelegate? CompleteHandler;
    public event OnHintCompleteDelegate? HintCompleteHandler;
    public event OnCompleteInsertDelegate? CompleteInsertHandler;
    public event OnObjectCompleteInsertDelegate? ObjectCompleteInsertHandler;
    public event OnProgressCompleteInsertDelegate? ProgressCompleteInsertHandler;

    /// <summary>
    /// Values are bound by position, so a sheet's columns must stand in this order; its heading is
    /// not compared. The number of question marks must match the column count set in ViewCSV.
    /// </summary>
    const string SaveInsert = "INSERT INTO SaveDataSource (stage,stageclear_flg, hint1_flg, hint2_flg,hint3_flg,answer1_flg,answer2_flg,shortstory_flg,minigame1_flg,minigame2_flg,minigame3_flg,minigame4_flg) VALUES (?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ? ,?)";
    const string ObjectInsert = "INSERT INTO ObjectDataSource (name_jp,name, stat,section_data,action_data,trigger_data) VALUES (?, ?, ?, ?, ?, ?)";
    const string ProgressInsert = "INSERT INTO ProgressDataSource (object_name,clear_stat, is_hint,is_answer,isclear,hint_no,stage_no) VALUES (?, ?,?,?,?,?,?)";

    public void CSVLoadStart()
    {
        data = Enumerable.Repeat("", 100).ToArray();
        StartRoutine(Method());
    }

    public void CSVHintLoadStart()
    {
        Log.Debug(SHEET_NAME);
        Log.Debug("CSVHintLoadStart");
        data = Enumerable.Repeat("", 100).ToArray();
        StartRoutine(Method());
    }

    public void ReLoadGoogleSheet() => StartRoutine(Method());

    /// <summary>The download routine: there is no sheet server, so it waits a frame and ends.</summary>
    public IEnumerator Method()
    {
        yield return null;
    }

    /// <summary>Inserts a sheet's rows (first line is the heading) and raises that table's insert event.</summary>
    public void ViewCSV(string _text, string sourcename)
    {
        Log.Debug("ViewCSV === " + _text + "sourcename === " + sourcename);
        string sql;
        int columns;
        switch (sourcename)
        {
            case "SaveDataSource": sql = SaveInsert; columns = 12; break;
            case "ObjectDataSource": sql = ObjectInsert; columns = 6; break;
            case "ProgressDataSource": sql = ProgressInsert; columns = 7; break;
            default: return;
        }
        var db = dbManager ?? throw new InvalidOperationException("HttpCsvLoader has no dbManager");
        bool first = true;
        foreach (var line in SplitLines(_text))
        {
            if (first) { first = false; continue; }
            var fields = line.Split(',');
            // Fields past the count are ignored: of 14 for SaveDataSource, the first 12 are bound.
            // A blank line splits into one field and is skipped.
            if (fields.Length < columns)
            {
                // A short line would shift values into the wrong columns; it is left out and reported.
                Log.Warning($"ViewCSV {sourcename}: line with {fields.Length} of {columns} fields skipped: {line}");
                continue;
            }
            var args = new object?[columns];
            for (int k = 0; k < columns; k++) args[k] = StripQuotes(fields[k]);
            db.Connection.Execute(sql, args);
        }
        // Raised before ViewCSV returns, even when no row was inserted. An insert that throws
        // leaves the event unraised, which stops the chain of sheets.
        switch (sourcename)
        {
            case "SaveDataSource": CompleteInsertHandler?.Invoke(); break;
            case "ObjectDataSource": ObjectCompleteInsertHandler?.Invoke(); break;
            case "ProgressDataSource": ProgressCompleteInsertHandler?.Invoke(); break;
        }
    }

    /// <summary>Lines end at LF, CR or CRLF; a break at the very end adds no empty line.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        // For "a\r\nb\n", the CR at 1 ends "a" and the LF at 2 is stepped over, so start is 3; the
        // LF at 4 ends "b" and start becomes 5, the length, so nothing follows.
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\r' && c != '\n') continue;
            lines.Add(text[start..i]);
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) lines.Add(text[start..]);
        return lines;
    }

    /// <summary>
    /// Strips quotes from both ends, so a quoted 12 becomes plain 12; a field of exactly two quotes
    /// is kept as it is.
    /// </summary>
    internal static string StripQuotes(string f) => f == "\"\"" ? f : f.Trim('"');

    internal void RaiseComplete(string text) => CompleteHandler?.Invoke(text);
    internal void RaiseHintComplete(string text) => HintCompleteHandler?.Invoke(text);
}
