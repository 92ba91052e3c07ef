/*
 * Covers the screen, swaps the scene underneath and uncovers it again, holding the reveal back
 * while an interstitial runs. LoadScene starts TransScene, the sceneLoaded event then brings in
 * OnSceneLoaded, and that goes to FadeIn either directly or by way of the advert result. The
 * routines never draw: they change isFading, fadeAlpha and fadeColor, and OnGUI paints from those
 * fields. MiniLoadScene does a white fade in a single routine without an advert, and FadeOutImage
 * fades one image. They share the same fields, so a caller has to let one fade finish before
 * starting another.
 */
using System.Collections;
using System.Numerics;
using NightFair.Engine;
using NightFair.Engine.Backends;
using NightFair.Engine.Canvas;
using NightFair.Engine.UI;
using NightFair.Game.Common;
using Color = NightFair.Engine.Color;

namespace NightFair.Game.Services;

/// <summary>
/// A full-screen scene fader drawn in the immediate-mode pass: fades to a colour, loads a scene,
/// decides after the load whether an interstitial is shown, and fades the new scene in once it
/// is over. Nothing in the game places or calls it; a scene that carries it keeps it for the run.
/// </summary>
public class FadeManagerLib : Singleton<FadeManagerLib>, IOnGui
{
    public delegate void OnCompleteFadeOutDelegate();

    public string NowScene = "";
    public string OldScene = "";
    /// <summary>
    /// Compared with the scene being left, not the one being loaded.
    /// </summary>
    public string[] NoInterstitialSceneNames = { "TitleScene", "EndingScene", "StageSelectScene" };
    public bool isInterstitial;
    public bool DebugMode;
    public float fadeAlpha;
    public bool isFading;
    public Color fadeColor = new(0, 0, 0, 1);

    /// <summary>
    /// Raised at the end of FadeImage only; the scene fades do not raise it.
    /// </summary>
    public event OnCompleteFadeOutDelegate? CompleteFadeOutHandler;

    static readonly string[] DebugScenes = { "SampleScene" };

