using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.EscapeSystem;
using NightFair.Game.Services;

namespace NightFair.Game;

/// <summary>
/// The stage's hint panel: tabs for hint 1, hint 2 and the answer. A tab shows its text once it is
/// unlocked; until then an offer, whose yes button unlocks hint 1 or the answer of the current
/// step with a rewarded video. What is current and what has been seen comes from the scene's
/// <see cref="HintController"/>, asked again at every opening.
/// </summary>
public class UI_Hint : Behaviour
{
    public const string Hint01Yes = "Hint01Yes";
    public const string AnswerYes = "AnswerYes";

    public GameObject? obj;
    public GameObject? hint01on, hint02on, answeron;
    public GameObject? hint01ad, hint02ad, answerad;
    public GameObject? answerobj;
    public Label? hint01_label, hint02_label, answer_label;
    public GameObject? answerbg;
    public GameObject? hint_bg, rectongle_back;
    public bool use_safeArea = true;
    public GameObject? AdNG;
    public HintTextDL? text_dl;
    public HintController? hint_controller;

    // Scene content the code does not read.
    public GameObject? hint01non, hint02non, answernon, hint02bg;
    public Label? hintmenu;
    public bool isadlook, ismovielook;

    public void Init() => StartRoutine(IInit());

    public IEnumerator IInit()
    {
        if (!SceneManager.GetActiveScene().name.Contains("Stage", StringComparison.Ordinal)) yield break;
        hint_controller = GameObject.Find("HintController")?.GetComponent<HintController>();
        yield return new WaitForSeconds(1f);
        if (text_dl is not null)
        {
            yield return text_dl.Init(GameEngine.stage_num, "hint01", "hint02", "answer");
            SetText(hint01_label, text_dl.GetData("hint01"));
            SetText(hint02_label, text_dl.GetData("hint02"));
            SetText(answer_label, text_dl.GetData("answer"));
        }
        FitCollider(answer_label);
        GrowWithText(hint01_label);
        GrowWithText(hint02_label);
        GrowWithText(answer_label);

        int y = use_safeArea ? (int)MathF.Floor(Device.SafeArea.y) : 0;
        SetVerticalAnchors(rectongle_back, -y, -y - 500);
        SetVerticalAnchors(hint_bg, y + 399, 99 - y);
    }

    /// <summary>Refreshes the texts of hint 1 and the answer for the current step.</summary>
    public void HintReset()
    {
        if (hint_controller is null) return;
        hint_controller.CsVHintLoadedMake();
        SetText(hint01_label, First(hint_controller.hintlist));
        SetText(answer_label, First(hint_controller.answertxtlist));
        Show(answerbg, hint_controller.isHintsee());
    }

    public void OnHint01()
    {
        Show(hint01on, true);
        Show(hint02on, false);
        if (HintSeen)
        {
            Show(hint01ad, false);
            ShowLabel(hint01_label, true);
            ResetScroll(hint01_label);
        }
        else
        {
            Show(hint01ad, true);
            ShowLabel(hint01_label, false);
        }
        Show(answeron, false);
    }

    public void OnHint02()
    {
        Show(hint01on, false);
        Show(hint02on, true);
        bool locked = PlayerPrefs.GetString("Hint" + GameEngine.stage_num + "_1", "lock") == "lock";
        Show(hint02ad, locked);
        ShowLabel(hint02_label, !locked);
        Show(answeron, false);
    }

    public void OnAnswer()
    {
        Show(hint01on, false);
        Show(hint02on, false);
        Show(answeron, true);
        if (AnswerSeen)
        {
            Show(answerad, false);
            Show(answerobj, true);
            ResetScroll(answer_label);
        }
        else
        {
            Show(answerad, true);
            Show(answerobj, false);
        }
    }

    /// <summary>The yes button of an unlock offer; <paramref name="obj"/> is the pressed button's object.</summary>
    public void OnMovieLook(GameObject obj)
    {
        if (hint_controller is not null)
        {
            if (obj.name == Hint01Yes)
            {
                hint_controller.isHintReward = true;
                hint_controller.isKotaeReward = false;
            }
            else if (obj.name == AnswerYes)
            {
                hint_controller.isKotaeReward = true;
                hint_controller.isHintReward = false;
            }
        }
        RewardCall();
    }

