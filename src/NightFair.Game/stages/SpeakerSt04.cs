using System.Collections;
using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// The speaker lock of stage 04: four buttons, each turning its own mark. A press holds every
/// button for 0.1 s (the pressed button disappears meanwhile), and the row is checked after it.
/// </summary>
public class SpeakerSt04 : Behaviour
{
    public Manager04? mana;
    /// <summary>The button objects; their colliders take the presses.</summary>
    public List<GameObject?> btns = new();
    /// <summary>The mark each button turns, set in the scene.</summary>
    public List<SpriteController?> marks = new();
    public List<int> pushes = new() { 0, 0, 0, 0 };
    public List<int> answers = new() { 4, 7, 8, 3 };

    List<Collider?> _cols = new();
    static readonly WaitForSeconds Hold = new(0.1f);

    protected override void Awake() => _cols = btns.Select(b => b?.GetComponent<Collider>()).ToList();

    public void OnBtn(int num)
    {
        AudioToolkit.Play("btn");
        btns[num]?.SetActive(false);
        DialLock.Turn(pushes, num, marks[num]);
        DialLock.SetCollidersEnabled(_cols, false);
        StartRoutine(IRelease(num));
    }

    IEnumerator IRelease(int num)
    {
        yield return Hold;
        btns[num]?.SetActive(true);
        BtnCheck();
    }

    public void BtnCheck()
    {
        if (pushes.ListEqual(answers))
        {
            DialLock.SetCollidersEnabled(_cols, false);
            mana?.SpeakerAfter();
        }
        else DialLock.SetCollidersEnabled(_cols, true);
    }
}
