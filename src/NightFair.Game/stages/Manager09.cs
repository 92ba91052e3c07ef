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
public class Manager09 : GameManager
{
    const string StageText = "ステージ09セリフ";
    const string ItemText = "アイテムゲット時";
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
    public List<int> maskans = new() { 1, 3, 0, 2 };
    /// <summary>Per wall position, the picture of each mask hanging there, by mask number.</summary>
    public List<GameObject?> masks01 = new(), masks02 = new(), masks03 = new(), masks04 = new();

    public int boxcnt, girlcnt, mancnt;
    public bool isfirstmask4, ismaskok, ismaskc, isclear, istrue, ismaskgive, isgirlmask, iswallup;
    public bool ismaskget01, ismaskget02, ismaskget03, ismaskget04;
    public bool ismask01set, ismask02set, ismask03set, ismask04set;
    public bool ischeckodou, ischecka, ischeckb, ischeckc, ischeckd;

    static readonly WaitForSeconds Wait01 = new(0.01f);

    public override IEnumerator GameStart()
    {
        yield return StartRoutine(base.GameStart());
        SetActive(ui.tool.action.obj, true);
        SetActive(ui.tool.move.obj, true);
        yield return Wait01;
        UpscreenShow("Up_Text", "upscreen", false);
        TextShow(StageText, 0, true);
        AudioToolkit.PlayMusic("bgm");
        AudioToolkit.Play("bgm_insects");
        if (CollectionKeys.All(PlayerPrefs.HasKey)) istrue = true;
    }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        if (boxcnt == 1)
        {
            boxcnt = 2;
            BusyLock(true);
            StartRoutine(IBoxOpen());
        }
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
            UpscreenShow("Up_Text", "upscreen", false);
            TextShow(StageText, 37, true);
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
            ItemGet("item_mask_C", false, true);
            UpscreenClose(true);
            UpscreenShow("item_mask_C", "upscreen", false);
            TextShow(ItemText, 0, true);
            querymanager.UpdObjectData("St09_MaskCGet", "AVAILABLE");
        }
        if (isclear) Clear();
        if (iswallup && !ismaskok && !up_screen.now_up.Contains("Up_MaskWall", StringComparison.Ordinal)) ResetWall();
    }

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

    void Talk(int line, string key, ref bool reported)
    {
        UpscreenShow("Up_Text", "upscreen", false);
        TextShow(StageText, line, true);
        if (reported) return;
        reported = true;
        querymanager.UpdObjectData(key, "OPEN");
    }

    public void OnDoorSt09()
    {
        UpscreenShow("Up_InDoor", "upscreen", true);
        if (ischeckodou) return;
        ischeckodou = true;
        querymanager.UpdObjectData("St09_Door", "OPEN");
    }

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
        ItemGet("item_mask_A", false, true);
        SetActive(up_itemmaska, false);
        UpscreenShow("item_mask_A", "upscreen", false);
        TextShow(ItemText, 4, true);
        querymanager.UpdObjectData("St09_MaskAGet", "AVAILABLE");
    }

    public void OnItemMaskB()
    {
        ismaskget02 = true;
        ItemGet("item_mask_B", false, true);
        SetActive(up_itemmaskb, false);
        UpscreenShow("item_mask_B", "upscreen", false);
        TextShow(ItemText, 6, true);
        querymanager.UpdObjectData("St09_MaskBGet", "AVAILABLE");
    }

    public void OnMainManStart()
    {
        UpscreenShow("Up_Text", "upscreen", false);
        if (ismaskc)
        {
            TextShow(StageText, 14, true);
            return;
        }
        mancnt++;
        TextShow(StageText, 10, true);
    }

    // The mask wall ------------------------------------------------------------------------------

    public void OnUpWall(int num)
    {
        if (ismaskok) return;
        if (maskflgs[num])
        {
            if (num == 3 && !isfirstmask4)
            {
                ismaskget04 = true;
                isfirstmask4 = true;
                SetActive(maskd, false);
                ItemGet("item_mask_D", false, true);
                UpscreenShow("item_mask_D", "upscreen", false);
                TextShow(ItemText, 2, true);
                SetActive(At(masks04, maskin[3]), false);
                maskflgs[3] = false;
                maskin[3] = -1;
                querymanager.UpdObjectData("St09_MaskDGet", "AVAILABLE");
                return;
            }
            int hung = maskin[num];
            MaskOut(hung);
            SetActive(At(Wall(num), hung), false);
            maskflgs[num] = false;
            maskin[num] = -1;
            return;
        }
        int mask = Array.FindIndex(MaskItems, m => item.item_state.Contains(m + "_u", StringComparison.Ordinal));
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

    public void MaskOut(int num)
    {
        if (num is < 0 or > 3) return;
        SetMaskSet(num, false);
        ItemGet(MaskItems[num], false, true);
    }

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

    public void OnItemGirlMask()
    {
        SetActive(ui.tool.top.obj, false);
        SetActive(up_girlmask, false);
        girlcnt++;
        TextShow(StageText, 33, true);
    }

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
        yield return new WaitForSeconds(1.2f);
        SetActive(indoorman, false);
        SetActive(fesoutman, true);
        if (istrue)
        {
            ItemGet("item_collection_piece", false, true);
            UpscreenShow("item_collection_piece", "upscreen", false);
            TextShow(StageText, 48, true);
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
        UpscreenShow("Up_Text", "upscreen", false);
        TextShow(StageText, 45, true);
        isclear = true;
        querymanager.UpdObjectData("St09_Ending", "OPEN");
    }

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
        ItemGet("item_collection", false, true);
        UpscreenShow("item_collection", "upscreen", false);
        TextShow(StageText, 58, true);
        BusyLock(false);
    }

    public void OnLastMan()
    {
        if (Selected("item_collection"))
        {
            ItemUse("item_collection");
            UpscreenShow("Up_Text", "upscreen", false);
            TextShow(StageText, 52, true);
            isclear = true;
            ismaskgive = true;
            return;
        }
        UpscreenShow("Up_Text", "upscreen", false);
        TextShow(StageText, 43, true);
    }

    // Helpers ----------------------------------------------------------------------------------------

    bool Selected(string item_name) => item.item_state.Contains(item_name + "_u", StringComparison.Ordinal);

    void BusyLock(bool on)
    {
        SetActive(ui.tool.top.obj, !on);
        SetActive(ui.tool.action.obj, !on);
        SetActive(up_screen.blocker, on);
    }

    List<GameObject?> Wall(int pos) => pos switch { 0 => masks01, 1 => masks02, 2 => masks03, _ => masks04 };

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
