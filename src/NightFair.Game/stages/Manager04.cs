using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Stage 04, the takoyaki stall. A sandy pick by the water place is washed under the hose; with the
/// clean pick and the batter bowl the player cooks four takoyaki on the grill; a girl takes one with
/// her own pick (and wipes the flag clean); the takoyaki boy, given the rest, hands over a
/// screwdriver, which unscrews the grill plate and opens the speaker's code panel. The speaker plays,
/// the kids come dancing, and the stage is cleared.
/// </summary>
public class Manager04 : StageScript
{
    public GameObject? backpick, girlstart, girlpick;
    public GameObject? up_itemsandpick, up_hoseon, up_hoseoff;
    public GameObject? flagdirt, up_flagdirt;
    public GameObject? up_itembowl, up_takoyakiscrew, up_takoyakiplate, up_takopick;
    public GameObject? up_bucketcol, up_fishcol;
    public TweenAlpha? takoman, kids;
    public TakoyakiSt04? takost04;

    public bool ishoseon, ishoseupst04, isscrewout, isplateout;
    public bool istakook, ispickgive, isgirlpick;
    public bool istakomantalk, ismantakogive, isdriveerget;
    public bool isspeaker, iskidstalk, isstartgirl;

    static readonly WaitForSeconds Wait02 = new(0.2f);
    static readonly WaitForSeconds Wait03 = new(0.3f);
    static readonly WaitForSeconds Wait05 = new(0.5f);
    static readonly WaitForSeconds Wait08 = new(0.8f);
    static readonly WaitForSeconds Wait01 = new(0.1f);

    public Manager04() : base(4) { }

