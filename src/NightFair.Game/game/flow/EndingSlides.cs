/*
 * Runs three slideshows that share one pattern: Start launches a coroutine that brings in the
 * first page or captions by timed tweens and then shows the button, and a tap launches
 * IFrameChange. In NormalEnd and TrueEnd, edcnt holds the current page and picks the step; HalfEnd
 * has a single step. The last step hides the button, plays the closing tweens, stops the ambience
 * and loads the next scene after a wait. The lists must be filled in the scene, since their
 * entries are used by fixed index.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>The normal ending as a two-page slideshow; it returns to "Title".</summary>
public class NormalEnd : Behaviour
{
    /// <summary>
    /// Needs at least two entries; a shorter list makes the index access throw, while a missing
    /// fade or button is tolerated.
    /// </summary>
    public List<TweenAlpha> frames = new();
    public GameObject? btn;
    public TweenAlpha? fade;
    public int edcnt;

    protected override void Start() => StartRoutine(IFadeAfterEvent());

    public IEnumerator IFadeAfterEvent()
    {
        fade?.PlayForward();
        yield return new WaitForSeconds(3.2f);
        frames[0].PlayForward();
        yield return new WaitForSeconds(2f);
        FlowScene.SetActive(btn, true);
    }

    public void OnTapBtn() => StartRoutine(IFrameChange());

    public IEnumerator IFrameChange()
    {
        switch (edcnt)
        {
            case 0:
                // The page number changes through the callback, so TurnPage decides when the next
                // tap counts as page 1.
                yield return FlowScene.TurnPage(btn, frames[0], frames[1], () => edcnt = 1);
                break;
            case 1:
                // Hidden first because edcnt stays 1 during the 4 s before the scene loads;
                // another tap would start this closing step again.
                FlowScene.SetActive(btn, false);
                frames[1].PlayReverse();
                fade?.PlayReverse();
                FlowScene.StopAmbience(2f);
                yield return new WaitForSeconds(2f);
                yield return new WaitForSeconds(2f);
                SceneManager.LoadScene("Title");
                break;
        }
    }
}

/// <summary>The true ending as a three-page slideshow with an artwork between the first two pages; it continues to "Result".</summary>
public class TrueEnd : Behaviour
{
    /// <summary>
    /// Needs at least three entries, one per page.
    /// </summary>
    public List<TweenAlpha> frames = new();
    public GameObject? btn;
    public TweenAlpha? fade;
    public TweenAlpha? art;
    public int edcnt;

    protected override void Start() => StartRoutine(IFadeAfterEvent());

    public IEnumerator IFadeAfterEvent()
    {
        fade?.PlayForward();
        yield return new WaitForSeconds(3.2f);
        frames[0].PlayForward();
        yield return new WaitForSeconds(2f);
        FlowScene.SetActive(btn, true);
    }

    public void OnTapBtn() => StartRoutine(IFrameChange());

    public IEnumerator IFrameChange()
    {
        switch (edcnt)
        {
            case 0:
                FlowScene.SetActive(btn, false);
                frames[0].PlayReverse();
                // Also shortens the PlayForward further down: the duration stays at 1 s, matching
                // the 1 s wait before the second page appears.
                FadeReverse(1f);
                yield return new WaitForSeconds(2f);
                art?.PlayForward();
                yield return new WaitForSeconds(2f);
                art?.PlayReverse();
                yield return new WaitForSeconds(2f);
                fade?.PlayForward();
                yield return new WaitForSeconds(1f);
                frames[1].PlayForward();
                // Set before the button returns, 2 s later; the other way round, a quick tap would
                // replay the artwork step.
                edcnt = 1;
                yield return new WaitForSeconds(2f);
                FlowScene.SetActive(btn, true);
                break;
            case 1:
                yield return FlowScene.TurnPage(btn, frames[1], frames[2], () => edcnt = 2);
                break;
            case 2:
                FlowScene.SetActive(btn, false);
                frames[2].PlayReverse();
                FadeReverse(3f);
                FlowScene.StopAmbience(2f);
                yield return new WaitForSeconds(2f);
                yield return new WaitForSeconds(2f);
                SceneManager.LoadScene("Result");
                break;
        }
    }

    /// <summary>
    /// Sets the duration on the shared fade tween, where it remains until the next call: 1 s from
    /// the artwork step, 3 s for the closing.
    /// </summary>
    void FadeReverse(float duration)
    {
        if (fade is null) return;
        fade.duration = duration;
        fade.PlayReverse();
    }
}

/// <summary>A captions slideshow that leads to "Stage11"; no scene of the game loads it.</summary>
public class HalfEnd : Behaviour
{
    public TweenAlpha? fade;
    public GameObject? btn;
    public TweenPosition? back;
    /// <summary>
    /// Needs at least four entries: the first is shown alone and taken away, the other three appear
    /// one after another and stay.
    /// </summary>
    public List<TweenAlpha> texts = new();

    protected override void Start() => StartRoutine(IFadeAfterEvent());

    /// <summary>
    /// The waits add up to 13.2 s before the button appears, and IFrameChange is reached through
    /// that button.
    /// </summary>
    public IEnumerator IFadeAfterEvent()
    {
        yield return new WaitForSeconds(2f);
        texts[0].PlayForward();
        yield return new WaitForSeconds(2f);
        fade?.PlayForward();
        texts[0].PlayReverse();
        yield return new WaitForSeconds(3.2f);
        texts[1].PlayForward();
        yield return new WaitForSeconds(2f);
        texts[2].PlayForward();
        yield return new WaitForSeconds(2f);
        texts[3].PlayForward();
        yield return new WaitForSeconds(2f);
        FlowScene.SetActive(btn, true);
    }

    public void OnTapBtn() => StartRoutine(IFrameChange());

    public IEnumerator IFrameChange()
    {
        // Keeps a second tap from starting another closing run during the 3 s before the scene
        // loads.
        FlowScene.SetActive(btn, false);
        fade?.PlayReverse();
        back?.PlayForward();
        FlowScene.StopAmbience(2f);
        yield return new WaitForSeconds(3f);
        SceneManager.LoadScene("Stage11");
    }
}
