/*
 * Plays two endings as chains of dialogue parts, each driven by a step counter. GameStart raises
 * the counter from 0 to 1 and starts the first dialogue; from then on every BackBtnAction call
 * runs the case for the current step, moves the counter on, and starts the next dialogue directly
 * or through a coroutine that waits for picture changes. The normal ending also has a second
 * counter for its black-screen captions, advanced by OnBlackBackBtn. Both chains finish in a
 * coroutine that shows the result panel, after which the step counter matches no case.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Services;

namespace NightFair.Game;

/// <summary>
/// The normal ending as an event scene: five dialogue parts, between them a black screen whose
/// captions the player steps through with a button, and at the end the result panel.
/// </summary>
public class NormalEndManager : GameManager
{
    /// <summary>
    /// Goes with each FlowEvents.Line call in this class; the numbers 0, 8, 13, 16 and 23 select
    /// the five dialogue parts, so they must stay in step with the dialogue data of this name.
    /// </summary>
    public const string EventName = "ノーマルエンドセリフ";
    public const string LineUrl = "https://nightfair.example.jp/friends";

    public GameObject? boynObj01, girlnobj01;
    public GameObject? boynobj02, girlnobj02;
    public GameObject? neobj;
    public TweenAlpha? black;
    public TweenAlpha? moya;
    public TweenAlpha? label01, label02, label03, label04, label05;
    public GameObject? blackbackbtn;
    public GameObject? result;
    /// <summary>
    /// Step of the scene: 0 before the first dialogue, 1 to 5 while a BackBtnAction case is due, 6
    /// once the closing captions have begun.
    /// </summary>
    public int necnt;
    /// <summary>
    /// Counts the taps on the black screen's button over both caption sections: taps 1 to 3 belong
    /// to the first section, tap 4 closes the second. It isn't reset between them, so adding a
    /// caption shifts the numbers in IBlackAfter and OnBlackBackBtn.
    /// </summary>
    public int bbbtn;
    public string line_url = "";

    public override IEnumerator GameStart()
    {
        yield return base.GameStart();
        line_url = LineUrl;
        FlowEvents.EventToolbar(this);
        yield return new WaitForSeconds(0.01f);
        // Moves 0 to 1, which arms the first case of BackBtnAction; a call before this point
        // matches no case and runs just the base method.
        necnt++;
        FlowEvents.Line(this, EventName, 0);
        AudioToolkit.PlayMusic("end");
    }

    /// <summary>
    /// Doesn't call the base, so nothing the base class does in StageUpdate happens in this scene.
    /// </summary>
    public override void StageUpdate() { }

    public override void Gimmic(Transform? obj3d, Transform? obj2d) => base.Gimmic(obj3d, obj2d);

    public override void LocationEvent(int screen_num) => base.LocationEvent(screen_num);

    public override void TapBtnAction(string text_gimmic) => base.TapBtnAction(text_gimmic);

    /// <summary>
    /// Advances the ending by one step per call. Steps 1 and 4 start their dialogue at once, step 2
    /// after a pause, and steps 3 and 5 hand over to the black screen, where the button takes
    /// control.
    /// </summary>
    public override void BackBtnAction()
    {
        base.BackBtnAction();
        switch (necnt)
        {
            case 1:
                Next(2);
                FlowEvents.Line(this, EventName, 8);
                Tween(boynObj01)?.PlayForward();
                Tween(girlnobj01)?.PlayForward();
                FlowScene.SetActive(boynobj02, true);
                FlowScene.SetActive(girlnobj02, true);
                break;
            case 2:
                Next(3);
                Tween(boynobj02)?.PlayReverse();
                StartRoutine(IGirlTalkEvent());
                break;
            case 3:
                Next(4);
                black?.PlayForward();
                // Opens the first caption section: 0 shows label01, and the taps then lead through
                // 1 and 2 to 3, which lifts the black screen and starts dialogue 16. The following
                // BackBtnAction call finds necnt at 4.
                StartRoutine(IBlackAfter(0));
                break;
            case 4:
                Next(5);
                FlowEvents.Line(this, EventName, 23);
                moya?.PlayForward();
                break;
            case 5:
                Next(6);
                black?.PlayForward();
                // The 4 is passed directly because bbbtn is still 3 here; the tap that raises it
                // to 4 ends the scene instead of coming back to IBlackAfter.
                StartRoutine(IBlackAfter(4));
                break;
        }
    }

    /// <summary>
    /// Sets the step before the case starts its dialogue or coroutine, so the next BackBtnAction
    /// call already sees the new step even while a coroutine is waiting.
    /// </summary>
    void Next(int n)
    {
        necnt = n;
        FlowEvents.HideMove(this);
    }

    public IEnumerator IGirlTalkEvent()
    {
        yield return new WaitForSeconds(1.5f);
        FlowEvents.Line(this, EventName, 13);
    }

    /// <summary>
    /// Runs one caption step. Cases 0 and 4 come from BackBtnAction, 1 to 3 from the button. Except
    /// for 3, each ends by showing the button again, since OnBlackBackBtn hides it and the player
    /// would otherwise be stuck.
    /// </summary>
    public IEnumerator IBlackAfter(int num)
    {
        switch (num)
        {
            case 0:
                yield return new WaitForSeconds(2.2f);
                // Hidden after the 2.2 s wait, when the black tween has had time to cover the
                // picture; it must be gone before case 3 lifts the black again.
                FlowScene.SetActive(girlnobj02, false);
                label01?.PlayForward();
                yield return new WaitForSeconds(1.2f);
                FlowScene.SetActive(blackbackbtn, true);
                break;
            case 1:
                // The old caption gets 1 s to go before the next appears; with the 1.2 s after it,
                // the button returns 2.2 s after the tap.
                label01?.PlayReverse();
                yield return new WaitForSeconds(1f);
                label02?.PlayForward();
                yield return new WaitForSeconds(1.2f);
                FlowScene.SetActive(blackbackbtn, true);
                break;
            case 2:
                label02?.PlayReverse();
                yield return new WaitForSeconds(1f);
                label03?.PlayForward();
                yield return new WaitForSeconds(1.2f);
                FlowScene.SetActive(blackbackbtn, true);
                break;
            case 3:
                label03?.PlayReverse();
                yield return new WaitForSeconds(1.5f);
                black?.PlayReverse();
                // The 2 s wait below is longer than the 1.5 s given here, so "bgm" starts after
                // the old music's stop time has passed.
                FlowScene.StopMusic(1.5f);
                yield return new WaitForSeconds(2f);
                AudioToolkit.PlayMusic("bgm");
                AudioToolkit.Play("bgm_insects");
                // Leaves the button hidden: from here dialogue 16 and BackBtnAction carry the
                // scene on.
                FlowEvents.Line(this, EventName, 16);
                break;
            case 4:
                yield return new WaitForSeconds(3.2f);
                label04?.PlayForward();
                yield return new WaitForSeconds(1.5f);
                label05?.PlayForward();
                yield return new WaitForSeconds(1f);
                // Together with the next wait this holds the button back for 2.2 s after label05
                // starts, 6.9 s after the step began.
                yield return new WaitForSeconds(1.2f);
                FlowScene.SetActive(blackbackbtn, true);
                break;
            default:
                yield return new WaitForSeconds(1.2f);
                FlowScene.SetActive(blackbackbtn, true);
                break;
        }
    }

    public void OnBlackBackBtn()
    {
        AudioToolkit.Play("up");
        bbbtn++;
        FlowScene.SetActive(blackbackbtn, false);
        // Example: the first tap makes bbbtn 1 and runs IBlackAfter(1), which swaps label01 for
        // label02; the fourth makes it 4 and goes on to the result.
        if (bbbtn != 4)
        {
            StartRoutine(IBlackAfter(bbbtn));
            return;
        }
        label04?.PlayReverse();
        if (label05 is not null)
        {
            // Set before PlayReverse so that the caption leaves in 1 s, within the 2 s fade-out
            // that IResult starts.
            label05.duration = 1f;
            label05.PlayReverse();
        }
        StartRoutine(IResult());
    }

    /// <summary>
    /// Swaps the black screen for the result between fade-out and fade-in, so the change isn't
    /// seen. Without a fade the swap happens at once.
    /// </summary>
    public IEnumerator IResult()
    {
        if (ui?.fade is not null) yield return ui.fade.FadeOut(2f);
        if (black is not null) black.gameObject.SetActive(false);
        FlowScene.SetActive(result, true);
        FlowScene.SetActive(neobj, true);
        if (ui?.fade is not null) yield return ui.fade.FadeIn(3f);
    }

    public void OnLineFriends() => Links.Open(line_url);

    /// <summary>
    /// Gives null for a missing picture, which lets the callers skip it with "?." instead of
    /// failing.
    /// </summary>
    static TweenAlpha? Tween(GameObject? picture) => picture ? picture!.GetComponent<TweenAlpha>() : null;
}

/// <summary>
/// The true ending as an event scene: six dialogue parts with picture changes and two cross-fades,
/// the achievement "TrueEnd" at every start, and at the end the last pictures and the result panel.
/// </summary>
public class TrueEndManager : GameManager
{
    public const string EventName = "トゥルーエンドセリフ";

    public GameObject? boytObj01, girltobj01;
    public GameObject? boytobj02, girltobj02;
    public GameObject? boytobj03, boytobj04;
    public GameObject? truemask;
    public TweenAlpha? black;
    public TweenAlpha? moya;
    public GameObject? result;
    public GameObject? uiblocker;
    /// <summary>
    /// Step of the scene: 0 before the first dialogue, 1 to 6 while a BackBtnAction case is due, 7
    /// once the last pictures run.
    /// </summary>
    public int tecnt;
    public string line_url = "";

    public override IEnumerator GameStart()
    {
        yield return base.GameStart();
        FlowEvents.EventToolbar(this);
        yield return new WaitForSeconds(0.01f);
        tecnt++;
        FlowEvents.Line(this, EventName, 0);
        AudioToolkit.PlayMusic("end");
        TNCoreUtils.UnlockAchievement("TrueEnd");
    }

    public override void StageUpdate() { }

    public override void Gimmic(Transform? obj3d, Transform? obj2d) => base.Gimmic(obj3d, obj2d);

    public override void LocationEvent(int screen_num) => base.LocationEvent(screen_num);

    public override void TapBtnAction(string text_gimmic) => base.TapBtnAction(text_gimmic);

    /// <summary>
    /// Same scheme as in NormalEndManager, but without a button section: steps 2 to 5 each start a
    /// coroutine that ends in the next dialogue, and step 6 starts the closing sequence.
    /// </summary>
    public override void BackBtnAction()
    {
        base.BackBtnAction();
        switch (tecnt)
        {
            case 1:
                Next(2);
                FlowEvents.Line(this, EventName, 14);
                Tween(boytObj01)?.PlayForward();
                Tween(girltobj01)?.PlayForward();
                FlowScene.SetActive(boytobj02, true);
                FlowScene.SetActive(girltobj02, true);
                break;
            case 2:
                Next(3);
                StartRoutine(IGirlTalk());
                break;
            case 3:
                Next(4);
                StartRoutine(IGirlTalk2());
                break;
            case 4:
                Next(5);
                StartRoutine(ITrueBackMove());
                break;
            case 5:
                Next(6);
                StartRoutine(IGirlNoneTime());
                break;
            case 6:
                Next(7);
                StartRoutine(ILastBack());
                break;
        }
    }

    void Next(int n)
    {
        tecnt = n;
        FlowEvents.HideMove(this);
    }

    public IEnumerator IGirlTalk()
    {
        yield return new WaitForSeconds(1f);
        FlowEvents.Line(this, EventName, 18);
    }

    public IEnumerator IGirlTalk2()
    {
        yield return new WaitForSeconds(1f);
        FlowEvents.Line(this, EventName, 25);
    }

    /// <summary>
    /// Changes the picture and starts moya between fade-out and fade-in; dialogue 31 waits until 1
    /// s after the fade-in.
    /// </summary>
    public IEnumerator ITrueBackMove()
    {
        if (ui?.fade is not null) yield return ui.fade.FadeOut(2f);
        Tween(boytobj02)?.PlayReverse();
        moya?.PlayForward();
        yield return new WaitForSeconds(1f);
        if (ui?.fade is not null) yield return ui.fade.FadeIn(2f);
        yield return new WaitForSeconds(1f);
        FlowEvents.Line(this, EventName, 31);
    }

    public IEnumerator IGirlNoneTime()
    {
        yield return new WaitForSeconds(1f);
        FlowEvents.Line(this, EventName, 36);
    }

    public IEnumerator ILastBack()
    {
        if (ui?.fade is not null) yield return ui.fade.FadeOut(2f);
        FlowScene.SetActive(girltobj02, false);
        FlowScene.SetActive(boytobj02, false);
        // Undoes the PlayForward of step 1, bringing the first picture back during the fade-out;
        // line by line the sequence below then replaces it with boytobj03 and boytobj04.
        Tween(boytObj01)?.PlayReverse();
        FlowScene.SetActive(truemask, true);
        moya?.PlayReverse();
        yield return new WaitForSeconds(1.5f);
        if (ui?.fade is not null) yield return ui.fade.FadeIn(2f);
        yield return new WaitForSeconds(2f);
        Tween(boytObj01)?.PlayForward();
        FlowScene.SetActive(boytobj03, true);
        yield return new WaitForSeconds(2.5f);
        Tween(boytobj03)?.PlayReverse();
        FlowScene.SetActive(boytobj04, true);
        yield return new WaitForSeconds(3f);
        FlowScene.SetActive(result, true);
        // Active along with the result for its first 1.5 s, then switched off again.
        FlowScene.SetActive(uiblocker, true);
        yield return new WaitForSeconds(1.5f);
        FlowScene.SetActive(uiblocker, false);
    }

    public void OnLineFriends() => Links.Open(line_url);

    static TweenAlpha? Tween(GameObject? picture) => picture ? picture!.GetComponent<TweenAlpha>() : null;
}