    protected override void Awake()
    {
        // A second copy removes its own object. The first has to outlive scene loads, because its
        // routines and its sceneLoaded handler work across the change.
        if (!ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    public void OnGUI()
    {
        if (isFading)
        {
            // The alpha is overwritten on each draw, so only the red, green and blue of fadeColor
            // count.
            fadeColor.a = fadeAlpha;
            Gui.color = new Color(fadeColor.r, fadeColor.g, fadeColor.b, fadeAlpha);
            Gui.DrawTexture(new RectF(0, 0, Gui.screenWidth, Gui.screenHeight), TextureLibrary.White);
        }
        // The panel is hidden during a fade, so its buttons cannot start a second load halfway
        // through one.
        if (DebugMode && !isFading)
        {
            Gui.color = Color.white;
            Gui.Box(new RectF(10, 10, 300, 25 * DebugScenes.Length + 50), "Fade Manager(Debug Mode)");
            Gui.Label(new RectF(20, 30, 280, 20), "Current Scene : " + SceneManager.GetActiveScene().name);
            for (int k = 0; k < DebugScenes.Length; k++)
            {
                if (Gui.Button(new RectF(20, 55 + 25 * k, 100, 20), "Load Level")) LoadScene(DebugScenes[k], 1);
                Gui.Label(new RectF(125, 55 + 25 * k, 1000, 20), DebugScenes[k]);
            }
        }
    }

    public void LoadScene(string scene, float interval)
    {
        // Read now, while the old scene is still active. Leaving "TitleScene" gives index 0 and
        // rules the advert out; leaving "SampleScene" gives -1 and allows it.
        OldScene = SceneManager.GetActiveScene().name;
        isInterstitial = Array.IndexOf(NoInterstitialSceneNames, OldScene) < 0;
        StartRoutine(TransScene(scene, interval));
        AdBanner.Instance.BannerHide();
    }

    /// <summary>Whether the load into a stage shows an interstitial: stage 5 and above but not 9, when allowed.</summary>
    public static bool ShowsInterstitial(int stageno, bool allowed) => stageno >= 5 && stageno != 9 && allowed;

    IEnumerator TransScene(string scene, float interval)
    {
        isFading = true;
        float t = 0;
        // With an interval of 1 and frames of 0.25 s, the alpha goes 0, 0.25, 0.5, 0.75, 1 and the
        // loop ends at t = 1.25. The interval is the divisor, so it has to be above zero.
        while (t <= interval)
        {
            fadeAlpha = Math.Clamp(t / interval, 0f, 1f);
            t += Time.deltaTime;
            yield return null;
        }
        Log.Debug("TransSceneTransSceneTransScene");
        // Subscribed just before the load so that the handler meets this load. isFading stays true
        // when the routine ends, which keeps the cover up until FadeIn clears it.
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.LoadScene(scene);
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Detached first, so a later scene load started elsewhere does not run this again.
        SceneManager.sceneLoaded -= OnSceneLoaded;
        Log.Debug("OnSceneLoadedOnSceneLoaded");
        NowScene = SceneManager.GetActiveScene().name;
        // A scene without a stage keeper counts as no stage: it fades in without an advert.
        var keeper = FindObjectOfType<StageManager>();
        int stageno = keeper?.stageno ?? 0;
        if (keeper is null) Log.Warning($"fader: no StageManager in '{NowScene}'; no interstitial");
        Log.Debug("stagenum ==== " + stageno);
        // On the advert branch the screen stays covered, since FadeIn starts only when the result
        // arrives.
        if (ShowsInterstitial(stageno, isInterstitial)) InterstitialCall();
        else
        {
            Log.Debug("インステ動画再生しません。");
            StartRoutine(FadeIn());
        }
    }

    public void InterstitialCall()
    {
        VideoAds.InterstitialShow();
        VideoAds.onInterstitialHandler += InterstitialHandler;
    }

    public void InterstitialHandler(object? sender, VideoAds.INTERSTITIAL_RESULT result)
    {
        // Detached on the first result, so one advert starts one FadeIn. Every result other than
        // FAILED counts as closed.
        VideoAds.onInterstitialHandler -= InterstitialHandler;
        Log.Debug("INTERSTITIAL_RESULT === " + result);
        if (result == VideoAds.INTERSTITIAL_RESULT.FAILED) Interstitialng();
        else Interstitiaclose();
    }

    /// <summary>
    /// Differs from Interstitialng only in its log line: a failed advert must uncover the scene
    /// just as a finished one does.
    /// </summary>
    public void Interstitiaclose()
    {
        Log.Debug("Interstitial動画再生 Close。");
        isInterstitial = false;
        StartRoutine(FadeIn());
    }

    public void Interstitialng()
    {
        Log.Debug("Interstitial動画再生できません。");
        isInterstitial = false;
        StartRoutine(FadeIn());
    }

    /// <summary>
    /// Takes about one second whatever interval was used for the fade out; at t = 0.25 the alpha is
    /// 0.75. Clearing isFading last stops the painting and lets the debug panel return.
    /// </summary>
    IEnumerator FadeIn()
    {
        float t = 0;
        while (t <= 1f)
        {
            fadeAlpha = Math.Clamp(1f - t, 0f, 1f);
            t += Time.deltaTime;
            yield return null;
        }
        isFading = false;
    }

    public void MiniLoadScene(string scene, float interval) => StartRoutine(MiniTransScene(scene, interval));

    IEnumerator MiniTransScene(string scene, float interval)
    {
        // White for this fade only; black is put back at the end for the next LoadScene.
        fadeColor = new Color(1, 1, 1, 1);
        isFading = true;
        float t = 0;
        while (t <= interval)
        {
            fadeAlpha = Math.Clamp(t / interval, 0f, 1f);
            t += Time.deltaTime;
            yield return null;
        }
        SceneManager.sceneLoaded += OnMiniSceneLoaded;
        SceneManager.LoadScene(scene);
        // The same routine carries on after the load, which works because this object is kept. The
        // timer restarts and the alpha now falls: with an interval of 2, t = 0.5 gives 0.75.
        t = 0;
        while (t <= interval)
        {
            fadeAlpha = Math.Clamp(1f - t / interval, 0f, 1f);
            t += Time.deltaTime;
            yield return null;
        }
        isFading = false;
        fadeColor = new Color(0, 0, 0, 1);
    }

    void OnMiniSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        SceneManager.sceneLoaded -= OnMiniSceneLoaded;
        var screen = GameObject.Find("UI")?.transform.Find("Screen");
        // A scene without "UI/Screen" just fades in, with no slide.
        if (screen is null) return;
        // Moved to y -1000 first, so the one-second tween has a distance to cover on its way to y
        // 0.
        screen.localPosition = new Vector3(0, -1000, 0);
        TweenPosition.Begin(screen.gameObject, 1f, new Vector3(0, 0, 10));
        Log.Debug("OnSceneLoaded: " + scene.name);
        Log.Debug(mode.ToString());
    }

    public void FadeOutImage(Image image, float interval) => StartRoutine(FadeImage(image, interval));

    IEnumerator FadeImage(Image image, float interval)
    {
        isFading = true;
        float t = 0;
        while (t <= interval)
        {
            // Read again on each pass, so a change of the image's red, green or blue during the
            // fade is kept.
            var c = image.color;
            image.color = new Color(c.r, c.g, c.b, Math.Clamp(1f - t / interval, 0f, 1f));
            t += Time.deltaTime;
            yield return null;
        }
        // The last frame of the loop can stop just short of the end: the image ends fully faded.
        var end = image.color;
        image.color = new Color(end.r, end.g, end.b, 0f);
        isFading = false;
        // Raised after isFading is cleared, so a listener can start the next fade at once without
        // this routine switching it off.
        CompleteFadeOutHandler?.Invoke();
    }
}
