/*
 * Shows one question per page and carries the player's answer from the widgets to the
 * questionnaire. The questionnaire calls QuestionnairePage.Init, which picks a widget from the tag
 * and hands it the answer texts. From then on the widget's change handler rebuilds its own Data
 * string and tells the QuestionnaireBase, through the page, whether moving on is allowed. The
 * page's Data reads that string back on demand. AppliQuestionnaire at the end connects the panel's
 * buttons to the base class.
 */
using NightFair.Engine;
using NightFair.Engine.UI;

namespace UIQuestionnaire;

/// <summary>One page of the questionnaire with its one answer widget.</summary>
public class QuestionnairePage : Behaviour
{
    public enum AnswerType { FirstPage = 0, CheckBox = 1, RadioButton = 2, InputSpace = 3, Transmission = 4, LastPage = 5 }

    public AnswerType type;
    public Label? question_label;
    public QuestionnaireBase? parentobj;
    public CheckBox? checkbox;
    public RadioButton? radiobutton;
    public InputSpace? input;
    public Component? alpha;
    GameObject? cacheObj;
    Transform? cacheTransform;
    bool cache_flag;

    public AnswerType Type => type;

    public bool IsActive
    {
        get => gameObject.activeSelf;
        // Falls back to gameObject so the page can be shown or hidden before Prepare has filled
        // the cache.
        set => (cacheObj ?? gameObject).SetActive(value);
    }

    /// <summary>
    /// Reads the widget that matches the current type. A page without an answer, or one whose
    /// widget was not found, gives "".
    /// </summary>
    public string Data => type switch
    {
        AnswerType.CheckBox => checkbox?.Data ?? "",
        AnswerType.RadioButton => radiobutton?.Data ?? "",
        AnswerType.InputSpace => input?.Data ?? "",
        _ => "",
    };

    protected override void Awake() => Prepare();

    public void Prepare()
    {
        // Prepare is public and also runs from Awake, so the flag makes the second call do
        // nothing, whichever comes first.
        if (cache_flag) return;
        cacheObj = gameObject;
        cacheTransform = transform;
        alpha = GetComponent<TweenAlpha>();
        cache_flag = true;
    }

    public void Init(QuestionnaireBase parent, string tag, string question, string[] answers)
    {
        parentobj = parent;
        // This tests the type the page held before the tag is applied below, so a page still typed
        // FirstPage, Transmission or LastPage keeps its label text.
        if (type is AnswerType.CheckBox or AnswerType.RadioButton or AnswerType.InputSpace && question_label is not null)
            question_label.text = question;
        // The two Japanese tags must match exactly; any other tag, known or not, makes a free-text
        // page.
        type = tag switch
        {
            "チェックボックス" => AnswerType.CheckBox,
            "ラジオボタン" => AnswerType.RadioButton,
            _ => AnswerType.InputSpace,
        };
        // The child object is looked up by the enum member's name, such as "CheckBox", so renaming
        // a member also means renaming the child. If no child is found the widget stays null and
        // the page answers "".
        var child = (cacheTransform ?? transform).Find(type.ToString());
        switch (type)
        {
            case AnswerType.CheckBox:
                checkbox = child?.GetComponent<CheckBox>();
                checkbox?.Init(this, answers);
                if (checkbox is not null) checkbox.IsActive = true;
                break;
            case AnswerType.RadioButton:
                radiobutton = child?.GetComponent<RadioButton>();
                radiobutton?.Init(this, answers);
                if (radiobutton is not null) radiobutton.IsActive = true;
                break;
            default:
                input = child?.GetComponent<InputSpace>();
                input?.Init(this);
                if (input is not null) input.IsActive = true;
                break;
        }
    }

    public void NextButtonActive(bool active) => parentobj?.NextButtonActive(active);
}

/// <summary>The base of the answer widgets: shows or hides its own object.</summary>
public class AnswerTypeBase : Behaviour
{
    GameObject? cacheObj;

