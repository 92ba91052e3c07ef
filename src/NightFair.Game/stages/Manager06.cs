using System.Collections;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// Stage 06, the taiko drum. The girl gives a towel; with it the hot spatula can be taken; the spatula
/// scrapes the glue off the box on the bench, whose lid turns over and which holds the drumstick; the man
/// at the drum lets the player beat a rhythm, and the right one gives a fan. A three-dial lock on the door
/// ends the stage.
/// </summary>
public class Manager06 : StageScript
{

    public GameObject? up_itemspatula;
    public GameObject? up_onboxtop;
    /// <summary>The lid taken off, front side; its picture goes while the back shows.</summary>
    public GameObject? up_boxtopout;
    public GameObject? up_boxtopback;
    public GameObject? up_itemdrumstick;
    public GameObject? up_doorlock;
    public DrumInputSt06? drum;

    public int girlcnt, drummancnt;
    public bool istowelget, isboxopen, istenkey, isgetstick, isnori, isdrumman, isdrumok, isstickdrum;

    public Manager06() : base(6) { }

    public override void TapBtnAction(string text_gimmic) => base.TapBtnAction(text_gimmic);

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        if (girlcnt == 1)
        {
            GiveItem("item_towel2", 0);
            istowelget = true;
            girlcnt = 2;
            querymanager.UpdObjectData("St06_TowelGet", "AVAILABLE");
        }
        if (drummancnt == 1)
        {
            drummancnt = 0;
            drum?.DrumInit();
            UpscreenShow("Up_Drum", "upscreen", true);
        }
        if (drummancnt == 2)
        {
            drummancnt = 0;
            GiveItem("item_fan", 6);
            querymanager.UpdObjectData("St06_FanGet", "AVAILABLE");
        }
        if (istenkey && !isclear)
        {
            isclear = true;
            StartRoutine(ILockAfter());
            return;
        }
        if (isclear) CloseAndClear();
    }

    // The girl, the towel and the spatula ----------------------------------------------------------------

    public void OnGirl()
    {
        if (istowelget)
        {
            Talk(11);
            return;
        }
        Talk(5);
        girlcnt++;
    }

    public void OnItemSpatula()
    {
        if (!Selected("item_towel2"))
        {
            TextShow(StageText, 13, true);
            return;
        }
        ItemUse("item_towel2");
        SetActive(up_itemspatula, false);
        GiveItem("item_spatula", 2);
        querymanager.UpdObjectData("St06_SpatulaGet", "AVAILABLE");
    }

    // The box on the bench ---------------------------------------------------------------------------

    public void OnBenchSt06()
    {
        isboxopen = false;
        SetActive(up_onboxtop, true);
        SetActive(up_boxtopout, false);
        SetLidFront(true);
        SetActive(up_boxtopback, false);
        UpscreenShow("Up_Bench", "upscreen", true);
    }

    public void OnBenchBox()
    {
        if (!isnori)
        {
            if (!Selected("item_spatula"))
            {
                TextShow(StageText, 22, true);
                return;
            }
            AudioToolkit.Play("pon");
            ItemUse("item_spatula");
            TextShow(StageText, 24, true);
            isnori = true;
            return;
        }
        if (isboxopen) return;
        AudioToolkit.Play("pon");
        isboxopen = true;
        SetActive(up_onboxtop, false);
        SetActive(up_boxtopout, true);
    }

    public void OnOutBoxTop()
    {
        AudioToolkit.Play("pon");
        bool back = up_boxtopback is { activeSelf: true };
        SetActive(up_boxtopback, !back);
        SetLidFront(back);
    }

    void SetLidFront(bool on)
    {
        var picture = up_boxtopout?.GetComponent<NightFair.Engine.UI.SpriteWidget>();
        if (picture is not null) picture.enabled = on;
    }

    public void OnItemDrumStick()
    {
        SetActive(up_itemdrumstick, false);
        GiveItem("item_drumstick", 4);
        isgetstick = true;
        querymanager.UpdObjectData("St06_StickGet", "AVAILABLE");
    }

    // The drum ---------------------------------------------------------------------------------------

    public void OnDrumSt06()
    {
        if (!isgetstick)
        {
            if (!isdrumman)
            {
                Talk(15);
                ReportOnce(ref isdrumman, "St06_DrumMan", "OPEN");
                return;
            }
            Talk(isdrumok ? 44 : 42);
            return;
        }
        if (isdrumok) return;
        if (!isstickdrum)
        {
            drummancnt++;
            Talk(26);
            isstickdrum = true;
            return;
        }
        drum?.DrumInit();
        UpscreenShow("Up_Drum", "upscreen", true);
    }

    /// <summary>Called by the drum when the rhythm is right.</summary>
    public virtual void DrumAfter()
    {
        ItemUse("item_drumstick");
        isgetstick = false;
        BusyLock(true);
        StartRoutine(IDrumAfter());
    }

    IEnumerator IDrumAfter()
    {
        yield return new WaitForSeconds(0.8f);
        drummancnt = 2;
        DrumUpChange();
        TextShow(StageText, 31, true);
        BusyLock(false);
        isdrumok = true;
    }

    public void DrumUpChange()
    {
        UpscreenClose(false);
        UpscreenShow("Up_Text", "upscreen", false);
    }

    /// <summary>Six beats in the wrong order: the drum starts over under the man's line.</summary>
    internal void DrumMiss() => Talk(29);

    // The door ---------------------------------------------------------------------------------------

    public void OnScr07MoveSt06() => UpscreenShow("Up_DoorSt06", "upscreen", true);

    public void OnUpDoorLockSt06() => UpscreenShow("Up_LockTenkeySt06", "upscreen", true);

    /// <summary>Called once by <see cref="LockInputSt06"/> when the door lock opens.</summary>
    public virtual void LockAfter()
    {
        AudioToolkit.Play("open");
        TextShow(StageText, 35, true);
        istenkey = true;
    }

    IEnumerator ILockAfter()
    {
        SetActive(ui.tool.top.obj, false);
        SetActive(up_screen.blocker, true);
        yield return new WaitForSeconds(0.5f);
        AudioToolkit.Play("open");
        SetActive(up_doorlock, false);
        TextShow(StageText, 37, true);
        querymanager.UpdObjectData("St06_Input", "OPEN");
    }
}
