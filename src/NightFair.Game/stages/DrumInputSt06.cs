using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// The drum of stage 06: two targets beaten with the drumstick in a fixed rhythm. Only the order of the
/// six beats counts; each beat locks the drum for a moment while the stick comes down.
/// </summary>
public class DrumInputSt06 : Behaviour
{
    public Manager06? mana;
    /// <summary>The stick picture of each drum target, by target number.</summary>
    public List<GameObject?> sticks = new();
    /// <summary>The tap areas of the drum targets.</summary>
    public List<Collider?> cols = new();
    public List<int> taps = new();
    public List<int> answers = new() { 1, 0, 0, 1, 0, 1 };

    static readonly WaitForSeconds BeatLock = new(0.3f);

    public void DrumInit() => taps.Clear();

    /// <summary>Bound to the tap on drum target <paramref name="num"/> (0 or 1).</summary>
    public void OnDrumInput(int num)
    {
        if (mana is null || !mana.item.item_state.Contains("item_drumstick_u", StringComparison.Ordinal)) return;
        AudioToolkit.Play("taiko");
        DialLock.SetCollidersEnabled(cols, false);
        taps.Add(num);
        Stick(num)?.SetActive(true);
        mana.ui.tool.action.obj?.SetActive(false);
        StartRoutine(IDrumAftrer(num));
    }

    IEnumerator IDrumAftrer(int num)
    {
        yield return BeatLock;
        Stick(num)?.SetActive(false);
        mana?.ui.tool.action.obj?.SetActive(true);
        DrumCheck();
    }

    public void DrumCheck()
    {
        if (taps.Count < answers.Count)
        {
            DialLock.SetCollidersEnabled(cols, true);
            return;
        }
        if (taps.ListEqual(answers))
        {
            mana?.DrumAfter();
            return;
        }
        taps.Clear();
        mana?.DrumMiss();
        DialLock.SetCollidersEnabled(cols, true);
    }

    GameObject? Stick(int num) => num >= 0 && num < sticks.Count ? sticks[num] : null;
}
