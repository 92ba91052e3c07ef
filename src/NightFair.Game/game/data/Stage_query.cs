/*
 * Start finds the helpers and calls init_stagequery, which resets the progress and then fetches
 * the PROGRESS sheet, either from local resources at once or over HTTP with CSVLoaded as the
 * callback. Both routes parse into res and end in Replay, which feeds the earlier stages' rows to
 * QueryManager in sheet order.
 */
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// Stage start: clears every object's state, sets every step pending (seen marks stay), then
/// replays the sheet's steps of earlier stages so the database holds just what came before.
/// </summary>
public class Stage_query : Behaviour
{
    public int stagenum;
    public string stagenum_str = "";
    public QueryManager? queryManager;
    public HttpCsvLoader? httpcsvloader;
    public CSVReader? csvreader;
    public List<List<string>> res = new();

    protected override void Start()
    {
        // Helpers assigned beforehand are kept; the scene is searched only for missing ones.
        queryManager ??= FindObjectOfType<QueryManager>();
        httpcsvloader ??= FindObjectOfType<HttpCsvLoader>();
        init_stagequery(stagenum);
    }

    public void init_stagequery(int num)
    {
        Log.Debug("init_stagequery === " + num);
        stagenum = num;
        stagenum_str = num.ToString(CultureInfo.InvariantCulture);
        var qm = queryManager ?? throw new InvalidOperationException("Stage_query has no QueryManager");
        qm.UpdObjectDataReset();
        // Nothing comes before stage 1, so the reset alone is its correct start.
        if (stagenum_str == "1") return;
        if (MainController.isHintLoadType == MainController.HintLoadType.Local)
        {
            MainController.loadResource();
            csvreader = new CSVReader();
            Log.Debug("MainController.myresources == " + (MainController.myresources?.ToString() ?? "null"));
            var text = MainController.myresources?.LoadAsset("PROGRESS")?.text;
            // A missing asset gives an empty list, so the replay changes nothing.
            res = text is null ? new List<List<string>>() : csvreader.ParseCSV(text);
            localCsvLoaded();
        }
        else if (httpcsvloader is not null)
        {
            csvreader = new CSVReader();
            // The handler and sheet name must be set before the load starts.
            httpcsvloader.CompleteHandler += CSVLoaded;
            HttpCsvLoader.SHEET_NAME = "PROGRESS";
            httpcsvloader.CSVLoadStart();
        }
    }

    public void localCsvLoaded() => Replay();

    public void CSVLoaded(string csvtext)
    {
        // Unsubscribes first, so a later load does not run the replay twice.
        if (httpcsvloader is not null) httpcsvloader.CompleteHandler -= CSVLoaded;
        try
        {
            res = (csvreader ?? new CSVReader()).ParseCSV(csvtext);
            Replay();
        }
        catch (Exception ex)
        {
            // Rows replayed before a failure stay, because Batch commits regardless.
            Log.Exception(ex, "stage query");
            Log.Debug("stagequery終わり recieve_stagequery");
        }
    }

    void Replay() => queryManager!.Batch(ReplayRows);

    void ReplayRows()
    {
        var qm = queryManager!;
        foreach (var row in res)
        {
            // Short rows read as "" instead of throwing.
            string Field(int i) => i < row.Count ? row[i] : "";
            var marker = Field(5);
            if (marker == "STAGE") continue;
            // An empty marker ends the sheet; later rows are not read.
            if (marker.Length == 0)
            {
                Log.Debug("STAGE_QUERY STAGEにnullがある");
                break;
            }
            // For stagenum 3, rows of stages 1 and 2 are replayed; stage 3 and non-numeric values
            // are skipped.
            if (int.TryParse(Field(6).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int st) && st < stagenum)
                qm.UpdObjectData(Field(0), Field(1));
        }
        Log.Debug("stagequery終わり recieve_stagequery");
    }
}
