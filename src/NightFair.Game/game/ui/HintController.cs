using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Chooses the hint of the stage's first unsolved step from the sheet "HINT" and stores what a
/// rewarded video unlocked. The current step is asked of the database at every call, never kept.
/// </summary>
public class HintController : Behaviour
{
    public delegate void Push();

    public int stagenum;
    public QueryManager? querymanager;
    public HttpCsvLoader? httpcsvloader;
    public CSVReader? csvreader;
    public List<List<string>> res = new();

    public List<string> hintlist = new();
    public List<string> progresslist = new();
    public List<string> answerlist = new();
    public List<string> answertxtlist = new();

    public int hint_no;
    public int isHint;
    public int isAnswer;
    public bool isHintReward;
    public bool isKotaeReward;
    public bool isTextKotaeReward;
    public bool isnowshow_hint;
    public bool isPrepareWait;
    public bool issyokaise;

    public GameObject? HintErrWindow;
    public Button? KotaeTabBtn;
    public Button? HintTabBtn;
    /// <summary>0: the selected tab's image; 1: the other tab's.</summary>
    public Sprite?[] KotaeTabSprites = Array.Empty<Sprite?>();
    public GameObject? box;
    public GameObject? box_kotae;
    public GameObject? Front;
    public GameObject? AnswerView;

    // Scene content the code does not read.
    public GameObject? HintWindow, Content, AnswerTextBg;
    public Label? HintText, kotae_txt;
    public Button? MiruBtn, TabBtn, KotaeBtn, CloseBtn;
    public Sprite?[] KotaeTab2Sprites = Array.Empty<Sprite?>();
    public Sprite?[] answersprites = Array.Empty<Sprite?>();
    public Dictionary<string, Sprite> Answerdic = new();
    public int[] isAnsers = Array.Empty<int>();

    protected override void Start() => StartRoutine(StartHint());

    IEnumerator StartHint()
    {
        isPrepareWait = false;
        isnowshow_hint = true;
        if (MainController.isHintLoadType == MainController.HintLoadType.Local) isPrepareWait = true;
        yield return new WaitForSeconds(0.5f);
        HintLoad();
    }

    public void HintLoad()
    {
        Log.Debug("ヒント読み込み開始");
        bool local = MainController.isHintLoadType == MainController.HintLoadType.Local;
        if (local)
        {
            Log.Debug("ローカルから読み込み");
            MainController.loadResource();
            Log.Debug("MainController.myresources hint = " + MainController.myresources);
            csvreader = new CSVReader();
            // A missing bundle or sheet leaves the rows empty and the panel's texts with them.
            var text = MainController.myresources?.LoadAsset("HINT")?.text ?? "";
            Log.Debug(text);
            res = csvreader.ParseCSV(text);
        }
        else
        {
            Log.Debug("リモートで読み込み");
            HttpCsvLoader.SHEET_NAME = "HINT";
            if (httpcsvloader)
            {
                httpcsvloader!.HintCompleteHandler += CSVHintLoaded;
                httpcsvloader.CSVHintLoadStart();
            }
        }
        NewLists();
        if (local) CsVHintLoadedMake();
        StartRoutine("PrepareWait");
    }

    public void CSVHintLoaded(string csvtext)
    {
        Log.Debug("CSVHintLoaded");
        csvreader = new CSVReader();
        res = csvreader.ParseCSV(csvtext);
        Log.Debug("res == " + csvtext);
        if (MainController.isHintLoadType == MainController.HintLoadType.Remote) isPrepareWait = true;
        else CsVHintLoadedMake();
    }

    public IEnumerator PrepareWait()
    {
        Log.Debug("isPrepareWait === " + (isPrepareWait ? "True" : "False"));
        if (isPrepareWait)
        {
            CsVHintLoadedMake();
            StopRoutine("PrepareWait");
            yield break;
        }
        yield return new WaitForSeconds(0.1f);
        StartRoutine("PrepareWait");
    }

    void NewLists()
    {
        hintlist = new List<string>();
        progresslist = new List<string>();
        answerlist = new List<string>();
        answertxtlist = new List<string>();
    }

    /// <summary>Takes the texts of the current step's row; the panel calls it each time it opens.</summary>
    public void CsVHintLoadedMake()
    {
        NewLists();
        int n = NoClearHintno(stagenum);
        for (int i = 0; i < res.Count; i++)
        {
            if (i != n) continue;
            var row = res[i];
            string Field(int k) => k < row.Count ? row[k] : "";
            hintlist.Add(Field(1));
            if (Field(0) != "") progresslist.Add(Field(0));
            if (Field(2) != "")
            {
                answerlist.Add(Field(2));
                Log.Debug("line === 2 ==== " + Field(2));
            }
            if (Field(3) != "") answertxtlist.Add(Field(3));
        }
        Log.Debug("hint0 === " + (hintlist.Count > 0 ? hintlist[0] : ""));
        Init();
    }

