using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// Stage 02, the candy-apple and cotton-candy stalls. A stick lies by the cotton-candy stall; under the
/// second candy apple lies a candy, which splits into a smaller candy and the machine's lever; with the
/// lever set and the switch on, the candy goes into the machine and the stick, stirred round the bowl,
/// makes the cotton candy grow in three steps; the girl who asked for it ends the stage.
/// </summary>
public class Manager02 : StageScript
{
    public GameObject? up_itemstick, up_itemcandy, up_machineoff, up_machineon, up_candyincol, up_cottonmoya;
    /// <summary>One position tween per candy apple; forward lifts it.</summary>
    public List<TweenPosition?> candys = new();
    public TweenAlpha? cottongirl01, cottongirl02;
    /// <summary>The cotton candy on the stick at size 1, 2 and 3.</summary>
    public List<GameObject?> candysizes = new();
    /// <summary>The stick held in the bowl; it follows the pointer while held.</summary>
    public GameObject? candystick;

    public List<bool> candyups = new() { false, false, false, false };
    public bool isleverset, isswitch, iscandy, iscandytap, iscotton, iscottonup;
    public bool isgirltalk, iscandygive, ismaintalk, iswavefirst, ischeckmachine;

    static readonly WaitForSeconds SwitchWait = new(0.8f);
    static readonly WaitForSeconds CottonWait = new(0.8f);

    public Manager02() : base(2) { }

    public override void Gimmic(Transform? obj3d, Transform? obj2d)
    {
        base.Gimmic(obj3d, obj2d);
        if (obj2d is not null) Log.Debug(obj2d.gameObject.name);
    }

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        if (iscandygive)
        {
            if (!isclear)
            {
                cottongirl01?.PlayForward();
                cottongirl02?.PlayForward();
                Talk(26);
                isclear = true;
            }
            else StartRoutine(StageClear());
        }
        if (iscottonup)
        {
            iscottonup = false;
            AudioToolkit.StopEvent("machine");
        }
    }

    /// <summary>Keeps the held stick under the pointer, in front of the bowl.</summary>
    public override void StageUpdate()
    {
        if (iscandy && iscandytap && !iscotton) StickToPointer();
    }

    void StickToPointer()
    {
        if (candystick is null || _camera is null) return;
        var p = Input.mousePosition;
        candystick.transform.position = _camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, -2f));
    }

    // The stick and the candy apples -----------------------------------------------------------------

    public void OnItemStick()
    {
        SetActive(up_itemstick, false);
        GiveItem("item_stick", 4);
        querymanager.UpdObjectData("St02_StickGet", "AVAILABLE");
    }

    public void OnCandyAreaSt02()
    {
        // Every apple rests again, also one still on its way up or down when the close-up was left.
        for (int i = 0; i < candys.Count && i < candyups.Count; i++)
        {
            candyups[i] = false;
            if (candys[i] is not { } tween) continue;
            tween.enabled = false;
            tween.Sample(0f, true);
        }
        SetActive(up_screen.blocker, false);
        UpscreenShow("Up_AppleCandyArea", "upscreen", true);
    }

    /// <summary>Lifts apple <paramref name="num"/> (0 to 3), or puts it down when it is up.</summary>
    public void OnUpCandyArea(int num)
    {
        if (num < 0 || num >= candyups.Count || num >= candys.Count) return;
        if (candyups[num])
        {
            candyups[num] = false;
            candys[num]?.PlayReverse();
        }
        else
        {
            AudioToolkit.Play("swish");
            candyups[num] = true;
            candys[num]?.PlayForward();
        }
        SetActive(up_screen.blocker, true);
    }

    public void CandyTweenFinish() => SetActive(up_screen.blocker, false);

    public void OnItemCandy()
    {
        if (!candyups[1]) return;
        SetActive(up_itemcandy, false);
        GiveItem("item_candy1", 0);
        querymanager.UpdObjectData("St02_CandyGet", "AVAILABLE");
    }

    /// <summary>A tap on the candy in its close-up splits it: a smaller candy, and the machine's lever.</summary>
    public void OnUpItemCandy()
    {
        AudioToolkit.Play("ton");
        ItemUse("item_candy1");
        ItemGet("item_candy2", false, false);
        ItemGet("item_lever", true, false);
        UpscreenClose(true);
        UpscreenShow("item_lever", "upscreen", false);
        TextShow(ItemText, 2, true);
        querymanager.UpdObjectData("St02_LeverGet", "AVAILABLE");
    }

    // The cotton-candy machine -----------------------------------------------------------------------

    public void OnCottonMachineSt02()
    {
        if (!isswitch)
        {
            UpscreenShow("Up_CottonSwitch", "upscreen", true);
            ReportOnce(ref ischeckmachine, "St02_CottonMachine", "Open");
            return;
        }
        UpscreenShow("Up_CottonMachineIn", "upscreen", true);
        if (iscotton) return;
        iscottonup = true;
        AudioToolkit.Play("machine");
    }

    /// <summary>The switch box: the lever goes in first, then the switch turns the machine on.</summary>
    public void OnUpCottonMachine()
    {
        if (Selected("item_lever"))
        {
            ItemUse("item_lever");
            SetActive(up_machineoff, true);
            isleverset = true;
            querymanager.UpdObjectData("St02_LeverUse", "USED");
            return;
        }
        if (!isleverset)
        {
            TextShow(StageText, 19, true);
            return;
        }
        if (isswitch) return;
        AudioToolkit.Play("ton");
        SetActive(up_machineoff, false);
        SetActive(up_machineon, true);
        isswitch = true;
        BusyLock(true);
        StartRoutine(ICottonSwitch());
    }

    IEnumerator ICottonSwitch()
    {
        yield return SwitchWait;
        CottonUpChange();
        BusyLock(false);
    }

    void CottonUpChange()
    {
        // Text and close-ups together: the machine's close-up replaces the switch box, also when a line
        // read there still stands in the frame.
        UpscreenClose(true);
        UpscreenShow("Up_CottonMachineIn", "upscreen", true);
        AudioToolkit.Play("machine");
        iscottonup = true;
    }

    public void OnUpCottonCandyIn()
    {
        if (!Selected("item_candy2"))
        {
            TextShow(StageText, 21, true);
            return;
        }
        AudioToolkit.Play("ball");
        ItemUse("item_candy2");
        SetActive(up_cottonmoya, true);
        SetActive(up_candyincol, false);
        iscandy = true;
    }

    // Stirring ---------------------------------------------------------------------------------------

    /// <summary>A press on the bowl: with the candy spinning and the stick selected, the stick goes in.</summary>
    public void OnMachineStick()
    {
        if (!iscandy || iscotton || !Selected("item_stick")) return;
        iscandytap = true;
        // Placed before it shows, so its first contacts are where the pointer is.
        StickToPointer();
        SetActive(candystick, true);
    }

    public void ReleaseMachineStick()
    {
        SetActive(candystick, false);
        iscandytap = false;
    }

    /// <summary>Called by the bowl's stirring count with each size step made (1, 2, 3).</summary>
    public void CandySizeChange(int size)
    {
        if (size == 1)
        {
            if (candysizes.Count > 0) SetActive(candysizes[0], true);
            return;
        }
        if (size is not (2 or 3) || candysizes.Count < 3) return;
        SetActive(candysizes[0], false);
        SetActive(candysizes[1], false);
        SetActive(candysizes[size - 1], true);
        if (size != 3) return;
        iscandytap = false;
        SetActive(candystick, true);
        StartRoutine(ICottonGet());
    }

    IEnumerator ICottonGet()
    {
        yield return CottonWait;
        AudioToolkit.StopEvent("machine");
        ItemUse("item_stick");
        ItemGet("item_cottoncandy", false, true);
        SetActive(candystick, false);
        UpscreenShow("item_cottoncandy", "upscreen", false);
        SetActive(up_cottonmoya, false);
        TextShow(ItemText, 6, true);
        iscotton = true;
        querymanager.UpdObjectData("St02_CottonGet", "AVAILABLE");
    }

    // The girl and the clear -------------------------------------------------------------------------

    public void OnScr03MoveSt02()
    {
        UpscreenShow("Up_Text", "upscreen", false);
        if (!isgirltalk)
        {
            TextShow(StageText, 13, true);
            isgirltalk = true;
            querymanager.UpdObjectData("St02_CandyMob", "Open");
        }
        else if (Selected("item_cottoncandy"))
        {
            ItemUse("item_cottoncandy");
            TextShow(StageText, 23, true);
            iscandygive = true;
            querymanager.UpdObjectData("St02_CottonUse", "USED");
        }
        else TextShow(StageText, 17, true);
    }

    // Other talks ------------------------------------------------------------------------------------

    public void OnMainGirlSt02()
    {
        if (ismaintalk) Talk(10);
        else
        {
            Talk(7);
            ismaintalk = true;
        }
    }

    public void OnWaveSt02()
    {
        OnWave();
        if (iswavefirst) return;
        iswavefirst = true;
        Talk(5);
    }
}

