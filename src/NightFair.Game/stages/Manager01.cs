/*
 * Drives stage 01 through flags and counters that the tap handlers test and set, so each step
 * opens the next one. Taps enter through the public On... methods, which show close-ups, move
 * items in and out of the inventory and start coroutines for delayed changes. BackBtnAction is the
 * second half of several steps: it hands over the handle, returns syrups left in an unsolved
 * frame, pays out the hidden mask and ends the stage. The syrup frame keeps its state in
 * bottlesin, the isframe and isbottle flags and the shown bottle objects, which have to change
 * together.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// Stage 01, the shaved-ice stall. The machine gives three syrups; the keeper gives its handle after
/// a talk; with the handle set the syrups can be tasted on three cups of ice, which tells their order;
/// the syrups in the right slots of the frame open the ice box and its key; the key opens the lantern,
/// whose mask clears the stage. The wave at the exit hides the stage's mask.
/// </summary>
public class Manager01 : StageScript
{
    /// <summary>
    /// Key under which the hidden mask is saved in PlayerPrefs; both the write in BackBtnAction and
    /// the check in OnWaveSt01 depend on it, so a changed text would make an earlier find count as
    /// not found.
    /// </summary>
    const string MaskKey = "男面01";
    /// <summary>
    /// Position is the syrup number minus 1; the frame, the cups and the return of bottles all
    /// index by it, so the order matters.
    /// </summary>
    static readonly string[] Syrups = { "item_syrup", "item_syrup2", "item_syrup3" };

    public GameObject? icehandle, icebottle, icecups;
    public GameObject? up_icehandle, up_icebottle, up_icecup, up_icebox, up_itemkey;
    public GameObject? up_lanternclose, up_lanternopen, up_clearmask;
    /// <summary>One list per frame slot: the bottle of syrup 1, 2 and 3 standing in it.</summary>
    public List<GameObject?> syrup01 = new(), syrup02 = new(), syrup03 = new(), syrup04 = new(), syrup05 = new();
    /// <summary>One list per cup: each syrup poured on it.</summary>
    public List<GameObject?> taste01 = new(), taste02 = new(), taste03 = new();

    /// <summary>
    /// mantalkcnt going from 1 to 2 marks the handle as handed over, and notouttap going from 3 to
    /// 4 does the same for the hidden mask.
    /// </summary>
    public int mantalkcnt, girlcnt, notouttap;
    public bool isbottleget;
    /// <summary>
    /// One flag per slot says it is occupied, while the isbottle flags below say which syrups are
    /// in the frame, whatever their slot.
    /// </summary>
    public bool isframe01, isframe02, isframe03, isframe04, isframe05;
    public bool isbottle01, isbottle02, isbottle03;
    public bool istaste01, istaste02, istaste03;
    public bool ishandle, ishandleset, isbottleok, iskeyget, isframeup, isouttap, islanternkey;

    /// <summary>The syrup standing in each slot, 0 for none.</summary>
    public List<int> bottlesin = new() { 0, 0, 0, 0, 0 };
    /// <summary>
    /// Syrup 1 belongs in the first slot, 3 in the second and 2 in the fourth; the third and fifth
    /// stay empty.
    /// </summary>
    public List<int> bottlesanswer = new() { 1, 3, 0, 2, 0 };

    public Manager01() : base(1, openingLine: 14) { }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        // Read after the base call, so now_up tells what is left on screen: if the frame is still
        // up, the bottles stay in it. Otherwise each placed syrup returns to the inventory.
        // bottlesin and the slot flags keep old values here until OnBottleFrame clears them.
        if (isframeup && !isbottleok && !up_screen.now_up.Contains("Up_Sy", StringComparison.Ordinal))
        {
            for (int s = 1; s <= 3; s++)
            {
                if (!IsBottle(s)) continue;
                SetBottle(s, false);
                ItemGet(Syrups[s - 1], false, true);
            }
            isframeup = false;
        }
        // The handle comes on the back tap after the first talk, and raising the count keeps later
        // back taps from giving a second one.
        if (mantalkcnt == 1)
        {
            querymanager.UpdObjectData("St01_HandleGet", "AVAILABLE");
            GiveItem("item_handle", 2);
            ishandle = true;
            mantalkcnt++;
        }
        if (isclear) CloseAndClear();
        // Moving to 4 before showing the mask makes this payout happen once.
        if (notouttap == 3)
        {
            notouttap = 4;
            UpscreenShow("Up_Collection01", "upscreen", false);
            TextShow(StageText, 34, true);
            PlayerPrefs.SetString(MaskKey, "Get");
        }
    }

    // Ice machine, bottles and handle ----------------------------------------------------------------

    public void OnIceAreaSt01() => UpscreenShow("Up_IceMachine", "upscreen", true);

    /// <summary>
    /// The same tap spot first yields the syrups, then does nothing until the handle is set, then
    /// opens the tasting cups.
    /// </summary>
    public void OnIceUp()
    {
        if (!isbottleget)
        {
            TakeBottles();
            return;
        }
        if (!ishandleset) return;
        // Each opening starts with clean cups, so a player can taste again as often as needed.
        foreach (var cup in new[] { taste01, taste02, taste03 })
            foreach (var go in cup) SetActive(go, false);
        istaste01 = istaste02 = istaste03 = false;
        UpscreenShow("Up_Cup", "upscreen", true);
    }

    /// <summary>
    /// Reached from both OnIceUp and OnHandleSet, whichever is tapped first; isbottleget stops a
    /// second pickup.
    /// </summary>
    void TakeBottles()
    {
        foreach (var s in Syrups) ItemGet(s, false, true);
        SetActive(icebottle, false);
        SetActive(up_icebottle, false);
        UpscreenShow("Up_Bottles", "upscreen", false);
        TextShow(ItemText, 0, true);
        isbottleget = true;
    }

    public void OnMan()
    {
        if (ishandle)
        {
            Talk(10);
            return;
        }
        Talk(2);
        mantalkcnt++;
    }

    public void OnHandleSet()
    {
        if (!isbottleget)
        {
            TakeBottles();
            return;
        }
        if (Selected("item_handle"))
        {
            querymanager.UpdObjectData("St01_HandleUse", "USED");
            AudioToolkit.Play("gata");
            ItemUse("item_handle");
            SetActive(icehandle, true);
            SetActive(up_icehandle, true);
            // Held busy for the half second until IIceChange shows the cups and releases it; a
            // path that skipped the release would leave the stage locked.
            BusyLock(true);
            StartRoutine(IIceChange());
            ishandleset = true;
        }
        else if (!ishandleset) TextShow(StageText, 28, true);
    }

    IEnumerator IIceChange()
    {
        yield return new WaitForSeconds(0.5f);
        SetActive(icecups, true);
        SetActive(up_icecup, true);
        BusyLock(false);
    }

    // Tasting --------------------------------------------------------------------------------------

    public void OnIceCup01() => Taste(ref istaste01, taste01);
    public void OnIceCup02() => Taste(ref istaste02, taste02);
    public void OnIceCup03() => Taste(ref istaste03, taste03);

    /// <summary>
    /// Pours the selected syrup on a cup, one per cup until the cups are reset. The syrup is not
    /// used up, since it is still needed for the frame.
    /// </summary>
    void Taste(ref bool tasted, List<GameObject?> cup)
    {
        if (tasted) return;
        // Adding 1 turns the list position into a syrup number, so 0 means that no syrup is
        // selected.
        int s = FirstSelected(Syrups) + 1;
        if (s == 0) return;
        AudioToolkit.Play("swish");
        if (s - 1 < cup.Count) SetActive(cup[s - 1], true);
        tasted = true;
    }

    // Syrup frame ------------------------------------------------------------------------------------

    public void OnBottleFrame()
    {
        if (!isbottleok)
        {
            // Emptying the slots here relies on BackBtnAction having already returned the bottles
            // to the inventory.
            foreach (var slot in Slots())
                foreach (var go in slot) SetActive(go, false);
            for (int i = 0; i < bottlesin.Count; i++) bottlesin[i] = 0;
            isframe01 = isframe02 = isframe03 = isframe04 = isframe05 = false;
            isframeup = true;
            UpscreenShow("Up_SyrupFlame", "upscreen", true);
        }
        else if (!iskeyget)
        {
            SetActive(up_itemkey, false);
            GiveItem("item_keySt01", 4);
            iskeyget = true;
        }
    }

    public void OnFrame01() => OnFrame(0);
    public void OnFrame02() => OnFrame(1);
    public void OnFrame03() => OnFrame(2);
    public void OnFrame04() => OnFrame(3);
    public void OnFrame05() => OnFrame(4);

    /// <summary>
    /// A tap on an occupied slot takes its bottle back, even with another syrup selected; a tap on
    /// an empty one places the selected syrup.
    /// </summary>
    void OnFrame(int slot)
    {
        if (IsFrame(slot))
        {
            OnPutBottle(slot);
            return;
        }
        int s = FirstSelected(Syrups) + 1;
        if (s == 0) return;
        AudioToolkit.Play("pon");
        ItemUse(Syrups[s - 1]);
        var list = Slots()[slot];
        if (s - 1 < list.Count) SetActive(list[s - 1], true);
        SetBottle(s, true);
        SetFrame(slot, true);
        bottlesin[slot] = s;
        // Checked after every placement, so the order of placing is free: 2 in the fourth slot, 1
        // in the first, then 3 in the second gives 1, 3, 0, 2, 0 and solves it.
        if (bottlesin.ListEqual(bottlesanswer)) BottleOK();
    }

    /// <summary>Takes the bottle out of slot <paramref name="framenum"/> (0 to 4).</summary>
    public void OnPutBottle(int framenum)
    {
        SetFrame(framenum, false);
        // Has to run before the slot is zeroed, because the number stored there tells which syrup
        // to return.
        BottleGet(bottlesin[framenum]);
        bottlesin[framenum] = 0;
    }

    /// <summary>Gives back the bottle of syrup <paramref name="framenum"/> (1 to 3) if it stands in the frame.</summary>
    public void BottleGet(int framenum)
    {
        // Number 0, an empty slot, ends here, as does a syrup that is not in the frame, so no
        // bottle is given twice.
        if (framenum is < 1 or > 3 || !IsBottle(framenum)) return;
        ItemGet(Syrups[framenum - 1], false, true);
        SetBottle(framenum, false);
        foreach (var slot in Slots())
            if (framenum - 1 < slot.Count) SetActive(slot[framenum - 1], false);
    }

    public void BottleOK()
    {
        BusyLock(true);
        StartRoutine(IBottleOK());
    }

    IEnumerator IBottleOK()
    {
        yield return new WaitForSeconds(0.8f);
        UpscreenBack();
        yield return new WaitForSeconds(0.8f);
        AudioToolkit.Play("pon");
        SetActive(up_icebox, true);
        yield return new WaitForSeconds(0.3f);
        querymanager.UpdObjectData("St01_SyrupUse", "USED");
        BusyLock(false);
        // Set last: from here on a tap on the frame gives the key instead of reopening it, and
        // back taps no longer return the bottles.
        isbottleok = true;
    }

    // Lantern and clear ------------------------------------------------------------------------------

    public void OnUpLanternSt01()
    {
        if (islanternkey)
        {
            OnUpLantern();
            return;
        }
        if (!Selected("item_keySt01")) return;
        AudioToolkit.Play("open");
        ItemUse("item_keySt01");
        // The action controls stay hidden for the one second ILanternAfter takes, and islanternkey
        // turns true only once the open lantern shows.
        SetActive(ui.tool.action.obj, false);
        StartRoutine(ILanternAfter());
    }

    IEnumerator ILanternAfter()
    {
        yield return new WaitForSeconds(0.8f);
        SetActive(up_lanternclose, false);
        SetActive(up_lanternopen, true);
        yield return new WaitForSeconds(0.2f);
        SetActive(ui.tool.action.obj, true);
        islanternkey = true;
    }

    /// <summary>
    /// Only marks the stage as clear; the ending itself runs from BackBtnAction on a later back
    /// tap.
    /// </summary>
    public void OnMaskSt01()
    {
        querymanager.UpdObjectData("St01_KeyUse", "USED");
        UpscreenShow("Up_ClearFace", "upscreen", true);
        SetActive(up_clearmask, false);
        TextShow(StageText, 21, true);
        isclear = true;
    }

    // Other talks and the wave -----------------------------------------------------------------------

    public void OnScre03St01()
    {
        Talk(girlcnt == 0 ? 38 : 30);
        girlcnt = 1;
    }

    public void OnMaskSt03() => Talk(36);

    /// <summary>
    /// The first wave only brings a talk. The next three count up, and the third of these brings
    /// the talk after which a back tap gives the mask, unless it was already saved.
    /// </summary>
    public void OnWaveSt01()
    {
        if (iswave) return;
        OnWave();
        if (!isouttap)
        {
            isouttap = true;
            Talk(0);
            return;
        }
        if (notouttap > 3 || PlayerPrefs.HasKey(MaskKey)) return;
        notouttap++;
        if (notouttap == 3) Talk(32, sound: true);
    }

    // Helpers ----------------------------------------------------------------------------------------

    List<GameObject?>[] Slots() => new[] { syrup01, syrup02, syrup03, syrup04, syrup05 };

    /// <summary>
    /// Slots run from 0 to 4; the last arm takes any other number as the fifth slot, as SetFrame
    /// does.
    /// </summary>
    bool IsFrame(int slot) => slot switch
    {
        0 => isframe01, 1 => isframe02, 2 => isframe03, 3 => isframe04, _ => isframe05,
    };

    void SetFrame(int slot, bool on)
    {
        switch (slot)
        {
            case 0: isframe01 = on; break;
            case 1: isframe02 = on; break;
            case 2: isframe03 = on; break;
            case 3: isframe04 = on; break;
            default: isframe05 = on; break;
        }
    }

    /// <summary>
    /// Syrups run from 1 to 3 here, unlike the zero-based slots, and any other number reads as
    /// syrup 3, so BottleGet checks the range first.
    /// </summary>
    bool IsBottle(int syrup) => syrup switch { 1 => isbottle01, 2 => isbottle02, _ => isbottle03 };

    void SetBottle(int syrup, bool on)
    {
        switch (syrup)
        {
            case 1: isbottle01 = on; break;
            case 2: isbottle02 = on; break;
            default: isbottle03 = on; break;
        }
    }
}
