using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Stage 05, the cork-gun gallery. The man at the gallery gives a cork and then goes over to the drum,
/// which frees his bench; the gallery won in the right order gives the remote-control car; a battery
/// goes into its controller, a bracelet lights the dark space under the prize stand, and the car, sent
/// under it, comes back with the clear mask. A second pass of the gallery wins the stage's hidden mask.
/// </summary>
public class Manager05 : StageScript
{
    const string MaskKey = "男面03";

    public GameObject? itembattery, up_itembattery;
    public GameObject? manobj, mandrummove, drumman;
    public GameObject? up_itemblecelet, up_standlight, up_remoconcase, up_batteryuse, up_corkshoot;
    /// <summary>The car driving under the stand; its position tween drives it there.</summary>
    public GameObject? up_standrc;
    public GameObject? up_clearmask;
    /// <summary>The car turned round for the way back.</summary>
    public GameObject? up_bleceobj;
    /// <summary>The extra prize of the second pass; its animator lets it fall.</summary>
    public GameObject? up_collec;
    public ShootSt05? shoot;
    public TweenPosition? backrc;
    public TweenRotation? wheel01, wheel02, wheel03, wheel04;
    /// <summary>The car on the prize shelf, falling once won.</summary>
    public StateAnimator? prizeget;

    public int mancnt;
    public bool ismantalk, isstandlight, ismanmove, iscorkget, isremoconcase, isbattery;
    public bool ismaskget, ismiss, ischeckbottom;

    public Manager05() : base(5) { }

    public override void TapBtnAction(string text_gimmic) => base.TapBtnAction(text_gimmic);

