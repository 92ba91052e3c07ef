using NightFair.Engine;
using NightFair.Game.Common;

namespace NightFair.Game;

/// <summary>
/// The four colour buttons of stage 02. A press lights the button's pressed mark, turns its colour
/// and holds the other buttons; the release checks the row. Solved, the buttons stop taking presses;
/// the stage script does not react, so the scene shows what opens.
/// </summary>
public class InputSt02 : Behaviour
{
    public List<Collider?> btncols = new();
    /// <summary>The pressed-mark objects, one per button.</summary>
    public List<GameObject?> btns = new();
    public List<SpriteController?> btnmarks = new();
    public List<SpriteController?> pushmarks = new();
    public List<int> btncnt = new() { 0, 0, 0, 0 };
    public List<int> answers = new() { 2, 1, 2, 1 };
    public bool isclear;

    protected override void Awake()
    {
        btnmarks = btncols.Select(c => c?.GetComponent<SpriteController>()).ToList();
        pushmarks = btns.Select(b => b?.GetComponentInChildren<SpriteController>(true)).ToList();
    }

    public void OnBtn(int num)
    {
        AudioToolkit.Play("Tenkey");
        btns[num]?.SetActive(true);
        DialLock.Turn(btncnt, num, btnmarks[num]);
        pushmarks[num]?.ChangeNum(btncnt[num]);
        for (int i = 0; i < btncols.Count; i++)
            if (i != num && btncols[i] is { } c) c.enabled = false;
    }

    public void ReleaseBtn(int num)
    {
        btns[num]?.SetActive(false);
        if (isclear) return;
        BtnCheck();
    }

    public void BtnCheck()
    {
        if (btncnt.ListEqual(answers))
        {
            AudioToolkit.Play("Crear");
            DialLock.SetCollidersEnabled(btncols, false);
            isclear = true;
        }
        else DialLock.SetCollidersEnabled(btncols, true);
    }
}