/// <summary>
/// Counts the stirring on the stick held in the cotton-candy bowl: each time the stick leaves one of
/// the bowl's four colliders ("Col01" to "Col04") other than the one it left last, one count; four
/// counts make the cotton candy one size bigger.
/// </summary>
public class CandyMake : Behaviour, ITriggerHandler
{
    static readonly string[] Names = { "Col01", "Col02", "Col03", "Col04" };

    public Manager02? mana;
    public int colcnt, sizecnt;
    public bool iscol01, iscol02, iscol03, iscol04;

    public void OnTriggerExit(Collider other)
    {
        int n = Array.IndexOf(Names, other.gameObject.name);
        if (n < 0 || IsLast(n)) return;
        iscol01 = n == 0;
        iscol02 = n == 1;
        iscol03 = n == 2;
        iscol04 = n == 3;
        colcnt++;
        if (colcnt < 4) return;
        colcnt = 0;
        sizecnt++;
        mana?.CandySizeChange(sizecnt);
    }

    bool IsLast(int n) => n switch { 0 => iscol01, 1 => iscol02, 2 => iscol03, _ => iscol04 };
}

/// <summary>Keeps an object under the pointer, ten units in front of its camera.</summary>
public class DragCotton : Behaviour
{
    public GameObject? obj;
    public Camera? _camera;

    protected override void Update()
    {
        if (obj is null || _camera is null) return;
        var p = Input.mousePosition;
        // The camera looks along +z.
        var forward = Vector3.UnitZ;
        obj.transform.position = _camera.ScreenToWorldPoint(new Vector3(p.X + 10f * forward.X, p.Y + 10f * forward.Y, 10f * forward.Z));
    }
}
