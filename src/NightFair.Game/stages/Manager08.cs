using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Stage 08, the fireworks night. The door bell shakes a paper down from the eaves; the scissors cut
/// its string and, opened, it shows a row of coloured marks; a match lights the candle, the
/// fireworks girl lights her fireworks from it, and each burst draws a number in its colour; the
/// five-dial lock on the door then opens the way on.
/// </summary>
public class Manager08 : StageScript
{
    public GameObject? hanabibefore, hanabiafter;
    public GameObject? itemmatch, up_itemmatch;
    public GameObject? itempaper;
    public GameObject? candlefire, up_candlefire;
    public GameObject? scissors01, scissors02;
    public GameObject? up_itempaper;
    public GameObject? up_doorlock;
    public StateAnimator? fireworksanima;
    public TweenPosition? bell;

    /// <summary>1 once the candle is lit (the girl changes on the next back press), then 2.</summary>
    public int hanabigirlcnt;
    public bool isfirework, istenkey, ispaperfall, isgirltalk, ischeckgirl;

    static readonly WaitForSeconds Wait02 = new(0.2f), Wait03 = new(0.3f), Wait05 = new(0.5f);
    static readonly WaitForSeconds Wait08 = new(0.8f), Wait12 = new(1.2f), Wait2 = new(2f);