    public override void Gimmic(Transform? obj3d, Transform? obj2d)
    {
        base.Gimmic(obj3d, obj2d);
        if (obj2d is not null) Log.Debug("Gimmic 2D: " + obj2d.gameObject.name);
    }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        if (ismantakogive && !isdriveerget)
        {
            GiveItem("item_driver", 6);
            isdriveerget = true;
            takoman?.PlayForward();
        }
        if (istakook)
        {
            UpscreenClose(false);
            SetActive(ui.tool.move.obj, false);
            SetActive(screen.blocker, true);
            SetActive(girlstart, false);
            SetActive(girlpick, true);
            SetActive(up_bucketcol, true);
            SetActive(up_fishcol, true);
            SetActive(flagdirt, false);
            SetActive(up_flagdirt, false);
            istakook = false;
        }
        if (ispickgive)
        {
            ispickgive = false;
            UpscreenShow("item_takoyaki", "upscreen", true);
            SetActive(ui.tool.action.obj, false);
            StartRoutine(ITakoPickGive());
        }
        if (isspeaker)
        {
            if (!isclear)
            {
                kids?.PlayForward();
                Talk(60);
                isclear = true;
            }
            else StartRoutine(StageClear());
        }
        HoseBack(ref ishoseupst04, ishoseon);
    }

    // The pick, the hose and the bowl ------------------------------------------------------------

    public void OnItemSandPick()
    {
        SetActive(up_itemsandpick, false);
        SetActive(backpick, false);
        GiveItem("item_pick_sand", 0);
        querymanager.UpdObjectData("St04_Pick01Get", "AVAILABLE");
    }

    public void OnHoseSt04() => OpenHose(ref ishoseupst04, ref ishoseon, up_hoseon, up_hoseoff);

    public void OnUpHoseSt04()
    {
        if (!HoseTap(ref ishoseon, up_hoseon, up_hoseoff, "item_pick_sand", "item_pick", 2)) return;
        if (takost04 is not null) takost04.pickwash = true;
        querymanager.UpdObjectData("St04_Pick02Get", "AVAILABLE");
    }

    public void OnItemBowl()
    {
        SetActive(up_itembowl, false);
        GiveItem("item_takoyaki_bowl", 4);
        querymanager.UpdObjectData("St04_BowlGet", "AVAILABLE");
    }

    public void OnUpTakoyakiRecipe() => UpscreenShow("Up_TakoyakiRecipe", "upscreen", true);

    // The grill and its plate ----------------------------------------------------------------------

    /// <summary>
    /// The grill seen from the stall. It only keeps a plate that has been lifted off out of sight:
    /// hiding the plate before that would take away the picture the player must tap to cook.
    /// </summary>
    public void OnTakoyakiAreaSt04()
    {
        if (isplateout) SetActive(up_takoyakiplate, false);
    }

    public void OnUpTakoyakiPlate()
    {
        if (Selected("item_driver"))
        {
            ItemUse("item_driver");
            AudioToolkit.Play("gata");
            SetActive(up_takoyakiscrew, false);
            isscrewout = true;
            querymanager.UpdObjectData("St04_DriverUse", "USED");
            return;
        }
        if (isscrewout)
        {
            if (!isplateout)
            {
                SetActive(up_takoyakiplate, false);
                isplateout = true;
            }
            else UpscreenShow("Up_TakoyakiPlateUnder", "upscreen", true);
            return;
        }
        takost04?.OnInit();
        UpscreenShow("Up_TakoyakiFrame", "upscreen", true);
    }

    /// <summary>Called by the grill when four done balls were taken.</summary>
    public void TakoyakiOk()
    {
        ItemUse("item_pick");
        ItemUse("item_takoyaki_bowl");
        BusyLock(true);
        StartRoutine(ITakoyakiOk());
    }

    IEnumerator ITakoyakiOk()
    {
        yield return Wait08;
        GiveItem("item_takoyaki", StageText, 33);
        takost04?.OkAfter();
        yield return Wait03;
        BusyLock(false);
        istakook = true;
        querymanager.UpdObjectData("St04_TakoyakiGet", "AVAILABLE");
    }

    // The girl's pick ----------------------------------------------------------------------------------

    /// <summary>End of the girl's walk to the stall with her own pick.</summary>
    public void PickGirlFinish()
    {
        Talk(36);
        ispickgive = true;
    }

    IEnumerator ITakoPickGive()
    {
        yield return Wait05;
        SetActive(up_takopick, false);
        TextShow(StageText, 44, true);
        SetActive(ui.tool.action.obj, true);
        isgirlpick = true;
    }

    public void OnUpBucketSt04()
    {
        if (isgirlpick) OnUpBucket();
    }

    // The takoyaki boy ------------------------------------------------------------------------------

    public void OnTakoyakiBoy()
    {
        if (!istakomantalk)
        {
            Talk(21);
            istakomantalk = true;
            querymanager.UpdObjectData("St04_TakoyakiBoy", "OPEN");
        }
        else if (Selected("item_takoyaki"))
        {
            ItemUse("item_takoyaki");
            Talk(48);
            ismantakogive = true;
            querymanager.UpdObjectData("St04_TakoyakiUse", "USED");
        }
        else Talk(29);
    }

    /// <summary>End of the boy's fade: he has gone off with his takoyaki.</summary>
    public void TakomanFinish() => SetActive(takoman?.gameObject, false);

    // The speaker and the clear --------------------------------------------------------------------

    public void OnSpeakerMachine()
    {
        if (isdriveerget) UpscreenShow("Up_SpeakerTenkey", "upscreen", true);
    }

    /// <summary>Called once by <see cref="SpeakerSt04"/> when the speaker lock opens.</summary>
    public virtual void SpeakerAfter()
    {
        BusyLock(true);
        StartRoutine(ISpeakerAfter());
    }

    IEnumerator ISpeakerAfter()
    {
        yield return Wait08;
        UpscreenClose(false);
        SetActive(ui.tool.move.obj, false);
        yield return Wait02;
        AudioToolkit.Play("speaker");
        Talk(56);
        yield return Wait01;
        AudioToolkit.Play("speaker");
        isspeaker = true;
        querymanager.UpdObjectData("St04_Speaker", "OPEN");
    }

    // Other talks ------------------------------------------------------------------------------------

    public void OnKids()
    {
        Talk(iskidstalk ? 17 : 12);
        iskidstalk = true;
    }

    public void OnGirlStart()
    {
        Talk(isstartgirl ? 9 : 3);
        isstartgirl = true;
    }

    public void OnGirlPick() => Talk(46);
}