    public void OnLookNo()
    {
        Show(hint01on, true);
        Show(hint02on, false);
        Show(answeron, false);
    }

    /// <summary>
    /// The panel's own close button. It closes as the toolbar's close does, so the tap blockers the
    /// opening switched on are released with it.
    /// </summary>
    public void OnHintClose()
    {
        AudioToolkit.Play("cancel");
        var engine = FindObjectOfType<GameEngine>();
        if (engine is not null && engine.ui?.hint == this) engine.HintMenuClose();
        Show(obj, false);
    }

    public void RewardCall()
    {
        var ads = GameAdManager.Instance;
        if (ads.IsVideoAdAvaliable())
        {
            ads.ShowVideo(() => MainThread.Post(Rewardok), () => MainThread.Post(Rewardng));
        }
        else
        {
            MainThread.Post(Rewardng);
            TessaronsAdMgr.Instance.GetRewardPlugin().RequestReward();
        }
    }

    public void Rewardng()
    {
        if (IsDestroyed) return;
        Log.Debug("広告なし");
        Show(AdNG, true);
    }

    public void Rewardok()
    {
        if (IsDestroyed) return;
        Log.Debug("Reward Sucess");
        StartRoutine(IMovieAfter());
    }

    public IEnumerator IMovieAfter()
    {
        yield return null;
        if (hint_controller is null) yield break;
        hint_controller.Rewardok();
        SetText(hint01_label, First(hint_controller.hintlist));
        SetText(answer_label, First(hint_controller.answertxtlist));
        Label? reveal;
        if (hint_controller.isAnswersee())
        {
            Show(answerad, false);
            // The answer's label lies in its content object, which must come up with it.
            Show(answerobj, true);
            reveal = answer_label;
        }
        else
        {
            Show(hint01ad, false);
            reveal = hint01_label;
            Show(answerbg, true);
        }
        ShowLabel(reveal, true);
        FitCollider(reveal);
        GrowWithText(reveal);
        AudioToolkit.ResumeAll();
    }

    /// <summary>A movie-state notice of the advert layer; nothing subscribes it.</summary>
    public void MovieEvent(string movietype, AdExtension.MovieState state, string? log)
    {
        if (state is AdExtension.MovieState.FINISH or AdExtension.MovieState.CLOSE) StartRoutine(IMovieAfter());
        Log.Debug(movietype + "----------------->movieevent\n" + (log ?? ""));
    }

    // Helpers ---------------------------------------------------------------------------

    bool HintSeen => hint_controller is not null && hint_controller.isHintsee();
    bool AnswerSeen => hint_controller is not null && hint_controller.isAnswersee();

    static string First(List<string> list) => list.Count > 0 ? list[0] : "";

    static void SetText(Label? label, string text)
    {
        if (label is not null) label.text = text;
    }

    static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }

    static void ShowLabel(Label? label, bool on)
    {
        if (label is not null) label.gameObject.SetActive(on);
    }

    static void ResetScroll(Label? label)
    {
        var view = label?.transform.parent?.gameObject.GetComponent<ScrollView>();
        view?.ResetPosition();
    }

    /// <summary>The label's drag collider covers its text, which hangs down from the label's top.</summary>
    static void FitCollider(Label? label)
    {
        if (label is null) return;
        var box = label.GetComponent<BoxCollider2D>();
        if (box is null) return;
        label.autoResizeBoxCollider = false;
        label.ProcessText();
        box.offset = new Vector2(0, -label.height / 2f);
        box.size = label.size;
    }

    static void GrowWithText(Label? label)
    {
        if (label is null) return;
        label.overflow = LabelOverflow.ResizeHeight;
        label.ProcessText();
    }

    static void SetVerticalAnchors(GameObject? go, float top, float bottom)
    {
        var w = go ? go!.GetComponent<Widget>() : null;
        if (w is null) return;
        w.topAnchor.absolute = top;
        w.bottomAnchor.absolute = bottom;
        w.UpdateAnchors();
    }
}