    public Manager08() : base(8) { }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        if (hanabigirlcnt == 1)
        {
            hanabigirlcnt = 2;
            SetActive(ui.tool.move.obj, false);
            SetActive(screen.blocker, true);
            hanabibefore?.GetComponent<TweenAlpha>()?.PlayForward();
            SetActive(hanabiafter, true);
            StartRoutine(IHanabiAfter());
        }
        if (isfirework)
        {
            isfirework = false;
            fireworksanima?.Play("wait");
        }
        if (istenkey && !isclear)
        {
            isclear = true;
            StartRoutine(ITenkeyAfter());
            return;
        }
        if (isclear) CloseAndClear();
    }

    // Simple handlers --------------------------------------------------------------------------------

    public void OnMaingirl()
    {
        Talk(isgirltalk ? 13 : 3);
        isgirltalk = true;
    }

    public void OnStepSt08() => UpscreenShow("Up_Step", "upscreen", true);
    public void OnCandle() => UpscreenShow("Up_Candle", "upscreen", true);
    public void OnDoor() => UpscreenShow("Up_Door", "upscreen", true);
    public void OnRamuneFlag() => UpscreenShow("Up_FlagSt07", "upscreen", true);
    public void OnDoorTenkey() => UpscreenShow("Up_tenkeySt07", "upscreen", true);

    /// <summary>The ramune stall is shut tonight: its bottles are only to look at.</summary>
    public void OnRamune() { }

    public void OnItemMatch()
    {
        SetActive(itemmatch, false);
        SetActive(up_itemmatch, false);
        GiveItem("item_match", 0);
        querymanager.UpdObjectData("St08_MatchGet", "AVAILABLE");
    }

    // The bell and the paper ---------------------------------------------------------------------------

    public void OnDoorBell()
    {
        if (ispaperfall) return;
        ispaperfall = true;
        BusyLock(true);
        StartRoutine(IDoorBellAfter());
    }

    IEnumerator IDoorBellAfter()
    {
        yield return Wait03;
        AudioToolkit.Play("bell");
        if (bell is not null) bell.enabled = true;
        yield return Wait2;
        if (bell is not null)
        {
            bell.enabled = false;
            bell.tweenFactor = 0;
        }
        UpscreenClose(false);
        SetActive(up_screen.blocker, false);
        SetActive(ui.tool.move.obj, false);
        SetActive(screen.blocker, true);
        yield return Wait02;
        itempaper?.GetComponent<StateAnimator>()?.Play("move");
    }

    /// <summary>Bound to the end of the paper's fall.</summary>
    public void PaperAnimaEnd()
    {
        // The bell's lock ends with the fall: the item boxes take taps again.
        btn.sequence_limiter = false;
        SetActive(up_itempaper, true);
        SetActive(ui.tool.top.obj, true);
        SetActive(ui.tool.move.obj, true);
        SetActive(screen.blocker, false);
    }

    public void OnItemPaper()
    {
        SetActive(itempaper, false);
        SetActive(up_itempaper, false);
        GiveItem("item_paper1", 2);
        querymanager.UpdObjectData("St08_PaperGet", "AVAILABLE");
    }

    public void OnScissorsSt08()
    {
        if (!Selected("item_paper1")) return;
        AudioToolkit.Play("swish");
        SetActive(scissors01, false);
        SetActive(scissors02, true);
        BusyLock(true);
        StartRoutine(IScissorsAfter());
    }

    IEnumerator IScissorsAfter()
    {
        yield return Wait08;
        ItemUse("item_paper1");
        ItemGet("item_paper2", false, true);
        UpscreenShow("item_paper2", "upscreen", false);
        SetActive(scissors01, true);
        SetActive(scissors02, false);
        BusyLock(false);
        querymanager.UpdObjectData("St08_Paper2Get", "AVAILABLE");
    }

    /// <summary>A tap on the cut paper in its item close-up: it opens out into the third paper.</summary>
    public void OnUpItemPaper02()
    {
        AudioToolkit.Play("swish");
        ItemUse("item_paper2");
        ItemGet("item_paper3", true, false);
        UpscreenClose(false);
        UpscreenShow("item_paper3", "upscreen", false);
        querymanager.UpdObjectData("St08_Paper3Get", "AVAILABLE");
    }

    // The candle and the fireworks girl ---------------------------------------------------------------

    public void OnUpCandle()
    {
        if (!Selected("item_match")) return;
        AudioToolkit.Play("match");
        ItemUse("item_match");
        SetActive(candlefire, true);
        SetActive(up_candlefire, true);
        SetActive(ui.tool.top.obj, false);
        SetActive(ui.tool.action.obj, false);
        StartRoutine(ICandleAfter());
        querymanager.UpdObjectData("St08_MatchUse", "USED");
    }

    IEnumerator ICandleAfter()
    {
        yield return Wait12;
        CandleGirlChange();
        hanabigirlcnt = 1;
    }

    public void CandleGirlChange()
    {
        UpscreenClose(false);
        Talk(18);
    }

    IEnumerator IHanabiAfter()
    {
        yield return Wait12;
        SetActive(hanabibefore, false);
        SetActive(ui.tool.move.obj, true);
        SetActive(ui.tool.top.obj, true);
        SetActive(screen.blocker, false);
    }

    public void OnHanabiGirlBefore() => Talk(15);

    public void OnHanabiGirlAfter()
    {
        AudioToolkit.Play("firework");
        tako_limiter = true;
        isfirework = true;
        fireworksanima?.Play("move");
        UpscreenShow("Up_FireWorks", "upscreen", true);
        SetActive(ui.tool.action.obj, false);
        ReportOnce(ref ischeckgirl, "St08_CandleGirl", "OPEN");
    }

    /// <summary>Bound to the end of the fireworks: back to the location screen in move mode.</summary>
    public void HanabiFinished()
    {
        AudioToolkit.StopEvent("firework");
        tako_limiter = false;
        UpscreenClose(true);
    }

    // The door ---------------------------------------------------------------------------------------

    /// <summary>Called once by <see cref="InputSt08"/> when the door lock opens.</summary>
    public virtual void TenkeyAfter()
    {
        AudioToolkit.Play("btn");
        TextShow(StageText, 21, true);
        istenkey = true;
        querymanager.UpdObjectData("St08_Door", "OPEN");
    }

    IEnumerator ITenkeyAfter()
    {
        // The action buttons go too while the lock falls, so a second quick press cannot start the
        // clear under the door's line; they come back with it.
        BusyLock(true);
        yield return Wait05;
        SetActive(up_doorlock, false);
        SetActive(ui.tool.action.obj, true);
        TextShow(StageText, 23, true);
    }
}
