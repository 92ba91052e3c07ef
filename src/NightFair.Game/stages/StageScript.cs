using System.Collections;
using System.Globalization;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// What every stage script shares, so that a stage file holds only its puzzle. Derive
/// <c>ManagerNN : StageScript</c> with a parameterless constructor that calls
/// <c>base(NN)</c> (stage 01 passes its opening line, stage 09 its item-get event name), then:
/// <list type="bullet">
/// <item>the start is done: the base start, action and move buttons, the opening line over "Up_Text",
/// the music and the insects; override <see cref="Opened"/> for what a stage adds after it;</item>
/// <item><see cref="Talk"/> opens "Up_Text" and shows a line of the stage's event (<see cref="StageText"/>);
/// <see cref="GiveItem(string, int)"/> gives an item and shows its close-up with an item-get line
/// (<see cref="ItemText"/>);</item>
/// <item><see cref="BusyLock"/> (top bar and action buttons off, close-ups blocked) and
/// <see cref="ScreenLock"/> (top bar, move and action buttons off, the location screen blocked), both
/// with the item bar, menu and hint held, take
/// a sequence's lock with <c>true</c> and give it back with <c>false</c>;</item>
/// <item><see cref="Selected"/> and <see cref="FirstSelected"/> are the item tests;
/// <see cref="ReportOnce"/> reports a puzzle step behind its <c>ischeck</c> flag;</item>
/// <item><see cref="OpenHose"/>, <see cref="HoseTap"/> and <see cref="HoseBack"/> run a stage's own hose
/// close-up "Up_Hose", whose running water washes an item;</item>
/// <item>set <see cref="isclear"/> on the last step and call <see cref="CloseAndClear"/> where the
/// stage's <c>BackBtnAction</c> tests it.</item>
/// </list>
/// <c>BackBtnAction</c> stays the stage's own: call the base first, then the stage's tests in order.
/// </summary>
public abstract class StageScript : GameManager
{
    static readonly WaitForSeconds BeforeOpening = new(0.01f);

    /// <summary>The stage's dialogue event: "ステージ0", the stage digit, "セリフ".</summary>
    protected string StageText { get; }
    /// <summary>The stage's item-get event.</summary>
    protected string ItemText { get; }
    readonly int _openingLine;

    /// <summary>Set by the last puzzle step; the next back press starts the clear. Never cleared.</summary>
    public bool isclear;

    /// <param name="stage">The stage number, 1 to 9: names the stage's two dialogue events.</param>
    /// <param name="openingLine">The line of the stage's event shown when the scene has come up.</param>
    /// <param name="itemText">The item-get event when it is not "アイテムゲット時St0N".</param>
    protected StageScript(int stage, int openingLine = 0, string? itemText = null)
    {
        string digit = stage.ToString(CultureInfo.InvariantCulture);
        StageText = "ステージ0" + digit + "セリフ";
        ItemText = itemText ?? "アイテムゲット時St0" + digit;
        _openingLine = openingLine;
    }

    /// <summary>The base start, then the buttons, the opening line over the talk backdrop and the music.</summary>
    public override IEnumerator GameStart()
    {
        yield return StartRoutine(base.GameStart());
        SetActive(ui.tool.action.obj, true);
        SetActive(ui.tool.move.obj, true);
        yield return BeforeOpening;
        Talk(_openingLine);
        AudioToolkit.PlayMusic("bgm");
        AudioToolkit.Play("bgm_insects");
        Opened();
    }

    /// <summary>Runs once the opening line shows and the music plays; empty here.</summary>
    protected virtual void Opened() { }

    /// <summary>A talk: the backdrop "Up_Text" (close-up sound only when asked) and a line of the stage's event.</summary>
    protected void Talk(int line, bool sound = false)
    {
        UpscreenShow("Up_Text", "upscreen", sound);
        TextShow(StageText, line, true);
    }

    /// <summary>Gives an item (get sound), opens its close-up without sound and shows a line of the item-get event.</summary>
    protected void GiveItem(string item_name, int line) => GiveItem(item_name, ItemText, line);

