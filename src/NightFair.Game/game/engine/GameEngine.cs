using System.Collections;
using System.Globalization;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Services;

namespace NightFair.Game;

/// <summary>
/// The engine of a play scene (the stages, the opening and the story endings): it holds the scene's
/// parts and offers what the scene scripts drive play with: close-ups, dialogue and items. Every scene
/// script derives from <see cref="GameManager"/>, which derives from this.
/// </summary>
public partial class GameEngine : Behaviour
{
    // Parts set in the scene. Scene scripts use them directly, so they are typed as always present;
    // the engine itself copes with a scene that leaves one out.
    public GameObject main_camera = null!;
    public GameObject ui_camera = null!;
    public UIManager ui = null!;
    public BtnManager btn = null!;
    public ScreenManager screen = null!;
    public UpscreenManager up_screen = null!;
    public ItemManager item = null!;
    public ClearManager clear = null!;

    /// <summary>The stage in play, for the whole process: 0 to 9 in stage scenes, -1 in the opening and the story endings.</summary>
    public static int stage_num { get; set; }

    /// <summary>The scene's dialogue events, searched by name.</summary>
    public List<TextEvent> stage_text = new();

    public int text_pointer { get; set; }
    public bool ads_limiter { get; set; }
    public bool tako_limiter { get; set; }

    // Creation -----------------------------------------------------------------------------

    /// <summary>Sets the stage number from the scene's name and, in play scenes, starts the UI, screens, close-ups and items.</summary>
    protected override void Awake()
    {
        var sceneName = SceneManager.GetActiveScene().name;
        stage_num = StageNumberOf(sceneName);
        if (!IsPlayScene(sceneName)) return;
        ui?.InitUI();
        screen?.InitScreen();
        up_screen?.InitUpscreen();
        item?.InitItem();
    }

    public static bool IsPlayScene(string sceneName) =>
        sceneName.Contains("Stage", StringComparison.Ordinal) || sceneName.Contains("Openning", StringComparison.Ordinal)
        || sceneName.Contains("End", StringComparison.Ordinal);