    public void Init()
    {
        hint_no = NoClearHintno(stagenum);
        isHint = ProgressHint(hint_no);
        isAnswer = ProgressAnswer(hint_no);
        isAnswersee();
        issyokaise = true;
    }

    public bool isHintsee()
    {
        hint_no = NoClearHintno(ProcessStageNumber);
        isHint = ProgressHint(hint_no);
        return isHint == 1;
    }

    public bool isAnswersee()
    {
        hint_no = NoClearHintno(stagenum);
        isAnswer = ProgressAnswer(hint_no);
        return isAnswer == 1;
    }

    /// <summary>Stores the unlock after a successful video: hint 1 when asked for it, else the answer.</summary>
    public void Rewardok()
    {
        Log.Debug("Reward Sucess");
        CsVHintLoadedMake();
        if (isHintReward)
        {
            querymanager?.UpdProgressHint(hint_no);
            isnowshow_hint = true;
            hint_no = NoClearHintno(ProcessStageNumber);
            Init();
            return;
        }
        if (isTextKotaeReward)
        {
            Log.Debug("ppppppp");
            querymanager?.UpdProgressAnswer(hint_no);
            isTextKotaeReward = false;
        }
        else querymanager?.UpdProgressAnswer(hint_no);
    }

    public void Rewardng() => SetActive(HintErrWindow, true);

    public void HintErrWindowClose()
    {
        SoundManager.Instance.playSE("keyboard1", 0);
        SetActive(HintErrWindow, false);
    }

    public void push_Hint_tabbtn()
    {
        ShowTabs();
        SetTabImage(KotaeTabBtn, 1);
        SetTabImage(HintTabBtn, 0);
        SetActive(box_kotae, false);
        SetActive(AnswerView, false);
        SetActive(KotaeText, false);
        SetActive(box, !isHintsee());
        isnowshow_hint = true;
        SetActive(Front, true);
    }

    public void push_Kotae_tabbtn()
    {
        ShowTabs();
        SetTabImage(HintTabBtn, 1);
        SetTabImage(KotaeTabBtn, 0);
        if (isAnswersee())
        {
            SetActive(Front, true);
            SetActive(AnswerView, true);
            SetActive(KotaeText, true);
        }
        else
        {
            SetActive(box_kotae, true);
            SetActive(Front, false);
        }
        isnowshow_hint = false;
    }

    /// <summary>The rows from the first whose progress note begins with the text to five rows on: (start, end), 0 where not found.</summary>
    public int[] GetRowRange(string text)
    {
        int start = 0, end = 0;
        for (int i = 0; i < res.Count; i++)
        {
            var row = res[i];
            if (row.Count > 0 && row[0].StartsWith(text, StringComparison.Ordinal)) start = i;
            if (i == start + 5)
            {
                end = i;
                break;
            }
        }
        if (start == 0 && end == 0) Log.Debug("CSVに" + text + "が見つかりません");
        return new[] { start, end };
    }

    public void HintMake() { }

    // The hint-1 check and the refresh after a hint unlock read the stage in play for the process;
    // the other queries read the scene's own number, which the scene sets to the same stage.
    static int ProcessStageNumber => GameEngine.stage_num;

    GameObject? KotaeText => AnswerView ? AnswerView!.transform.Find("kotae_text")?.gameObject : null;

    void ShowTabs()
    {
        if (KotaeTabBtn) KotaeTabBtn!.gameObject.SetActive(true);
        if (HintTabBtn) HintTabBtn!.gameObject.SetActive(true);
    }

    void SetTabImage(Button? tab, int sprite)
    {
        if (!tab || sprite >= KotaeTabSprites.Length) return;
        if (tab!.GetComponent<SpriteWidget>() is { } image) image.sprite = KotaeTabSprites[sprite];
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }

    // A holder asks a part only when the scene set it; without the database there is no step (0, not seen).
    int NoClearHintno(int stage) => querymanager ? querymanager!.GetNoClearHintno(stage) : 0;
    int ProgressHint(int no) => querymanager ? querymanager!.GetProgressHint(no) : 9;
    int ProgressAnswer(int no) => querymanager ? querymanager!.GetProgressAnswer(no) : 9;
}
