using System.Collections;
using NightFair.Engine;

namespace NightFair.Game;

/// <summary>
/// The opening as an event scene: the opening dialogue in two parts with a move to location screen 1
/// between them, then the scene change to "Stage01". The toolbar's back and close buttons drive it.
/// </summary>
public class OpeningManager : GameManager
{
    public const string EventName = "オープニングセリフ";

    public int opcnt;

    public override IEnumerator GameStart()
    {
        yield return base.GameStart();
        FlowEvents.EventToolbar(this);
        yield return new WaitForSeconds(0.01f);
        opcnt++;
        FlowEvents.Line(this, EventName, 0);
        AudioToolkit.PlayMusic("bgm_insects");
    }

    public override void StageUpdate() { }

    public override void Gimmic(Transform? obj3d, Transform? obj2d) => base.Gimmic(obj3d, obj2d);

    public override void LocationEvent(int screen_num) => base.LocationEvent(screen_num);

    public override void TapBtnAction(string text_gimmic) => base.TapBtnAction(text_gimmic);

    public override void BackBtnAction()
    {
        base.BackBtnAction();
        switch (opcnt)
        {
            case 1:
                opcnt = 2;
                LocationMove("Screen_01");
                FlowEvents.HideMove(this);
                StartRoutine(IEventStop());
                break;
            case 2:
                opcnt = 3;
                FlowEvents.HideMove(this);
                StartRoutine(SceneMove("Stage01"));
                break;
        }
    }

    public IEnumerator IEventStop()
    {
        yield return new WaitForSeconds(1.5f);
        FlowEvents.Line(this, EventName, 5);
    }
}

/// <summary>What the three story scenes do alike.</summary>
static class FlowEvents
{
    /// <summary>Opens the dialogue close-up silently and starts the event at a line.</summary>
    public static void Line(GameEngine game, string eventName, int line)
    {
        game.UpscreenShow("Up_Text", "upscreen", false);
        game.TextShow(eventName, line, true);
    }

    /// <summary>
    /// Top bar hidden, action buttons shown, move buttons hidden. The toolbar's start-up hides the
    /// bottom bar too, and nothing else shows it in a story scene; it carries the dialogue frame, so
    /// without it the story would be told in an invisible frame.
    /// </summary>
    public static void EventToolbar(GameEngine game)
    {
        var tool = game.ui?.tool;
        if (tool is null) return;
        FlowScene.SetActive(tool.bottom?.obj, true);
        FlowScene.SetActive(tool.top?.obj, false);
        FlowScene.SetActive(tool.action?.obj, true);
        FlowScene.SetActive(tool.move?.obj, false);
    }

    public static void HideMove(GameEngine game) => FlowScene.SetActive(game.ui?.tool?.move?.obj, false);
}