    /// <summary>The number after the first five characters of a name containing "Stage"; -1 for every other name.</summary>
    public static int StageNumberOf(string sceneName)
    {
        if (!sceneName.Contains("Stage", StringComparison.Ordinal)) return -1;
        if (sceneName.Length > 5 && int.TryParse(sceneName.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        Log.Warning($"'{sceneName}' has no stage number after its fifth character");
        return -1;
    }

    /// <summary>Back to the number a fresh process starts with (tests start many "processes" in one).</summary>
    internal static void ResetStatics() => stage_num = 0;

    // Close-ups ----------------------------------------------------------------------------

    public void UpscreenShow(string upscreen_name, string situation, bool issound)
    {
        if (issound) AudioToolkit.Play("up");
        SetActive(screen?.blocker, true);
        up_screen?.Show(upscreen_name);
        UpscreenSituation(upscreen_name.Contains("item_", StringComparison.Ordinal) ? "item" : situation);
        ui?.tool?.ChangeBtnMode("action");
        ui?.tool?.ChangeBtnAction("back");
        StartRoutine(UpscreenLimiter());
        if (stage_num != -1 && !ads_limiter) AdBanner.Instance.BannerShow();
    }

    /// <summary>Has no effect.</summary>
    public void UpscreenSituation(string situation) { }

    /// <summary>Taps that come within 0.05 s of a close-up opening fall on the limiter.</summary>
    public IEnumerator UpscreenLimiter()
    {
        SetActive(up_screen?.limiter, true);
        yield return LimiterWait;
        SetActive(up_screen?.limiter, false);
    }

    static readonly WaitForSeconds LimiterWait = new(0.05f);

    public void UpscreenChange(string upscreen_name)
    {
        if (up_screen.now_up == "") UpscreenShow(upscreen_name, "upscreen", true);
        else up_screen.Change(upscreen_name);
    }

    public void UpscreenBack()
    {
        if (up_screen.prev_up == "") UpscreenClose(false);
        else up_screen.Back();
    }

    /// <summary>
    /// With the dialogue frame up only the dialogue ends; otherwise every close-up closes. With
    /// <paramref name="all"/> both happen.
    /// </summary>
    public void UpscreenClose(bool all)
    {
        if (TextFrame is { activeSelf: true }) TextClose();
        else CloseStep();
        if (all)
        {
            TextClose();
            CloseStep();
        }
    }

    void CloseStep()
    {
        SetActive(screen?.blocker, false);
        up_screen?.Close();
        ui?.tool?.ChangeBtnAction("all");
        ui?.tool?.ChangeBtnMode("move");
        if (stage_num != -1 && !ads_limiter) AdBanner.Instance.BannerShow();
    }

    /// <summary>False switches both tap blockers on (screens and close-ups); true switches them off.</summary>
    public void ScreenActive(bool enable)
    {
        SetActive(screen?.blocker, !enable);
        SetActive(up_screen?.blocker, !enable);
    }

    public void EventMode(bool enabled)
    {
        SetActive(ui?.tool?.top.obj, !enabled);
        SetActive(ui?.tool?.bottom.obj, !enabled);
        SetActive(screen?.blocker, enabled);
        SetActive(up_screen?.blocker, enabled);
        if (up_screen is { isUp: true }) SetActive(screen?.blocker, true);
    }

    // Dialogue -----------------------------------------------------------------------------

    GameObject? TextFrame => ui?.tool?.bottom.text_frame;
    Label? TextLabel => ui?.text?.text_labels;

    /// <summary>Starts the dialogue event <paramref name="text_name"/> at a line (-1 means the first).</summary>
    public void TextShow(string text_name, int text_num, bool btnact)
    {
        // A talk needs the action buttons to go on and a close-up under it to end; a talk begun on a
        // bare location screen gets the silent backdrop that the back button closes with it.
        if (up_screen is { isUp: false }) UpscreenShow("Up_Text", "upscreen", false);
        text_pointer = text_num == -1 ? 0 : text_num;
        if (btn is not null) btn.item_limiter = true;
        SetActive(TextFrame, true);
        ui?.tool?.ChangeBtnAction("tap");
        SetActive(up_screen?.blocker, true);
        foreach (var ev in stage_text)
        {
            if (ev is null || ev.event_name != text_name) continue;
            StartRoutine(TextRun(ev, text_pointer, "scroll", btnact));
            return;
        }
        // No such event: the frame stays empty and the talk is over at once, so the back button ends it.
        Log.Error($"TextShow: no dialogue event '{text_name}' in this scene");
        EndOfTalk();
    }

    /// <summary>The tap button: completes the line on show, or shows the next one.</summary>
    public void TextChange()
    {
        var text = ui?.text;
        var ev = text?.now_event;
        if (text is null || ev is null)
        {
            EndOfTalk();
            return;
        }
        if (text.text_completed)
        {
            text_pointer++;
            StartRoutine(TextRun(ev, text_pointer, "scroll", true));
        }
        else StartRoutine(TextRun(ev, text_pointer, "skip", true));
    }

    /// <summary>Shows line <paramref name="n"/> of the event, typed ("scroll") or at once ("skip").</summary>
    public IEnumerator TextRun(TextEvent text_event, int n, string mode, bool btnact)
    {
        if (n < 0 || n >= text_event.parameters.Count || text_event.parameters[n].character == SelectCharacter.End)
        {
            Log.Error($"TextRun: '{text_event.event_name}' has no line {n} to show");
            EndOfTalk();
            yield break;
        }
        var line = text_event.parameters[n];
        TextCharacter(line.character, line.situation, line.charaface);
        ui?.chara?.ShowName(line.character, line.situation);
        var text = ui?.text;
        var label = TextLabel;
        if (text is not null) text.now_event = text_event;
        if (label is not null) label.color = line.text_color;
        if (text is not null && label is not null)
        {
            if (mode == "scroll") yield return text.TextScrollShow(label, text_event, n);
            else if (mode == "skip") text.TextSkipShow(label, text_event, n);
        }
        // An event whose lines run out ends as if its End line were there.
        if (n + 1 >= text_event.parameters.Count || text_event.parameters[n + 1].character == SelectCharacter.End)
            EndOfTalk();
    }

    /// <summary>The last line stands: the back button replaces the tap button and taps reach the close-up and the items again.</summary>
    void EndOfTalk()
    {
        SetActive(up_screen?.blocker, false);
        ui?.tool?.ChangeBtnAction("back");
        if (btn is not null) btn.item_limiter = false;
    }

    public void TextClose()
    {
        text_pointer = 0;
        if (btn is not null) btn.item_limiter = false;
        SetActive(TextFrame, false);
        if (ui?.text is not null) ui.text.now_event = null;
    }

    /// <summary>Portraits and the label's layout for one line; the face is not used.</summary>
    public void TextCharacter(SelectCharacter speaker, SelectSituation placement, SelectCharaFace face = SelectCharaFace.normal)
    {
        var chara = ui?.chara;
        switch (placement)
        {
            case SelectSituation.Single_Left:
                chara?.CharacterHide("all");
                chara?.CharacterShow(speaker, "Left");
                LayoutLabel(160, 0f);
                break;
            case SelectSituation.Single_Right:
                chara?.CharacterHide("all");
                chara?.CharacterShow(speaker, "Right");
                break;
            case SelectSituation.Single_Center:
                chara?.CharacterHide("all");
                chara?.CharacterShow(speaker, "Center");
                break;
            case SelectSituation.Multi_Left:
                chara?.CharacterHide("left");
                chara?.CharacterShow(speaker, "Left");
                break;
            case SelectSituation.Multi_Right:
                chara?.CharacterHide("right");
                chara?.CharacterShow(speaker, "Right");
                break;
            case SelectSituation.Multi_Center:
                chara?.CharacterHide("center");
                chara?.CharacterShow(speaker, "Center");
                break;
            case SelectSituation.TextOnly:
                LayoutLabel(0, 0.5f);
                break;
        }
    }

    /// <summary>The label's left edge <paramref name="left"/> units from its anchor; the pivot (and so the alignment) left or centred.</summary>
    void LayoutLabel(float left, float pivotX)
    {
        var label = TextLabel;
        if (label is null) return;
        label.leftAnchor.absolute = left;
        label.pivot = new Vector2(pivotX, label.pivot.Y);
        label.alignment = pivotX == 0f ? TextAlignment.UpperLeft : TextAlignment.UpperCenter;
        label.UpdateAnchors();
    }

    /// <summary>Appends a line to the backlog (nothing calls it in play).</summary>
    public void TextLog(TextEvent text_event, int n)
    {
        if (!text_event.text_log || ui?.log?.label_log is not { } log) return;
        var line = text_event.parameters[n];
        var prefix = line.character == SelectCharacter.System ? "" : (ui.chara?.CharacterName(line.character) ?? "") + ":";
        log.text = log.text + prefix + "\n" + line.text + "\n\n";
    }

    // Items --------------------------------------------------------------------------------

    public void ItemGet(string item_name, bool use, bool issound)
    {
        if (issound) AudioToolkit.Play("get");
        item.ItemEnable(item_name, use);
    }

    public void ItemUse(string item_name) => item.ItemDisable(item_name);

    /// <summary>A tap on an item box: select, then view (its close-up and description), then deselect.</summary>
    public void ItemSelect(int item_num)
    {
        item.ChangeItemState(item_num, "");
        if (!item.item_state.Contains("_up", StringComparison.Ordinal) || tako_limiter) return;
        var name = item.box_state[item_num];
        var now = up_screen.now_up;
        if (now.Contains("item", StringComparison.Ordinal) || now.Contains("Item", StringComparison.Ordinal)) UpscreenClose(true);
        UpscreenShow(name, "upscreen", false);
        var description = item.item_setting?.TextOf(name) ?? "";
        if (TextLabel is not null) TextLabel.text = description;
        if (description != "")
        {
            // The description is nobody's line: no portrait or name plate from an earlier talk stays up.
            ui?.chara?.CharacterHide("all");
            ui?.chara?.ShowName(SelectCharacter.System, SelectSituation.TextOnly);
            SetActive(TextFrame, true);
            ui?.tool?.ChangeBtnAction("back");
        }
        else SetActive(TextFrame, false);
    }

    // Panels (the menu, hint and backlog buttons) -----------------------------------------

    public void MenuShow()
    {
        DeviceInfo.Prepare();
        AdBanner.Instance.RectBannerShow();
        AdBanner.Instance.BannerHide();
        SetActive(screen?.blocker, true);
        SetActive(up_screen?.blocker, true);
        ui?.menu?.MenuChange(true);
    }

    public void MenuClose()
    {
        AdBanner.Instance.RectBannerHide();
        AdBanner.Instance.BannerShow();
        if (up_screen is null || up_screen.now_up == "") SetActive(screen?.blocker, false);
        SetActive(up_screen?.blocker, false);
        ui?.menu?.MenuChange(false);
    }

    public void HintMenuShow()
    {
        DeviceInfo.Prepare();
        AdBanner.Instance.RectBannerShow();
        AdBanner.Instance.BannerHide();
        SetActive(screen?.blocker, true);
        if (up_screen is { isUp: true }) SetActive(up_screen.blocker, true);
        var hint = ui?.hint;
        if (hint is null) return;
        SetActive(hint.obj, true);
        hint.HintReset();
        hint.OnHint01();
    }

    public void HintMenuClose()
    {
        AdBanner.Instance.RectBannerHide();
        AdBanner.Instance.BannerShow();
        SetActive(up_screen?.blocker, false);
        if (up_screen is null || !up_screen.isUp) SetActive(screen?.blocker, false);
        SetActive(ui?.hint?.obj, false);
    }

    public void BackLogShow()
    {
        DeviceInfo.Prepare();
        AdBanner.Instance.BannerHide();
        ui?.log?.BackLogActive(true);
    }

    public void BackLogClose()
    {
        AdBanner.Instance.BannerShow();
        ui?.log?.BackLogActive(false);
    }

    protected static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && !go.IsDestroyed) go.SetActive(active);
    }
}
