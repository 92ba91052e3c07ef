/*
 * Runs a questionnaire whose pages come from a downloaded text. Awake hides the panel and disables
 * the component if the stored flag says it is done; otherwise Start downloads the text, ReadText
 * fills textdata, and Init clones page_template for each entry between the first and the last.
 * NextPage and BackPage move page_number through page_list, while answer_page remembers which
 * pages were answered and so decides which buttons show. At the end DataCreate collects the
 * answers and shows the second-last page, and TransmissionEnd shows the last one and stores the
 * flag.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Services;

namespace UIQuestionnaire;

/// <summary>
/// The questionnaire panel: downloads its text each time its scene starts, builds one page per
/// question and joins the answers into one text, which only goes to the log. Answering or
/// declining stores "アンケート" = 1, so it is never offered again.
/// </summary>
public class QuestionnaireBase : Behaviour
{
    public const string DoneKey = "アンケート";
    public const string FileName = "questionnaire.txt";
    public const string FolderKey = "questionnaire_folder";

    /// <summary>The questionnaire text is read whole; a longer one is refused.</summary>
    public const int MaxTextBytes = 64 * 1024;

    public class LineData
    {
        public string tag;
        public string question;
        public string subtitle = "";
        public List<string> answers = new();

        public LineData(string tag, string question, string[] answers)
        {
            this.tag = tag;
            this.question = question;
            this.answers = answers.ToList();
        }

        public LineData(string tag, string question, string subtitle)
        {
            this.tag = tag;
            this.question = question;
            this.subtitle = subtitle;
        }

        public string[] Answers => answers.ToArray();
    }

    public List<QuestionnairePage> fixed_page = new();
    public Label? title_label;
    public Label? subtitle_label;
    public Label?[] wording_label = new Label?[2];
    public GameObject?[] buttons = new GameObject?[3];
    public GameObject? page_template;
    public GameObject? buttonobj;
    [Newtonsoft.Json.JsonIgnore] public bool isFlag;
    [Newtonsoft.Json.JsonIgnore] public bool isCreate;
    GameObject? panel;
    public List<QuestionnairePage> page_list = new();
    public List<LineData> textdata = new();
    public List<string> answer_page = new();
    public int max_page;
    public int page_number;

    /// <summary>The folder of the text: a plain-HTTP folder on the fallback server's host.</summary>
    public static string FolderURL => EngineSettings.Current.Get(FolderKey, Constans.subbaseurl + "questionnaire/");

    public bool IsFlag { get => isFlag; set => isFlag = value; }
    public bool IsCreate { get => isCreate; set => isCreate = value; }

    public bool IsActive
    {
        get => panel is not null && panel.activeSelf;
        // Showing needs a text that switched the questionnaire on and no earlier answer; otherwise
        // even a true hides the panel.
        set => panel?.SetActive(value && !isFlag && isCreate);
    }

    public string TitleLabel
    {
        get => title_label?.text ?? "";
        set { if (title_label is not null) title_label.text = value; }
    }

    public bool IsTitleLabelActive
    {
        get => title_label?.gameObject.activeSelf ?? false;
        set => title_label?.gameObject.SetActive(value);
    }

    public string FirstWordingLabel
    {
        get => wording_label[0]?.text ?? "";
        set { if (wording_label[0] is { } l) l.text = value; }
    }

    public string LastWordingLabel
    {
        get => wording_label[1]?.text ?? "";
        set { if (wording_label[1] is { } l) l.text = value; }
    }

    public bool IsBackButtonActive { get => Shown(0); set => Show(0, value); }
    public bool IsNextButtonActive { get => Shown(1); set => Show(1, value); }
    public bool IsTransmissionActive { get => Shown(2); set => Show(2, value); }

    public bool IsButtonActive
    {
        get => NextParent()?.activeSelf ?? false;
        set => NextParent()?.SetActive(value);
    }

    bool Shown(int i) => buttons.Length > i && buttons[i] is { } b && b.activeSelf;

    void Show(int i, bool on)
    {
        if (buttons.Length > i) buttons[i]?.SetActive(on);
    }

    /// <summary>
    /// The object holding the Next button, looked up once and then kept in buttonobj unless the
    /// scene has already set it.
    /// </summary>
    GameObject? NextParent() => buttonobj ??= buttons.Length > 1 ? buttons[1]?.transform.parent?.gameObject : null;

    protected override void Awake()
    {
        // The panel is the first child, so the order of the children in the scene matters.
        panel = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        panel?.SetActive(false);
        isFlag = PlayerPrefs.GetInt(DoneKey, 0) == 1;
        if (isFlag)
        {
            // Start tests enabled, so this is what prevents the download once the questionnaire is
            // done.
            enabled = false;
            return;
        }
        if (IsBackButtonActive) IsBackButtonActive = false;
        if (IsNextButtonActive) IsNextButtonActive = false;
        foreach (var p in fixed_page) p.Prepare();
    }

    protected override void Start()
    {
        if (enabled) StartRoutine(Download());
    }

    IEnumerator Download()
    {
        var www = HttpRequest.Get(FolderURL + FileName);
        yield return www.SendWebRequest();
        // An unfinished, failed or oversized answer becomes empty text, which ends the routine
        // below with the panel still hidden.
        var text = www.isDone && string.IsNullOrEmpty(www.error) && (www.data?.Length ?? 0) <= MaxTextBytes ? www.text : "";
        www.Dispose();
        if (string.IsNullOrEmpty(text))
        {
            Log.Debug("Err!!!");
            yield break;
        }
        Log.Debug("SuccessFull!!!");
        try
        {
            // Cleared first, so only a switch line in this text can turn the questionnaire on.
            isCreate = false;
            if (!ReadText(text))
            {
                enabled = false;
                panel?.SetActive(false);
                yield break;
            }
            if (isCreate)
            {
                SetWordingLabel();
                Init();
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "questionnaire");
        }
    }

    /// <summary>
    /// Reads the lines into <see cref="textdata"/> and the switch into <see cref="IsCreate"/>;
    /// false at a switch-off line (lines after it are not read). A line short of its fields raises
    /// an error; the entries read before it stay.
    /// </summary>
    public bool ReadText(string body)
    {
        foreach (var raw in body.Split('\n'))
        {
            // "$" becomes a line break only after the split, so it breaks text inside a field. "
            // Q1/Tea$or coffee?/Tea,Coffee, " gives tag Q1, a two-line question and the answers
            // Tea and Coffee; trimming the last comma avoids an empty third answer.
            var line = raw.TrimStart(' ', '\t').TrimEnd('\n', ' ', ',', '\t').Replace("$", "\n");
            // A "//" anywhere drops the whole line, not just what follows it, so an address or an
            // empty middle field such as "A//B" loses the line.
            if (line.Contains("//", StringComparison.Ordinal) || line.Length < 2) continue;
            var f = line.Split('/');
            var tag = f[0];
            switch (tag)
            {
                case "タイトル":
                case "ラスト":
                    // The subtitle is optional here, whereas the question is required and raises
                    // if absent.
                    textdata.Add(new LineData(tag, Field(f, 1), f.Length > 2 ? f[2] : ""));
                    break;
                case "アンケート":
                    // Every other value of this field switches the questionnaire on.
                    if (Field(f, 1).Contains("オフ", StringComparison.Ordinal)) return false;
                    isCreate = true;
                    break;
                case "入力スペース":
                    // Gets a single empty answer, so the page receives an array of one.
                    textdata.Add(new LineData(tag, Field(f, 1), new[] { "" }));
                    break;
                default:
                    // Any other tag is a question with choices and needs three fields; the choices
                    // are split at commas.
                    textdata.Add(new LineData(tag, Field(f, 1), Field(f, 2).Split(',')));
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// The message counts fields from one: a missing index 2 is reported as field 3.
    /// </summary>
    static string Field(string[] fields, int i) =>
        i < fields.Length ? fields[i] : throw new FormatException($"questionnaire line '{fields[0]}' has no field {i + 1}");

    /// <summary>
    /// The first entry with the tag wins; a text without it raises, which Download logs when it
    /// happens during the build.
    /// </summary>
    public LineData GetLineData(string tag) =>
        textdata.FirstOrDefault(d => d.tag == tag) ?? throw new KeyNotFoundException($"questionnaire has no '{tag}' line");

    public void SetWordingLabel()
    {
        var title = GetLineData("タイトル");
        TitleLabel = title.question;
        FirstWordingLabel = title.subtitle;
    }

    public void Init()
    {
        if (panel is null || panel.transform.childCount == 0 || page_template is null) return;
        var container = panel.transform.GetChild(0);
        // Skips the first and last entries, so the text has to open with its title line and close
        // with its last line. Five entries give i = 1 to 3, the names Page02 to Page04, and add 3
        // to max_page.
        for (int i = 1; i <= textdata.Count - 2; i++)
        {
            var copy = Instantiate(page_template, container);
            copy.name = "Page" + (i + 1).ToString("d2", System.Globalization.CultureInfo.InvariantCulture);
            copy.SetActive(true);
            var d = textdata[i];
            copy.GetComponent<QuestionnairePage>()?.Init(this, d.tag, d.question, d.Answers);
            max_page++;
        }
        if (page_list.Count == 0)
        {
            // Pages already in the container are sorted in with the clones by name; the two digits
            // keep Page09 before Page10 in ordinal order.
            var children = Enumerable.Range(0, container.childCount).Select(container.GetChild)
                .OrderBy(c => c.name, StringComparer.Ordinal);
            foreach (var c in children)
            {
                if (c.GetComponent<QuestionnairePage>() is not { } page) continue;
                page.IsActive = false;
                page_list.Add(page);
            }
        }
        if (page_list.Count > 0) page_list[0].IsActive = true;
    }

    public void AnswerButton() => NextPage();

    public void NoAnswerButton()
    {
        PlayerPrefs.SetInt(DoneKey, 1);
        IsActive = false;
    }

    /// <summary>
    /// Stores nothing, so the questionnaire is offered again at a later scene start.
    /// </summary>
    public void LaterAnswerButton() => IsActive = false;

    public void OnPageButton(string objname)
    {
        if (objname == "Next") NextPage();
        else if (objname == "Back") BackPage();
    }

    /// <summary>
    /// The form in which answer_page holds a page: page 3 is "03".
    /// </summary>
    string PageKey => page_number.ToString("d2", System.Globalization.CultureInfo.InvariantCulture);

    QuestionnairePage? Current => page_number < page_list.Count ? page_list[page_number] : null;

    public void NextPage()
    {
        if (Current is { } now) now.IsActive = false;
        page_number = Math.Min(page_number + 1, max_page);
        // Page 1 is the lowest BackPage returns to, so Back appears only from page 2 on.
        if (page_number >= 2) IsBackButtonActive = true;
        if (Current is { } next) next.IsActive = true;
        // A page answered earlier shows Next at once; a new one hides it until NextButtonActive
        // reports an answer. An answered last page leaves Next as it was.
        bool answered = answer_page.Contains(PageKey);
        if (answered && page_number < max_page) IsNextButtonActive = true;
        else if (!answered) IsNextButtonActive = false;
    }

    public void BackPage()
    {
        if (Current is { } now) now.IsActive = false;
        // Kept without the lower limit to decide on Back: from page 3 it is 2 and Back stays, from
        // page 2 it is 1 and Back goes.
        int before = page_number - 1;
        page_number = Math.Max(page_number - 1, 1);
        IsBackButtonActive = before > 1;
        IsNextButtonActive = true;
        if (Current is { } back) back.IsActive = true;
    }

    /// <summary>
    /// The first call on a page records it as answered and shows the button whatever was passed;
    /// later calls on that page follow the argument.
    /// </summary>
    public void NextButtonActive(bool active)
    {
        if (!answer_page.Contains(PageKey))
        {
            answer_page.Add(PageKey);
            active = true;
        }
        // On the last question the send button takes the place of Next.
        if (page_number < max_page) IsNextButtonActive = active;
        else IsTransmissionActive = active;
    }

    public string DataCreate()
    {
        IsBackButtonActive = false;
        IsTransmissionActive = false;
        // Joins the pages' data with "&" and trims it at both ends, so empty pages there leave no
        // trace, while one in the middle leaves "a&&b".
        var joined = string.Concat(page_list.Select(p => p.Data + "&")).Trim('&');
        TransmissionNow();
        return joined;
    }

    public void TransmissionNow()
    {
        IsTitleLabelActive = false;
        if (Current is { } now) now.IsActive = false;
        // The page before the last stands for the sending state; TransmissionEnd swaps it for the
        // last.
        if (page_list.Count >= 2) page_list[^2].IsActive = true;
    }

    public void TransmissionEnd()
    {
        // Looked up before anything changes: a text without this line raises here, with the
        // labels, the pages and the stored flag untouched.
        var last = GetLineData("ラスト");
        TitleLabel = last.question;
        LastWordingLabel = last.subtitle;
        IsTitleLabelActive = true;
        if (page_list.Count >= 2)
        {
            page_list[^2].IsActive = false;
            page_list[^1].IsActive = true;
        }
        PlayerPrefs.SetInt(DoneKey, 1);
    }
}
