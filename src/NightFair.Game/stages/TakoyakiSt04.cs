using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// Stage 04's takoyaki grill: four cavities on the plate. With the batter bowl a cavity is poured and
/// cooks on game time: done from 3 s to 5 s, burnt after; with the pick a done or burnt ball is taken
/// out. After the fourth take, four done balls win the takoyaki; anything burnt empties the grill
/// with a line. While anything cooks the close-up cannot be left and the item boxes only select.
/// </summary>
public class TakoyakiSt04 : Behaviour
{
    public const float DoneAt = 3f;
    public const float BurntAfter = 5f;
    /// <summary>
    /// The most cooking one frame may add. A stalled or paused window hands the next frame a long step;
    /// without a cap a ball could jump from raw to burnt and the player would lose the done window to a
    /// hitch rather than to slowness.
    /// </summary>
    public const float MaxStep = 0.1f;

    const string StageText = "ステージ04セリフ";
    const int BeforeWashLine = 64;
    const int MissLine = 31;

    public Manager04? mana;
    /// <summary>The pick shown briefly over each cavity as its ball is taken.</summary>
    public List<GameObject?> picks = new();
    /// <summary>Per cavity: raw batter, done ball, burnt ball, taken done ball, taken burnt ball.</summary>
    public List<GameObject?> takostart = new(), takogood = new(), takokoge = new(), takook = new(), takomiss = new();
    /// <summary>Per cavity: 0 empty, 1 cooking, 2 taken done, 3 taken burnt.</summary>
    public List<int> takocnt = new() { 0, 0, 0, 0 };
    public List<int> takoanswer = new() { 2, 2, 2, 2 };
    public List<float> takotimes = new() { 0f, 0f, 0f, 0f };
    public int pickcnt;
    /// <summary>Set by the stage script once the pick is washed; until then no batter is poured.</summary>
    public bool pickwash;

    static readonly WaitForSeconds PickShow = new(0.5f);
    static readonly WaitForSeconds MissStep = new(0.5f);

    protected override void Update()
    {
        float step = Math.Min(Time.deltaTime, MaxStep);
        for (int k = 0; k < takocnt.Count; k++)
        {
            if (takocnt[k] != 1) continue;
            takotimes[k] += step;
            float t = takotimes[k];
            if (t >= DoneAt && t <= BurntAfter)
            {
                Show(takostart, k, false);
                Show(takogood, k, true);
            }
            else if (t > BurntAfter)
            {
                // The raw picture goes too, so a ball is never raw and burnt at once.
                Show(takostart, k, false);
                Show(takogood, k, false);
                Show(takokoge, k, true);
            }
        }
    }

    // The sizzle loops on the audio controller, which outlives the scene: leaving the stage from the
    // menu while batter cooks must not carry it into the next one.
    protected override void OnDestroy() => AudioToolkit.StopEvent("juuu");

    /// <summary>Bound to the tap on cavity <paramref name="num"/> (0 to 3).</summary>
    public void OnTako(int num)
    {
        if (mana is null || num < 0 || num >= takocnt.Count) return;
        switch (takocnt[num])
        {
            case 0:
                if (!pickwash)
                {
                    mana.TextShow(StageText, BeforeWashLine, true);
                    return;
                }
                if (!Selected("item_takoyaki_bowl")) return;
                if (!AudioToolkit.IsPlaying("juuu")) AudioToolkit.Play("juuu");
                Show(takostart, num, true);
                takocnt[num] = 1;
                takotimes[num] = 0f;
                mana.ui.tool.action.obj?.SetActive(false);
                mana.tako_limiter = true;
                return;
            case 1:
                if (!Selected("item_pick")) return;
                if (IsShown(takogood, num))
                {
                    Show(takogood, num, false);
                    Show(takook, num, true);
                    takocnt[num] = 2;
                }
                else if (IsShown(takokoge, num))
                {
                    Show(takokoge, num, false);
                    Show(takomiss, num, true);
                    takocnt[num] = 3;
                }
                else return;
                pickcnt++;
                Check();
                StartRoutine(IPick(num));
                return;
        }
    }

    void Check()
    {
        if (pickcnt != 4 || mana is null) return;
        AudioToolkit.StopEvent("juuu", 1.0f);
        if (takocnt.ListEqual(takoanswer))
        {
            mana.tako_limiter = false;
            mana.TakoyakiOk();
            return;
        }
        mana.ui.tool.top.obj?.SetActive(false);
        mana.ui.tool.action.obj?.SetActive(false);
        mana.up_screen.blocker?.SetActive(true);
        StartRoutine(IMiss());
    }

    IEnumerator IPick(int num)
    {
        Show(picks, num, true);
        yield return PickShow;
        Show(picks, num, false);
    }

    IEnumerator IMiss()
    {
        yield return MissStep;
        for (int k = 0; k < takocnt.Count; k++)
        {
            takocnt[k] = 0;
            Show(takomiss, k, false);
            Show(takook, k, false);
            takotimes[k] = 0f;
        }
        yield return MissStep;
        pickcnt = 0;
        if (mana is null) yield break;
        mana.tako_limiter = false;
        mana.ui.tool.top.obj?.SetActive(true);
        mana.ui.tool.action.obj?.SetActive(true);
        mana.up_screen.blocker?.SetActive(false);
        mana.UpscreenShow("Up_Text", "upscreen", false);
        mana.TextShow(StageText, MissLine, true);
    }

    /// <summary>Empties the grill; the stage script calls it each time it opens the grill's close-up.</summary>
    public void OnInit()
    {
        pickcnt = 0;
        for (int k = 0; k < takocnt.Count; k++)
        {
            takocnt[k] = 0;
            takotimes[k] = 0f;
            Show(takostart, k, false);
            Show(takogood, k, false);
            Show(takokoge, k, false);
            Show(takook, k, false);
            Show(takomiss, k, false);
        }
    }

    /// <summary>After the win: the taken balls leave the plate.</summary>
    public void OkAfter()
    {
        for (int k = 0; k < takook.Count; k++) Show(takook, k, false);
    }

    public void PickWash() => pickwash = true;

    bool Selected(string item_name) =>
        mana?.item.item_state.Contains(item_name + "_u", StringComparison.Ordinal) ?? false;

    static bool IsShown(List<GameObject?> pictures, int k) => k < pictures.Count && pictures[k] is { activeSelf: true };

    static void Show(List<GameObject?> pictures, int k, bool on)
    {
        if (k < pictures.Count && pictures[k] is { IsDestroyed: false } go) go.SetActive(on);
    }
}