    public bool IsActive
    {
        get => (cacheObj ??= gameObject).activeSelf;
        set => (cacheObj ??= gameObject).SetActive(value);
    }
}

/// <summary>Choices as toggles; the answer is each toggle's state, "1" or "0", in the order they first reported.</summary>
public abstract class ChoiceAnswer : AnswerTypeBase
{
    public List<Label> answer_labels = new();
    public Dictionary<string, string> datas = new();
    /// <summary>
    /// Keeps the order of first report, since a Dictionary does not promise one.
    /// </summary>
    readonly List<string> order = new();
    public string Data = "";
    public QuestionnairePage? parentobj;

    public void Init(QuestionnairePage parent, string[] answers)
    {
        parentobj = parent;
        // Stops at the shorter list: with four labels and three answers the fourth label keeps its
        // text, and surplus answers are not shown.
        for (int k = 0; k < Math.Min(answer_labels.Count, answers.Length); k++) answer_labels[k].text = answers[k];
    }

    /// <summary>Records the toggle's state; true when some choice is ticked.</summary>
    protected bool Record(Toggle selected)
    {
        // The object's name is the key, so toggles must have different names or they share one
        // entry. Ticking A, then B, then unticking A gives "0,1" and returns true; a third toggle
        // that never reported has no place in the string.
        var key = selected.gameObject.name;
        if (!datas.ContainsKey(key)) order.Add(key);
        datas[key] = selected.isOn ? "1" : "0";
        Data = string.Concat(order.Select(k => datas[k] + ",")).TrimEnd(',');
        return Data.Contains('1', StringComparison.Ordinal);
    }

}

/// <summary>Check boxes: unticking the last ticked one takes moving on back.</summary>
public class CheckBox : ChoiceAnswer
{
    public void OnCheckBox(Toggle selected) => parentobj?.parentobj?.NextButtonActive(Record(selected));
}

/// <summary>Radio buttons: moving on is never taken back once allowed.</summary>
public class RadioButton : ChoiceAnswer
{
    public void OnRadioButton(Toggle selected)
    {
        // Record runs for a toggle that was switched off too, so its "0" reaches Data even though
        // the button is left alone.
        if (Record(selected)) parentobj?.parentobj?.NextButtonActive(true);
    }
}

/// <summary>A free-text answer; line breaks are dropped.</summary>
public class InputSpace : AnswerTypeBase
{
    public string Data = "";
    public QuestionnairePage? parentobj;

    public void Init(QuestionnairePage parent) => parentobj = parent;

    public void OnChenged(InputField input)
    {
        // Removing "\n" turns "a\nb" into "ab". Text made of line breaks alone becomes empty and
        // disables moving on, while a single space counts as an answer.
        Data = input.value.Replace("\n", "", StringComparison.Ordinal);
        parentobj?.parentobj?.NextButtonActive(Data.Length > 0);
    }
}

/// <summary>The game's questionnaire panel with the handlers its buttons call.</summary>
public class AppliQuestionnaire : QuestionnaireBase
{
    public void OnAnswer() => AnswerButton();
    public void OnNoAnswer() => NoAnswerButton();
    public void OnLaterAnswer() => LaterAnswerButton();
    public void OnClose() => LaterAnswerButton();

    public void OnTransmission()
    {
        Log.Debug("Data--->" + DataCreate());
        StartRoutine(Closing());
    }

    System.Collections.IEnumerator Closing()
    {
        // The routine pauses here once, so TransmissionEnd runs when it is resumed and not in its
        // first step.
        yield return null;
        TransmissionEnd();
    }
}

/// <summary>A debug component that opens the panel.</summary>
public class Test : Behaviour
{
    public AppliQuestionnaire? answer;

    public void OnAnswer()
    {
        if (answer is not null) answer.IsActive = true;
        gameObject.SetActive(false);
    }
}
