/*
 * Drives the stage through counters and flags that tap handlers set and later back presses read. A
 * handler usually shows a line or gives an item and moves a counter on; BackBtnAction then starts
 * whatever follows once the player presses back. Longer sequences run as coroutines, with the
 * controls held until they finish. The mask wall keeps its state in maskflgs, maskin and the
 * ismask..set flags, which must change together with the hung pictures and the item bar. Both
 * endings meet in Clear, where ismaskgive picks between them.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// Stage 09, the mask stall, and the ending choice. Four masks go onto the wall behind the door in
/// one order; the box behind the door has a three-dial lock and holds the girl's mask, which is made
/// whole again; then the man leaves for the festival exit. The exit gives the normal ending; with the
/// four masks of the earlier stages found, the man's own mask can be made whole too and handed to him
/// for the true ending. The stage stores its clear itself and goes straight to the ending scene.
/// </summary>
public class Manager09 : StageScript
{
    /// <summary>
    /// The index is the mask number used throughout: in maskin, maskans, the picture lists and the
    /// get and set flags. Reordering it changes the wall's answer.
    /// </summary>
    static readonly string[] MaskItems = { "item_mask_A", "item_mask_B", "item_mask_C", "item_mask_D" };
    static readonly string[] CollectionKeys = { "男面01", "男面02", "男面03", "男面04" };

    public GameObject? maskd;
    public GameObject? indoorman;
    public GameObject? fesoutman;
    public GameObject? maskokback;
    public GameObject? up_girlmask;
    public GameObject? up_itemmaska, up_itemmaskb;
    public GameObject? up_boxtop;
    public GameObject? up_girlmasks, up_manmasks;
    public TweenAlpha? masklight, girlmasklight, girlmask;
    public TweenAlpha? manmasklight, manmaskslight, manmask;

    /// <summary>Wall position taken; mask D hangs on position 3 from the start.</summary>
    public List<bool> maskflgs = new() { false, false, false, true };
    /// <summary>The mask on each wall position, -1 for none.</summary>
    public List<int> maskin = new() { -1, -1, -1, 3 };
    /// <summary>
    /// The mask number wanted at each wall position: item_mask_B at 0, D at 1, A at 2 and C at 3.
    /// Mask D starts on position 3, so it has to be taken down and hung again.
    /// </summary>
    public List<int> maskans = new() { 1, 3, 0, 2 };
    /// <summary>Per wall position, the picture of each mask hanging there, by mask number.</summary>
    public List<GameObject?> masks01 = new(), masks02 = new(), masks03 = new(), masks04 = new();

    /// <summary>
    /// Sequence counters. boxcnt and mancnt are 1 while a back press is awaited and 2 once it has
    /// come; girlcnt runs from 0 to 4, one step for the tap on the girl's mask and one for each
    /// back press after it.
    /// </summary>
    public int boxcnt, girlcnt, mancnt;
    public bool isfirstmask4, ismaskok, ismaskc, istrue, ismaskgive, isgirlmask, iswallup;
    public bool ismaskget01, ismaskget02, ismaskget03, ismaskget04;
    /// <summary>
    /// True while the player has that mask on the wall, so it is out of the item bar. Mask D
    /// hanging untouched at the start does not count: its flag is still false.
    /// </summary>
    public bool ismask01set, ismask02set, ismask03set, ismask04set;
    public bool ischeckodou, ischecka, ischeckb, ischeckc, ischeckd;

    public Manager09() : base(9, itemText: "アイテムゲット時") { }

    /// <summary>The true ending is open only when the four hidden masks of the earlier stages were found.</summary>
    protected override void Opened()
    {
        // Only the presence of the keys counts, not their values, and three of the four are not
        // enough. The test runs once, as the stage opens.
        if (CollectionKeys.All(PlayerPrefs.HasKey)) istrue = true;
    }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        // The counter moves on before the routine starts, so a further press cannot open the box
        // twice.
        if (boxcnt == 1)
        {
            boxcnt = 2;
            BusyLock(true);
            StartRoutine(IBoxOpen());
        }
        // One press advances one step only: 1 starts the mending of the girl's mask, 2 closes its
        // close-up and shows the next line, 3 fades the man out.
        if (girlcnt == 3)
        {
            girlcnt = 4;
            indoorman?.GetComponent<TweenAlpha>()?.PlayForward();
            SetActive(screen.blocker, true);
            SetActive(ui.tool.move.obj, false);
            StartRoutine(IManTween());
        }
        else if (girlcnt == 2)
        {
            girlcnt = 3;
            UpscreenClose(true);
            Talk(37);
        }
        else if (girlcnt == 1)
        {
            girlcnt = 2;
            BusyLock(true);
            StartRoutine(IMaskEvent());
        }
        if (mancnt == 1)
        {
            ismaskget03 = true;
            ismaskc = true;
            mancnt = 2;
            UpscreenClose(true);
            GiveItem("item_mask_C", 0);
            querymanager.UpdObjectData("St09_MaskCGet", "AVAILABLE");
        }
        if (isclear) Clear();
        // Tested after the base has handled the press, so now_up tells whether the wall is still
        // open. Closing a close-up that lay over the wall does not reset it.
        if (iswallup && !ismaskok && !up_screen.now_up.Contains("Up_MaskWall", StringComparison.Ordinal)) ResetWall();
    }

    /// <summary>
    /// ismaskgive must be settled before this runs, since it picks both the stored ending key and
    /// the scene. The server send is started but not waited for.
    /// </summary>
    void Clear()
    {
        SetActive(screen.blocker, true);
        SetActive(ui.tool.move.obj, false);
        clear.StartRoutine(clear.ServerSend());
        clear.StageSave();
        PlayerPrefs.SetString(ismaskgive ? "トゥルーエンド" : "ノーマルエンド", "True");
        StartRoutine(SceneMove(ismaskgive ? "TrueEnd" : "NormalEnd"));
    }

    // People and places --------------------------------------------------------------------------

    public void OnRamuneFlag() => UpscreenShow("Up_FlagSt07", "upscreen", true);

    public void OnMaskAGirl() => Talk(17, "St09_AGirl", ref ischecka);
    public void OnMaskBWoman() => Talk(20, "St09_BWoman", ref ischeckb);
    public void OnMaskCBoy() => Talk(23, "St09_CBoy", ref ischeckc);
    public void OnMaskDGirl() => Talk(26, "St09_DGirl", ref ischeckd);

    /// <summary>
    /// The line shows on every tap, while the ref flag lets the step be reported on the first one
    /// only.
    /// </summary>
    void Talk(int line, string key, ref bool reported)
    {
        Talk(line);
        ReportOnce(ref reported, key, "OPEN");
    }

    public void OnDoorSt09()
    {
        UpscreenShow("Up_InDoor", "upscreen", true);
        ReportOnce(ref ischeckodou, "St09_Door", "OPEN");
    }

    /// <summary>
    /// Setting iswallup arms the reset that BackBtnAction runs when the wall is left unsolved.
    /// </summary>
    public void OnInDoorWall()
    {
        iswallup = true;
        UpscreenShow("Up_MaskWall", "upscreen", true);
    }

    public void OnInDoorBox() => UpscreenShow("Up_InDoorBox", "upscreen", true);

    public void OnUpInDoorBoxTop() => UpscreenShow("Up_tenkeySt09", "upscreen", true);

    // Masks A, B and C ---------------------------------------------------------------------------

    public void OnItemMaskA()
    {
        ismaskget01 = true;
        SetActive(up_itemmaska, false);
        GiveItem("item_mask_A", 4);
        querymanager.UpdObjectData("St09_MaskAGet", "AVAILABLE");
    }

    public void OnItemMaskB()
    {
        ismaskget02 = true;
        SetActive(up_itemmaskb, false);
        GiveItem("item_mask_B", 6);
        querymanager.UpdObjectData("St09_MaskBGet", "AVAILABLE");
    }

    public void OnMainManStart()
    {
        if (ismaskc)
        {
            Talk(14);
            return;
        }
        mancnt++;
        Talk(10);
    }

    // The mask wall ------------------------------------------------------------------------------

    public void OnUpWall(int num)
    {
        if (ismaskok) return;
        if (maskflgs[num])
        {
            // The first tap on position 3 takes mask D as a new item, with its close-up. It skips
            // MaskOut because the player never hung it; later removals go the ordinary way below.
            if (num == 3 && !isfirstmask4)
            {
                ismaskget04 = true;
                isfirstmask4 = true;
                SetActive(maskd, false);
                GiveItem("item_mask_D", 2);
                SetActive(At(masks04, maskin[3]), false);
                maskflgs[3] = false;
                maskin[3] = -1;
                querymanager.UpdObjectData("St09_MaskDGet", "AVAILABLE");
                return;
            }
            // A tap on a taken position only takes the mask down, even with another mask selected;
            // hanging that one needs a second tap. The number is kept here because maskin is
            // emptied afterwards.
            int hung = maskin[num];
            MaskOut(hung);
            SetActive(At(Wall(num), hung), false);
            maskflgs[num] = false;
            maskin[num] = -1;
            return;
        }
        int mask = FirstSelected(MaskItems);
        if (mask < 0) return;
        AudioToolkit.Play("pon");
        SetMaskSet(mask, true);
        ItemUse(MaskItems[mask]);
        maskflgs[num] = true;
        MaskUse(num, mask);
        MaskAfter();
    }

    public void MaskUse(int posnum, int masknum)
    {
        SetActive(At(Wall(posnum), masknum), true);
        maskin[posnum] = masknum;
    }

    /// <summary>
    /// Puts a mask back in the item bar without a close-up. Numbers outside 0 to 3, such as the -1
    /// of an empty position, are ignored.
    /// </summary>
    public void MaskOut(int num)
    {
        if (num is < 0 or > 3) return;
        SetMaskSet(num, false);
        ItemGet(MaskItems[num], false, true);
    }

    /// <summary>
    /// Compares the whole row, so a wall with a gap (-1) cannot match. Once solved, ismaskok
    /// freezes the wall against both taps and the reset.
    /// </summary>
    public void MaskAfter()
    {
        if (!maskin.ListEqual(maskans)) return;
        SetActive(maskokback, true);
        ismaskok = true;
        TextShow(StageText, 29, true);
        querymanager.UpdObjectData("St09_Wall", "OPEN");
    }

    /// <summary>A wall left unsolved starts empty again, every hung mask back in the bar; an untaken mask D stays.</summary>
    void ResetWall()
    {
        iswallup = false;
        for (int m = 0; m < 4; m++)
        {
            // Only masks that were taken and are hanging go back; one already in the bar would
            // otherwise be given again.
            if (!IsMaskGet(m) || !IsMaskSet(m)) continue;
            SetMaskSet(m, false);
            ItemGet(MaskItems[m], false, true);
        }
        for (int i = 0; i < 4; i++)
        {
            maskflgs[i] = false;
            maskin[i] = -1;
            SetActive(At(masks01, i), false);
            SetActive(At(masks02, i), false);
            SetActive(At(masks03, i), false);
            if (ismaskget04) SetActive(At(masks04, i), false);
        }
        // The loop has emptied position 3 too, so an untaken mask D is entered again. With A on
        // position 0 and D untouched, the row goes from 0, -1, -1, 3 to -1, -1, -1, 3.
        if (!ismaskget04)
        {
            maskflgs[3] = true;
            maskin[3] = 3;
        }
    }

    // The box and the girl's mask ------------------------------------------------------------------

    /// <summary>Called by <see cref="InputSt09"/> when the box lock opens.</summary>
    public virtual void InputAfter()
    {
        AudioToolkit.Play("open");
        TextShow(StageText, 31, true);
        boxcnt++;
        querymanager.UpdObjectData("St09_Box", "OPEN");
    }

    IEnumerator IBoxOpen()
    {
        yield return new WaitForSeconds(0.8f);
        AudioToolkit.Play("pon");
        SetActive(up_boxtop, false);
        yield return new WaitForSeconds(0.2f);
        BusyLock(false);
    }

    /// <summary>
    /// Moves girlcnt to 1. The top bar stays hidden until IMaskEvent ends with BusyLock(false).
    /// </summary>
    public void OnItemGirlMask()
    {
        SetActive(ui.tool.top.obj, false);
        SetActive(up_girlmask, false);
        girlcnt++;
        TextShow(StageText, 33, true);
    }

    /// <summary>
    /// Takes 5.3 seconds in all. isgirlmask is set only at the end, and OnFesOut offers no ending
    /// before that.
    /// </summary>
    IEnumerator IMaskEvent()
    {
        yield return new WaitForSeconds(0.8f);
        AudioToolkit.Play("pon");
        SetActive(up_girlmasks, true);
        yield return new WaitForSeconds(0.5f);
        masklight?.PlayForward();
        yield return new WaitForSeconds(1f);
        AudioToolkit.Play("recovery");
        up_girlmasks?.GetComponent<TweenAlpha>()?.PlayForward();
        masklight?.PlayReverse();
        girlmasklight?.PlayForward();
        yield return new WaitForSeconds(1.5f);
        girlmask?.PlayForward();
        girlmasklight?.PlayReverse();
        yield return new WaitForSeconds(1.5f);
        if (girlmask is not null) SetActive(girlmask.gameObject, false);
        UpscreenShow("Up_GirlMask", "upscreen", true);
        TextShow(StageText, 35, true);
        BusyLock(false);
        isgirlmask = true;
    }

    IEnumerator IManTween()
    {
        // Leaves time for the fade begun in BackBtnAction before the man is swapped for the one at
        // the exit.
        yield return new WaitForSeconds(1.2f);
        SetActive(indoorman, false);
        SetActive(fesoutman, true);
        if (istrue)
        {
            GiveItem("item_collection_piece", StageText, 48);
        }
        else
        {
            SetActive(screen.blocker, false);
            SetActive(ui.tool.move.obj, true);
        }
    }

    // The ending choice ------------------------------------------------------------------------------

    public void OnFesOut()
    {
        if (!isgirlmask)
        {
            OnWave();
            return;
        }
        Talk(45);
        // ismaskgive is still false here, so the next back press leads to the normal ending.
        isclear = true;
        querymanager.UpdObjectData("St09_Ending", "OPEN");
    }

    /// <summary>
    /// Needs the piece that IManTween gives only when istrue is set, so the mending cannot start
    /// without it.
    /// </summary>
    public void OnSanpo()
    {
        if (!Selected("item_collection_piece")) return;
        ItemUse("item_collection_piece");
        BusyLock(true);
        StartRoutine(IManMaskEvent());
    }

    IEnumerator IManMaskEvent()
    {
        yield return new WaitForSeconds(0.8f);
        AudioToolkit.Play("pon");
        SetActive(up_manmasks, true);
        yield return new WaitForSeconds(0.5f);
        manmaskslight?.PlayForward();
        yield return new WaitForSeconds(1f);
        up_manmasks?.GetComponent<TweenAlpha>()?.PlayForward();
        AudioToolkit.Play("recovery");
        manmaskslight?.PlayReverse();
        manmasklight?.PlayForward();
        yield return new WaitForSeconds(1.5f);
        manmask?.PlayForward();
        manmasklight?.PlayReverse();
        yield return new WaitForSeconds(1.5f);
        if (manmask is not null) SetActive(manmask.gameObject, false);
        GiveItem("item_collection", StageText, 58);
        BusyLock(false);
    }

    public void OnLastMan()
    {
        // The test looks for "item_collection_u", so a selected "item_collection_piece" does not
        // pass for the mended mask.
        if (Selected("item_collection"))
        {
            ItemUse("item_collection");
            Talk(52);
            isclear = true;
            ismaskgive = true;
            return;
        }
        Talk(43);
    }

    // Helpers ----------------------------------------------------------------------------------------

    List<GameObject?> Wall(int pos) => pos switch { 0 => masks01, 1 => masks02, 2 => masks03, _ => masks04 };

    /// <summary>
    /// Gives null for -1 or for a picture missing from the list, so callers can pass maskin values
    /// without checking them.
    /// </summary>
    static GameObject? At(List<GameObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    bool IsMaskGet(int m) => m switch { 0 => ismaskget01, 1 => ismaskget02, 2 => ismaskget03, _ => ismaskget04 };

    bool IsMaskSet(int m) => m switch { 0 => ismask01set, 1 => ismask02set, 2 => ismask03set, _ => ismask04set };

    void SetMaskSet(int m, bool on)
    {
        switch (m)
        {
            case 0: ismask01set = on; break;
            case 1: ismask02set = on; break;
            case 2: ismask03set = on; break;
            default: ismask04set = on; break;
        }
    }
}
