/*
 * Runs the title screen from its black cover to the change of scene. IStart picks the background
 * from the stored endings, fades in, starts the music and brings up the titles and buttons. When
 * ispackage is set and the first-launch key exists, it stops before the music, and
 * OnActPackageClose carries on from there through IActClose. The start and select buttons go
 * through SceneMove, which raises block, fades out and loads.
 */
using System.Collections;
using NightFair.Engine;
using NightFair.Engine.UI;
using NightFair.Game.Services;

namespace NightFair.Game;

/// <summary>
/// The title screen: the start sequence (the message to the Android side, the channel test, the
/// background of the endings seen, a 3 s fade-in, music, the titles and buttons) and the buttons:
/// a new game, the stage list, the privacy page and the age-rating notice.
/// </summary>
public class TitleManager : Behaviour
{
    public const string FirstLaunchKey = "初回起動";
    public const string NormalEndKey = "ノーマルエンド";
    public const string TrueEndKey = "トゥルーエンド";

    public UI_Fade? fade;
    public Behaviour? actpackage;
    public GameObject? privacy;
    public GameObject? block;
    public TweenAlpha? titles;
    public TweenAlpha? btns;
    public GameObject? titleback;
    public GameObject? normalback;
    public GameObject? trueback;
    public GameObject? titlemoya;
    public GameObject? btnmail, btnpp;
    public GameObject? Btn_moment;
    public GameObject? Btn_achievement;
    public bool ispackage;

    protected override void Awake()
    {
        if (fade is null) return;
        fade.Init();
        if (fade.i_fade is not null) fade.i_fade.color = new Color(0, 0, 0, 1);
    }

    protected override void Start() => StartRoutine(IStart());

    IEnumerator IStart()
    {
        TNCoreUtils.BroadcastCommand(1010, "callfcm");

        if (!string.Equals(TessaronsTrackerMgr.Instance.GetChannelID(), "taptap", StringComparison.Ordinal))
        {
            FlowScene.SetActive(Btn_achievement, false);
            FlowScene.SetActive(Btn_moment, false);
        }

        if (PlayerPrefs.HasKey(NormalEndKey))
        {
            FlowScene.SetActive(titleback, false);
            FlowScene.SetActive(normalback, true);
        }
        // Tested second so that it wins when both keys exist: normalback, shown just above, is
        // hidden again and trueback replaces it.
        if (PlayerPrefs.HasKey(TrueEndKey))
        {
            FlowScene.SetActive(titleback, false);
            FlowScene.SetActive(normalback, false);
            FlowScene.SetActive(titlemoya, false);
            FlowScene.SetActive(trueback, true);
        }

        FlowScene.SetActive(privacy, true);
        yield return null;

        if (fade is not null) yield return fade.FadeIn(3f);
        else yield return new WaitForSeconds(3f);

        // SceneMove writes this key, so with ispackage set the branch applies once a button has
        // led out of the title. It leaves block up for IActClose to take down.
        if (ispackage && PlayerPrefs.HasKey(FirstLaunchKey))
        {
            FlowScene.SetActive(block, true);
            yield break;
        }

        StartMusic();
        titles?.PlayForward();
        yield return new WaitForSeconds(1.2f);
        btns?.PlayForward();
        FlowScene.SetActive(block, false);
    }

    static void StartMusic()
    {
        if (PlayerPrefs.HasKey(TrueEndKey)) AudioToolkit.PlayMusic("bgm_sad");
        else
        {
            AudioToolkit.PlayMusic("bgm");
            // Played as an event beside the music, so FlowScene.StopMusic has to end it by its
            // name in Ambience.
            AudioToolkit.Play("bgm_insects");
        }
    }

    public void OnStartBtn() => StartRoutine(SceneMove("Openning"));

    public void OnSelectBtn() => StartRoutine(SceneMove("Select"));

    public void OnPrivacy()
    {
        AudioToolkit.Play("up");
        Links.Open(GameConsts.GAME_PP_URL);
    }

    public void OpenCadpa() => TNCoreUtils.BroadcastCommand(1001, "");

    public void OnActPackageClose()
    {
        AudioToolkit.Play("close");
        StartRoutine(IActClose());
    }

    /// <summary>
    /// Here block goes only after 0.5 + 1.2 + 1.2 = 2.9 seconds, whereas IStart drops it as soon as
    /// btns starts to play.
    /// </summary>
    public IEnumerator IActClose()
    {
        yield return new WaitForSeconds(0.5f);
        StartMusic();
        titles?.PlayForward();
        yield return new WaitForSeconds(1.2f);
        btns?.PlayForward();
        yield return new WaitForSeconds(1.2f);
        FlowScene.SetActive(block, false);
    }

    public IEnumerator SceneMove(string scene_name)
    {
        SceneManager.PrepareScene(scene_name);
        FlowScene.SetActive(block, true);
        FlowScene.StopMusic(1.5f);
        PlayerPrefs.SetString(FirstLaunchKey, "起動");
        float len = FlowScene.PlayUp();
        if (fade is not null) yield return fade.FadeOut(len);
        else yield return new WaitForSeconds(len);

        // The fade-out takes the length of "up", which can be shorter than the 1.5 second music
        // fade: at the 1 second fallback half a second would be left, and this zero-length stop
        // cuts it before the load.
        FlowScene.StopMusic(0f);
        // A new destination without "Stage" in its name must be added to this list, or LoadKnown
        // returns false and nothing loads.
        FlowScene.LoadKnown(scene_name, "Title", "Select", "Openning");
    }
}
