using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Stage 03, the goldfish and balloon stalls. After a goldfish leaps, the key ring in the tank can be
/// taken; a bystander trades it for a dirty towel, which the hose washes clean; the clean towel wipes
/// the frankfurter stall's board, whose numbers open the lock on the bucket's lid and its balloon; a
/// boy gives a toothpick; balloon and toothpick make a bouncy ball, which brings down the mask above
/// the balloon stall. Once the key ring is gone, the stage's hidden mask waits in the tank.
/// </summary>
public class Manager03 : StageScript
{
    const string MaskKey = "男面02";

    public GameObject? mobobj, boarddirt, manobj;
    public GameObject? up_itemkeyring, up_hoseon, up_hoseoff, up_buckettop, up_itemballoon, up_collec02;
    public TweenAlpha? dirt;
    public TweenPosition? clearmask;
    public StateAnimator? superballanima, fishanima;

    public bool isfishout, iswaterup, iskeyget, iskeygive, istowelget, ismobtalk, ismantalk, ispickget;
    public bool ishoseupst03, ishoseon, isbuckopen, istenkey, isballonget, ismaskget, iscolle02;
    public bool ischeckfishing, ischeckbucket;

    static readonly WaitForSeconds FishWait = new(0.8f);
    static readonly WaitForSeconds DirtWait = new(1.5f);
    static readonly WaitForSeconds LockWait = new(0.8f);
    static readonly WaitForSeconds LidWait = new(0.5f);
    static readonly WaitForSeconds MaskWait = new(1.2f);

    public Manager03() : base(3) { }

    public override void Gimmic(Transform? obj3d, Transform? obj2d)
    {
        base.Gimmic(obj3d, obj2d);
        if (obj2d is not null) Log.Debug(obj2d.gameObject.name);
    }

