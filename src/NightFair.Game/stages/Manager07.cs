using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Stage 07, the ramune stall. The staff asks a question that is answered by typing; the right
/// answer earns a bottle of ramune; the boy's talk brings a woman who drinks it and hands the empty
/// bottle back; opened, the bottle gives up its glass marble; with the marble the kids play their
/// marble battle, and their prize is the mask that clears the stage. Ringing the door bell three
/// times gives the stage's hidden mask.
/// </summary>
public class Manager07 : StageScript
{
    const string MaskKey = "男面04";

    public GameObject? ramunegirl;
    public GameObject? up_ramunewater;
    public GameObject? up_ramunecap;
    /// <summary>The text-answer panel.</summary>
    public GameObject? input;
    public TweenRotation? bottle;
    public TweenPosition? bball;
    public TweenPosition? bell;
    public StateAnimator? bballanima;

    /// <summary>1 asked, 2 answered right, 3 ramune given; 0 after a wrong answer.</summary>
    public int ramunestaffcnt;
    /// <summary>1 asked to drink, 2 drunk; 0 again when the bottle is back.</summary>
    public int ramunegirlcnt;
    /// <summary>1 marble given, 2 battle over; 0 again when the mask is shown.</summary>
    public int battlercnt;
    public int bellcnt;
    public bool isramuneget, isramunedrink, isinput, isramunefirst, iskidstalk, ismainboy, ismaskup;
    public bool iscolle04, iscolleget;

    public Manager07() : base(7) { }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        if (ramunestaffcnt == 2)
        {
            ramunestaffcnt = 3;
            isramuneget = true;
            GiveItem("item_ramune", 0);
            querymanager.UpdObjectData("St07_RamuneGet", "AVAILABLE");
        }
        else if (ramunestaffcnt == 1) ShowInput();

        if (ramunegirlcnt == 2)
        {
            SetActive(ui.tool.top.obj, true);
            ramunegirlcnt = 0;
            ItemGet("item_ramune", false, true);
            SetActive(up_ramunewater, false);
            UpscreenShow("item_ramune", "upscreen", false);
            isramunedrink = true;
        }
        else if (ramunegirlcnt == 1) RamuneStart();

        if (battlercnt == 2)
        {
            battlercnt = 0;
            UpscreenClose(false);
            UpscreenShow("Up_ClearMaskSt07", "upscreen", true);
            TextShow(StageText, 63, true);
            ismaskup = true;
        }
        else if (battlercnt == 1) UpBBallBattle();
        else if (isclear) CloseAndClear();
        else if (ismaskup)
        {
            Talk(65);
            isclear = true;
        }