    public override void LocationEvent(int screen_num)
    {
        base.LocationEvent(screen_num);
        if (screen_num != 4 || !ismantalk || ismanmove) return;
        SetActive(manobj, false);
        SetActive(mandrummove, true);
        SetActive(drumman, true);
        ismanmove = true;
    }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        if (mancnt == 1)
        {
            GiveItem("item_cork", 0);
            iscorkget = true;
            mancnt = 2;
        }
        if (ismaskget && !isclear)
        {
            Talk(37);
            isclear = true;
            return;
        }
        if (isclear) CloseAndClear();
    }

    // The man and his cork ---------------------------------------------------------------------------

    public void OnMan()
    {
        if (ismantalk)
        {
            Talk(16);
            return;
        }
        Talk(5);
        ismantalk = true;
        mancnt++;
        querymanager.UpdObjectData("St05_CorkGet", "AVAILABLE");
    }

    public void OnDrumManSt05() => Talk(18);

    public void OnBenchSt05()
    {
        if (!ismanmove) return;
        UpscreenShow("Up_Bench", "upscreen", true);
    }

    // The gallery ------------------------------------------------------------------------------------

    public void OnShootAreaSt05()
    {
        if (iscorkget) SetActive(up_corkshoot, true);
        shoot?.ShootInit();
        UpscreenShow("Up_Shooting", "upscreen", true);
    }

    /// <summary>Called by the gallery when the first pass is won.</summary>
    public virtual void ShootAfter()
    {
        BusyLock(true);
        StartRoutine(IShootAfter());
    }

    IEnumerator IShootAfter()
    {
        yield return new WaitForSeconds(0.3f);
        prizeget?.Play("fall");
        yield return new WaitForSeconds(1.5f);
        if (prizeget is not null) SetActive(prizeget.gameObject, false);
        GiveItem("item_rc", StageText, 24);
        if (!PlayerPrefs.HasKey(MaskKey))
        {
            shoot?.ShootInit();
            SetActive(up_collec, true);
            // The gallery has to be opened again for the second pass.
            SetActive(up_corkshoot, false);
        }
        BusyLock(false);
        querymanager.UpdObjectData("St05_RcGet", "AVAILABLE");
    }

    /// <summary>Called by the gallery when a pass of five is lost.</summary>
    public virtual void ShootMiss()
    {
        BusyLock(true);
        StartRoutine(IShootMiss());
    }

    IEnumerator IShootMiss()
    {
        yield return new WaitForSeconds(0.8f);
        ShootMissBackChange();
        BusyLock(false);
        ReportOnce(ref ismiss, "St05_CorkUse", "USED");
    }

    public void ShootMissBackChange()
    {
        UpscreenClose(false);
        Talk(22);
    }

    /// <summary>Called by the gallery when the second pass is won.</summary>
    public virtual void CollecShootOk()
    {
        BusyLock(true);
        StartRoutine(ICollecAfter());
    }

    IEnumerator ICollecAfter()
    {
        yield return new WaitForSeconds(0.3f);
        up_collec?.GetComponent<StateAnimator>()?.Play("fall");
        yield return new WaitForSeconds(1.5f);
        SetActive(up_collec, false);
        UpscreenShow("Up_Collec03", "upscreen", true);
        TextShow(StageText, 46, true);
        PlayerPrefs.SetString(MaskKey, "Get");
        SetActive(up_corkshoot, false);
        BusyLock(false);
    }

    // The battery and the controller -----------------------------------------------------------------

    public void OnItemBattery()
    {
        SetActive(itembattery, false);
        SetActive(up_itembattery, false);
        GiveItem("item_battery", 2);
        querymanager.UpdObjectData("St05_BatteryGet", "AVAILABLE");
    }

    public void OnUpItemRemocon()
    {
        if (isbattery) return;
        UpscreenClose(false);
        isremoconcase = false;
        SetActive(up_remoconcase, true);
        UpscreenShow("Up_Controller", "upscreen", true);
    }

    public void OnRemoconBack()
    {
        if (!isremoconcase)
        {
            AudioToolkit.Play("swish");
            isremoconcase = true;
            SetActive(up_remoconcase, false);
        }
        else if (Selected("item_battery"))
        {
            AudioToolkit.Play("ton");
            ItemUse("item_battery");
            SetActive(up_batteryuse, true);
            isbattery = true;
            TextShow(StageText, 26, true);
            querymanager.UpdObjectData("St05_BatteryUse", "USED");
        }
        else
        {
            AudioToolkit.Play("swish");
            isremoconcase = false;
            SetActive(up_remoconcase, true);
        }
    }

    // The bracelet and the prize stand ---------------------------------------------------------------

    public void OnItemBlecelet()
    {
        SetActive(up_itemblecelet, false);
        GiveItem("item_bracelet", 4);
        querymanager.UpdObjectData("St05_BraceletGet", "AVAILABLE");
    }

    public void OnStandBottomSt05()
    {
        UpscreenShow("Up_StandBottom", "upscreen", true);
        TextShow(StageText, isstandlight ? 50 : 28, true);
    }

    public void OnUpStandBottom()
    {
        if (!isstandlight)
        {
            if (Selected("item_bracelet"))
            {
                ItemUse("item_bracelet");
                SetActive(up_standlight, true);
                isstandlight = true;
                TextShow(StageText, 31, true);
                querymanager.UpdObjectData("St05_BraceletUse", "USED");
                return;
            }
            ReportOnce(ref ischeckbottom, "St05_StandBottom", "OPEN");
            TextShow(StageText, 53, true);
            return;
        }
        if (!isbattery || !Selected("item_rc")) return;
        ItemUse("item_rc");
        SetActive(up_standrc, true);
        BusyLock(true);
        StartRoutine(IRcMove());
        querymanager.UpdObjectData("St05_RcUse", "USED");
    }

    IEnumerator IRcMove()
    {
        yield return new WaitForSeconds(0.8f);
        AudioToolkit.Play("rc");
        up_standrc?.GetComponent<TweenPosition>()?.PlayForward();
        wheel01?.PlayForward();
        wheel02?.PlayForward();
        yield return new WaitForSeconds(3.5f);
        SetActive(up_standrc, false);
        SetActive(up_bleceobj, true);
        backrc?.PlayForward();
        wheel03?.PlayForward();
        wheel04?.PlayForward();
        yield return new WaitForSeconds(1.5f);
        // The mask rides back on the car.
        if (backrc is not null) up_clearmask?.transform.SetParent(backrc.transform);
        yield return new WaitForSeconds(2f);
        SetActive(up_clearmask, false);
        AudioToolkit.StopEvent("rc");
        UpscreenShow("Up_ClearMaskSt05", "upscreen", false);
        TextShow(StageText, 35, true);
        ismaskget = true;
    }

    // Elsewhere ----------------------------------------------------------------------------------

    public void OnScr06St05()
    {
        UpscreenShow("Up_DoorSt06", "upscreen", true);
        TextShow(StageText, 43, true);
    }

    // Helpers ----------------------------------------------------------------------------------------

    /// <summary>A stage line over what is open, as the gallery shows it.</summary>
    internal void StageLine(int num) => TextShow(StageText, num, true);

    /// <summary>The gallery's shots take and give back the lock in the close-up.</summary>
    internal void ShotLock(bool on) => BusyLock(on);
}