    /// <summary>Gives an item and opens its close-up with a line of the named event.</summary>
    protected void GiveItem(string item_name, string text_name, int line)
    {
        ItemGet(item_name, false, true);
        UpscreenShow(item_name, "upscreen", false);
        TextShow(text_name, line, true);
    }

    /// <summary>A sequence inside the close-ups: no top bar, no action buttons, the close-ups blocked.</summary>
    protected void BusyLock(bool on)
    {
        btn.sequence_limiter = on;
        SetActive(ui.tool.top.obj, !on);
        SetActive(ui.tool.action.obj, !on);
        SetActive(up_screen.blocker, on);
    }

    /// <summary>A sequence on the location screen itself: no top bar, move or action buttons, the screen blocked.</summary>
    protected void ScreenLock(bool on)
    {
        btn.sequence_limiter = on;
        SetActive(ui.tool.top.obj, !on);
        SetActive(ui.tool.move.obj, !on);
        SetActive(ui.tool.action.obj, !on);
        SetActive(screen.blocker, on);
    }

    /// <summary>The item is selected: one tap on its box ("_use") or its close-up on view ("_up").</summary>
    protected bool Selected(string item_name) =>
        item.item_state.Contains(item_name + "_u", StringComparison.Ordinal);

    /// <summary>The index of the first selected item of the list, tested in list order; -1 for none.</summary>
    protected int FirstSelected(IReadOnlyList<string> items)
    {
        for (int i = 0; i < items.Count; i++)
            if (Selected(items[i])) return i;
        return -1;
    }

    /// <summary>Reports a puzzle step the first time only; <paramref name="reported"/> is its <c>ischeck</c> flag.</summary>
    protected void ReportOnce(ref bool reported, string key, string state)
    {
        if (reported) return;
        reported = true;
        querymanager.UpdObjectData(key, state);
    }

    // The stage's own hose ("Up_Hose"): its tap runs the water, and an item held under it is washed.

    /// <summary>Opens "Up_Hose" with the tap shut; <paramref name="ishoseup"/> marks it open, <paramref name="ishoseon"/> the water.</summary>
    protected void OpenHose(ref bool ishoseup, ref bool ishoseon, GameObject? hoseon, GameObject? hoseoff)
    {
        ishoseup = true;
        ishoseon = false;
        SetActive(hoseon, false);
        SetActive(hoseoff, true);
        UpscreenShow("Up_Hose", "upscreen", true);
    }

    /// <summary>
    /// The tap: with the water off it runs. With it on its sound stops; then with <paramref name="dirty"/>
    /// selected that item is washed into <paramref name="clean"/> (selected, its close-up and line
    /// <paramref name="line"/> of the item-get event; the water stays on in the picture) and the result is
    /// true; without it the water is shut.
    /// </summary>
    protected bool HoseTap(ref bool ishoseon, GameObject? hoseon, GameObject? hoseoff, string dirty, string clean, int line)
    {
        if (!ishoseon)
        {
            AudioToolkit.Play("water");
            ishoseon = true;
            SetActive(hoseon, true);
            SetActive(hoseoff, false);
            return false;
        }
        AudioToolkit.StopEvent("water");
        if (Selected(dirty))
        {
            AudioToolkit.Play("wash");
            ItemUse(dirty);
            ItemGet(clean, true, false);
            UpscreenShow(clean, "upscreen", false);
            TextShow(ItemText, line, true);
            return true;
        }
        ishoseon = false;
        SetActive(hoseon, false);
        SetActive(hoseoff, true);
        return false;
    }

    /// <summary>
    /// After a back press: away from the hose its water stops; back at it with the water on (a close-up over
    /// it closed), the water runs again, one loop only.
    /// </summary>
    protected void HoseBack(ref bool ishoseup, bool ishoseon)
    {
        if (!ishoseup) return;
        if (!up_screen.now_up.Contains("Up_Hose", StringComparison.Ordinal))
        {
            ishoseup = false;
            AudioToolkit.StopEvent("water");
        }
        else if (ishoseon && !AudioToolkit.IsPlaying("water")) AudioToolkit.Play("water");
    }

    /// <summary>Text and every close-up close together, then the stage clear runs.</summary>
    protected void CloseAndClear()
    {
        UpscreenClose(true);
        StartRoutine(StageClear());
    }
}