        if (iscolle04 && !iscolleget)
        {
            UpscreenShow("Up_Collection04", "upscreen", true);
            TextShow(StageText, 72, true);
            iscolleget = true;
            PlayerPrefs.SetString(MaskKey, "Get");
        }
    }

    // The staff's question ---------------------------------------------------------------------------

    public void OnRamuneStaff()
    {
        if (isramuneget) return;
        if (isramunefirst)
        {
            ShowInput();
            return;
        }
        isramunefirst = true;
        ramunestaffcnt++;
        Talk(18);
        querymanager.UpdObjectData("St07_Staff", "OPEN");
    }

    void ShowInput()
    {
        SetActive(screen.blocker, true);
        // The panel takes the taps below the top bar, so the move buttons under it would lead nowhere.
        SetActive(ui.tool.move.obj, false);
        SetActive(input, true);
    }

    /// <summary>Bound to the panel's right answer.</summary>
    public void RamuneInputOK()
    {
        isinput = true;
        OnInputOkBtn();
    }

    /// <summary>Bound to the panel's wrong answer.</summary>
    public void RamuneNG()
    {
        isinput = false;
        OnInputOkBtn();
    }

    public void OnInputOkBtn()
    {
        ramunestaffcnt = isinput ? 2 : 0;
        SetActive(screen.blocker, false);
        SetActive(input, false);
        Talk(isinput ? 26 : 24);
    }

    public void OnRamuneFlag() => UpscreenShow("Up_FlagSt07", "upscreen", true);

    // The boy and the woman -------------------------------------------------------------------------

    public void OnMainMan()
    {
        if (isramuneget && !ismainboy)
        {
            SetActive(ramunegirl, true);
            ismainboy = true;
            Talk(33);
            querymanager.UpdObjectData("St07_Boy", "OPEN");
            return;
        }
        Talk(isramuneget ? 44 : 6);
    }

    public void OnRamuneWoman()
    {
        if (isramunedrink || !isramuneget)
        {
            Talk(55);
            return;
        }
        SetActive(ui.tool.top.obj, false);
        ramunegirlcnt++;
        Talk(46);
        querymanager.UpdObjectData("St07_RamuneWoman", "OPEN");
    }

    public void RamuneStart()
    {
        AudioToolkit.Play("drink");
        ItemUse("item_ramune");
        Talk(50);
        ramunegirlcnt = 2;
    }

    // The bottle and its marble ---------------------------------------------------------------------

    /// <summary>A tap on the bottle in its item close-up: once it is empty, the cap gives way.</summary>
    public void OnUpRamune()
    {
        if (!isramunedrink) return;
        SetActive(up_ramunecap, false);
        BusyLock(true);
        StartRoutine(IBottle());
    }

    IEnumerator IBottle()
    {
        yield return new WaitForSeconds(0.5f);
        bottle?.PlayForward();
        yield return new WaitForSeconds(0.8f);
        bball?.PlayForward();
        yield return new WaitForSeconds(0.5f);
        ItemUse("item_ramune");
        ItemGet("item_glass_ball_ramune", false, true);
        RamuneChange();
        BusyLock(false);
        querymanager.UpdObjectData("St07_GlassBallGet", "AVAILABLE");
    }

    public void RamuneChange()
    {
        UpscreenClose(false);
        UpscreenShow("item_glass_ball_ramune", "upscreen", false);
        TextShow(ItemText, 3, true);
    }

    // The kids' marble battle and the clear ---------------------------------------------------------

    public void OnBBallBattler()
    {
        UpscreenShow("Up_Text", "upscreen", false);
        if (!iskidstalk)
        {
            iskidstalk = true;
            TextShow(StageText, 8, true);
            querymanager.UpdObjectData("St07_BBall", "OPEN");
            return;
        }
        if (Selected("item_glass_ball_ramune"))
        {
            ItemUse("item_glass_ball_ramune");
            TextShow(StageText, 57, true);
            battlercnt++;
            querymanager.UpdObjectData("St07_GlassBallUse", "USED");
            return;
        }
        TextShow(StageText, 16, true);
    }

    public void UpBBallBattle()
    {
        UpscreenShow("Up_BattleBall", "upscreen", true);
        SetActive(ui.tool.top.obj, false);
        SetActive(ui.tool.action.obj, false);
        StartRoutine(IBBallBattle());
    }

    IEnumerator IBBallBattle()
    {
        yield return new WaitForSeconds(0.8f);
        AudioToolkit.Play("ball");
        bballanima?.Play("move");
    }

    /// <summary>Bound to the end of the battle's animation.</summary>
    public void BBallAnimaEnd()
    {
        battlercnt++;
        UpscreenClose(false);
        Talk(59);
    }

    // The door bell and the hidden mask -------------------------------------------------------------

    public void OnDoor() => UpscreenShow("Up_Door", "upscreen", true);

    public void OnDoorBell()
    {
        BusyLock(true);
        StartRoutine(IDoorBellAfter());
    }

    IEnumerator IDoorBellAfter()
    {
        yield return new WaitForSeconds(0.3f);
        AudioToolkit.Play("bell");
        if (bell is not null) bell.enabled = true;
        yield return new WaitForSeconds(2f);
        if (bell is not null)
        {
            bell.enabled = false;
            bell.tweenFactor = 0;
        }
        BusyLock(false);
        if (PlayerPrefs.HasKey(MaskKey)) yield break;
        bellcnt++;
        if (bellcnt != 3) yield break;
        iscolle04 = true;
        TextShow(StageText, 70, true);
    }
}
