/*
 * Steps through a picture slideshow, with opcnt holding the step that the next press runs. Start
 * plays the fade and shows the button 5.2 seconds later. Each press runs IFrameChange, which hides
 * the button first, so that no second press reads opcnt midway through a step.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>The opening as a picture slideshow: three presses of one "next" button, then "Stage01".</summary>
public class Openning : Behaviour
{
    public List<TweenAlpha> frames = new();
    public List<Label> texts = new();
    public GameObject? btn;
    public TweenAlpha? fade;
    public int opcnt;

    protected override void Start()
    {
        fade?.PlayForward();
        StartRoutine(IFadeAfterEvent());
    }

    IEnumerator IFadeAfterEvent()
    {
        yield return new WaitForSeconds(3.2f);
        yield return new WaitForSeconds(2f);
        FlowScene.SetActive(btn, true);
    }

    public void OnTapBtn() => StartRoutine(IFrameChange());

    public IEnumerator IFrameChange()
    {
        switch (opcnt)
        {
            case 0:
                yield return FlowScene.TurnPage(btn, frames[0], frames[1], () => opcnt = 1);
                break;
            // No picture changes here: frames[1] stays for 4 seconds, and opcnt becomes 2 before
            // the button returns, so the next press leaves the scene.
            case 1:
                FlowScene.SetActive(btn, false);
                yield return new WaitForSeconds(2f);
                yield return new WaitForSeconds(2f);
                opcnt = 2;
                FlowScene.SetActive(btn, true);
                break;
            case 2:
                FlowScene.SetActive(btn, false);
                frames[1].PlayReverse();
                fade?.PlayReverse();
                // A 2 second fade fits inside the 4 second wait below, so the ambience ends before
                // the load.
                FlowScene.StopAmbience(2f);
                yield return new WaitForSeconds(2f);
                yield return new WaitForSeconds(2f);
                SceneManager.LoadScene("Stage01");
                break;
        }
    }
}