    public override void LocationEvent(int screen_num)
    {
        base.LocationEvent(screen_num);
        if (screen_num == 1 && istowelget) SetActive(mobobj, false);
    }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        if (iswaterup)
        {
            iswaterup = false;
            fishanima?.Play("wait");
            if (iskeyget && !iscolle02 && !PlayerPrefs.HasKey(MaskKey)) SetActive(up_collec02, true);
        }
        if (up_screen.now_up.Contains("Up_FishArea", StringComparison.Ordinal)) iswaterup = true;
        if (iskeygive)
        {
            GiveItem("item_towel1", 0);
            iskeygive = false;
            istowelget = true;
        }
        if (ismantalk && !ispickget)
        {
            GiveItem("item_toothpick", 2);
            ispickget = true;
        }
        if (ismaskget)
        {
            if (!isclear)
            {
                Talk(46);
                isclear = true;
            }
            else CloseAndClear();
        }
        HoseBack(ref ishoseupst03, ishoseon);
    }

    // The goldfish tank --------------------------------------------------------------------------------

    public void OnFishWaterSt03()
    {
        isfishout = false;
        iswaterup = true;
        UpscreenShow("Up_FishArea", "upscreen", true);
        StartRoutine(IFishStart());
        ReportOnce(ref ischeckfishing, "St03_FishWater", "OPEN");
    }

    IEnumerator IFishStart()
    {
        yield return FishWait;
        if (iswaterup) fishanima?.Play("move");
    }

    public void FishAnimaFinish() => isfishout = true;

    public void OnItemKeyRing()
    {
        if (!isfishout) return;
        SetActive(up_itemkeyring, false);
        GiveItem("item_keyring", 8);
        iswaterup = false;
        iskeyget = true;
        querymanager.UpdObjectData("St03_KeyRingGet", "AVAILABLE");
    }

    public void OnCollection02()
    {
        if (!isfishout) return;
        SetActive(up_collec02, false);
        UpscreenShow("Up_Collection02", "upscreen", true);
        iscolle02 = true;
        iswaterup = false;
        TextShow(ItemText, 12, true);
        PlayerPrefs.SetString(MaskKey, "Get");
    }

    // The bystander and the towel ----------------------------------------------------------------------

    public void OnMobScr01()
    {
        UpscreenShow("Up_Text", "upscreen", false);
        if (!ismobtalk)
        {
            TextShow(StageText, 5, true);
            ismobtalk = true;
        }
        else if (Selected("item_keyring"))
        {
            iskeygive = true;
            ItemUse("item_keyring");
            TextShow(StageText, 14, true);
            querymanager.UpdObjectData("St03_KeyRingUse", "USED");
        }
        else TextShow(StageText, istowelget ? 53 : 12, true);
    }

    // The hose -----------------------------------------------------------------------------------------

    public void OnHoseSt03() => OpenHose(ref ishoseupst03, ref ishoseon, up_hoseon, up_hoseoff);

    public void OnUpHoseSt03()
    {
        if (HoseTap(ref ishoseon, up_hoseon, up_hoseoff, "item_towel1", "item_towel2", 10))
            querymanager.UpdObjectData("St03_Towel2Get", "AVAILABLE");
    }

    // The frankfurter stall's board ----------------------------------------------------------------------

    public void OnUpFrankFrut() => UpscreenShow("Up_FrankFrutUp", "upscreen", true);

    public void OnBoardDirt()
    {
        if (!Selected("item_towel2")) return;
        AudioToolkit.Play("wipe");
        ItemUse("item_towel2");
        BusyLock(true);
        dirt?.PlayForward();
        StartRoutine(IBoardDirt());
        querymanager.UpdObjectData("St03_Towel2Use", "USED");
    }

    IEnumerator IBoardDirt()
    {
        yield return DirtWait;
        TextShow(StageText, 27, true);
        if (dirt is not null) SetActive(dirt.gameObject, false);
        SetActive(boarddirt, false);
        BusyLock(false);
    }

    // The bucket, its lock and the balloon -----------------------------------------------------------------

    public void OnbucketSt03()
    {
        isbuckopen = false;
        SetActive(up_buckettop, true);
        SetActive(up_itemballoon, false);
        UpscreenShow("Up_Bucket", "upscreen", true);
        ReportOnce(ref ischeckbucket, "St03_MaskYatai", "OPEN");
    }

    public void OnUpBucketTopSt03()
    {
        if (!istenkey)
        {
            UpscreenShow("Up_BucketTenkey", "upscreen", true);
            return;
        }
        isbuckopen = !isbuckopen;
        SetActive(up_buckettop, !isbuckopen);
        SetActive(up_itemballoon, isbuckopen && !isballonget);
    }

    /// <summary>Called once by <see cref="InputSt03"/> when the lid lock opens.</summary>
    public virtual void TenkeyAfter()
    {
        BusyLock(true);
        StartRoutine(ITenkeyAfter());
    }

    IEnumerator ITenkeyAfter()
    {
        yield return LockWait;
        UpscreenBack();
        yield return LockWait;
        AudioToolkit.Play("open");
        SetActive(up_buckettop, false);
        SetActive(up_itemballoon, true);
        isbuckopen = true;
        yield return LidWait;
        BusyLock(false);
        istenkey = true;
    }

    public void OnItemBalloon()
    {
        if (!istenkey || isballonget) return;
        isballonget = true;
        SetActive(up_itemballoon, false);
        SetActive(manobj, true);
        GiveItem("item_balloon", 4);
        querymanager.UpdObjectData("St03_BalloonGet", "AVAILABLE");
    }

    // The boy and the toothpick ------------------------------------------------------------------------

    public void OnBoySt03()
    {
        UpscreenShow("Up_Text", "upscreen", false);
        if (ispickget) TextShow(StageText, 39, true);
        else
        {
            TextShow(StageText, 31, true);
            ismantalk = true;
        }
    }

    // The ball and the clear ---------------------------------------------------------------------------

    /// <summary>The toothpick on the balloon in its close-up: the balloon shrinks into a bouncy ball.</summary>
    public void OnUpItemBalloon()
    {
        if (!Selected("item_toothpick")) return;
        AudioToolkit.Play("shoot");
        ItemUse("item_balloon");
        ItemUse("item_toothpick");
        ItemGet("item_ball", true, false);
        // The balloon's close-up (and the description or line shown with it) closes with the text, so
        // the ball's close-up never stands over an item that is gone.
        UpscreenClose(true);
        UpscreenShow("item_ball", "upscreen", false);
        TextShow(ItemText, 6, true);
        querymanager.UpdObjectData("St03_BallGet", "AVAILABLE");
    }

    public void OnClearMask()
    {
        if (!Selected("item_ball"))
        {
            Talk(42);
            return;
        }
        AudioToolkit.Play("swish");
        ItemUse("item_ball");
        if (superballanima is not null)
        {
            SetActive(superballanima.gameObject, true);
            superballanima.Play("move");
        }
        ScreenLock(true);
        StartRoutine(IMaskFall());
        querymanager.UpdObjectData("St03_BallUse", "USED");
    }

    IEnumerator IMaskFall()
    {
        yield return MaskWait;
        clearmask?.PlayForward();
    }

    /// <summary>The end of the mask's fall.</summary>
    public void BallAnimaFinished()
    {
        if (clearmask is not null) SetActive(clearmask.gameObject, false);
        UpscreenShow("Up_ClearMask", "upscreen", true);
        TextShow(StageText, 44, true);
        ismaskget = true;
    }

    // Other talks --------------------------------------------------------------------------------------

    public void OnKids() => Talk(29);

    public void OnSpeaker() => Talk(51);
}
