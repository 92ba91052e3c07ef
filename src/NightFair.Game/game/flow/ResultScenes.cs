/*
 * Runs two closing scenes that record the game as cleared, reveal their content and go back to
 * "Title". In both, Awake makes the cover opaque, IStart writes the shared clear key and fades the
 * cover away, and OnHome starts IGoTitle, which fades out before the load. Result covers with
 * black and stops its music in IGoTitle, while Ending covers with white and stops it in OnHome.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;

namespace NightFair.Game;

/// <summary>
/// The result scene after the true ending: marks the whole game as cleared, fades its panel in,
/// offers the messenger link and returns to the title.
/// </summary>
public class Result : Behaviour
{
    public const string AllClearKey = "全Stクリア";
    public const string LineUrl = "https://line.me/R/ti/p/@nightfair";

    public UI_Fade? fade;
    public GameObject? cont;
    public string line_url = "";
    public GameObject? audiopreobj;

    protected override void Awake()
    {
        if (fade is null) return;
        fade.Init();
        var f = fade.i_fade;
        if (f is null) return;
        // Awake comes before Start, so the cover is already opaque when IStart begins the fade;
        // the start and end colours differ only in alpha, 1 against 0.
        f.color = new Color(0, 0, 0, 1);
        f.start_color = new Color(0, 0, 0, 1);
        f.end_color = new Color(0, 0, 0, 0);
    }

    protected override void Start() => StartRoutine(IStart());

    IEnumerator IStart()
    {
        audiopreobj = GameObject.Find(AudioToolkit.ControllerName);
        if (!PlayerPrefs.HasKey(AllClearKey)) PlayerPrefs.SetString(AllClearKey, "クリア");
        line_url = LineUrl;
        if (fade is not null) yield return fade.FadeIn(3f);
        yield return new WaitForSeconds(2f);
        cont?.GetComponent<TweenAlpha>()?.PlayForward();
        yield return new WaitForSeconds(1.2f);
        // With the 3 second fade this comes 6.2 seconds after the start (3 + 2 + 1.2); the
        // collider then stays off until OnHome turns it on again.
        SetContCollider(false);
    }

    public void OnHome()
    {
        SetContCollider(true);
        StartRoutine(IGoTitle());
    }

    public IEnumerator IGoTitle()
    {
        FlowScene.StopMusic(2f);
        SceneManager.PrepareScene("Title");
        if (fade is not null) yield return fade.FadeOut(2f);
        SceneManager.LoadScene("Title");
    }

    public void OnLineFriends() => Links.Open(line_url);

    // The toolkit's controller is kept for the whole run and the next scene plays through it, so
    // only what still sounds from here is stopped; the controller itself stays.
    protected override void OnDestroy()
    {
        // IStart sets audiopreobj, so if the scene goes before that runs, or no controller was
        // found, nothing is stopped here.
        if (audiopreobj) AudioToolkit.StopAll();
        Log.Debug("OnPostprocessScene");
    }

    void SetContCollider(bool on)
    {
        var c = cont ? cont!.GetComponent<Collider2D>() : null;
        if (c is not null) c.enabled = on;
    }
}

/// <summary>An animated ending scene with a result panel; nothing in the game leads to it.</summary>
public class Ending : Behaviour
{
    public const string LineUrl = "https://line.me/R/ti/p/@nightfair";

    public Camera? main_camera;
    public StateAnimator? ed;
    public UI_Fade? fade;
    public GameObject? result;
    public int edcnt, backcnt;
    public string line_url = "";
    public bool isbtn;

    protected override void Awake()
    {
        if (fade is null) return;
        fade.Init();
        var f = fade.i_fade;
        if (f is null) return;
        f.color = new Color(1, 1, 1, 1);
        f.start_color = new Color(1, 1, 1, 1);
        f.end_color = new Color(1, 1, 1, 0);
    }

    protected override void Start() => StartRoutine(IStart());

    IEnumerator IStart()
    {
        if (!PlayerPrefs.HasKey(Result.AllClearKey)) PlayerPrefs.SetString(Result.AllClearKey, "クリア");
        line_url = LineUrl;
        // The camera moves from the start, while the music and ed wait for the 1 second fade, so
        // "move2" has about 6 seconds before "wait" replaces it.
        CameraAnimator?.Play("move2");
        if (fade is not null) yield return fade.FadeIn(1f);
        AudioToolkit.PlayMusic("Title_ED");
        ed?.Play("move");
        yield return new WaitForSeconds(5f);
        CameraAnimator?.Play("wait");
    }

    StateAnimator? CameraAnimator => main_camera ? main_camera!.GetComponent<StateAnimator>() : null;

    public void AnimaFinished() => FlowScene.SetActive(result, true);

    public void TweenEnd()
    {
        var c = result ? result!.GetComponent<Collider2D>() : null;
        if (c is not null) c.enabled = false;
    }

    public void OnHome()
    {
        // The latch is set before the coroutine starts and nothing in this class clears it, so a
        // second press neither replays "tap" nor loads twice.
        if (isbtn) return;
        isbtn = true;
        AudioToolkit.Play("tap");
        FlowScene.StopMusic(2f);
        StartRoutine(IGoTitle());
    }

    /// <summary>
    /// Leaves the music alone, so a caller other than OnHome has to stop it first.
    /// </summary>
    public IEnumerator IGoTitle()
    {
        SceneManager.PrepareScene("Title");
        if (fade is not null) yield return fade.FadeOut(2f);
        SceneManager.LoadScene("Title");
    }

    public void OnLineFriends() => Links.Open(line_url);
}
