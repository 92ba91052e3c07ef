using System.Collections;

namespace NightFair.Game;

/// <summary>The test stage: one screen and a duck to pick up; no opening line and no music.</summary>
public class Manager00 : GameManager
{
    public override IEnumerator GameStart()
    {
        yield return StartRoutine(base.GameStart());
        SetActive(ui?.tool?.move.obj, true);
    }

    public void GetDummy()
    {
        ItemGet("duck", false, true);
        UpscreenShow("duck", "upscreen", true);
    }

    public override void TapBtnAction(string text_gimmic) => base.TapBtnAction("");
}
